/*
 * Feeds the loader damaged or misleading save files and checks that it returns null, logs an error
 * line and leaves the file's bytes alone. The named cases range from bytes that are no save at all
 * to well-formed records with one wrong detail, most of them put together with the Nrbf builder,
 * and one theory runs them through a file on disk and through the fast path. A second test cuts a
 * valid save at each shorter length. The class belongs to the host collection, so xUnit does not
 * run it alongside other classes there.
 */
using Rubout.Data;
using Rubout.Platform.Hosting;
using Rubout.Platform.Logging;
using static Rubout.Tests.Data.SaveFixtures;

namespace Rubout.Tests.Data;

/// <summary>Broken and hostile save files: each loads as none with the error line, allocates little and stays on disk as it was.</summary>
[Collection(HostCollection.Name)]
public sealed class SaveFileHostileTests
{
    /// <summary>
    /// Changes only the declared primitive code of level, from 8 (Int32) to 11 (Single). Both take
    /// four bytes, so the values that StageValues writes still line up with the members, and the
    /// declared type is the one thing wrong.
    /// </summary>
    private static readonly (string, byte, object?)[] StageMembersWithLevelAsSingle =
        Nrbf.StageMembers.Select(m => m.Item1 == "level" ? ("level", (byte)0, (object?)(byte)11) : m).ToArray();

    /// <summary>
    /// Starts a save whose list claims size items over an array of length slots, and stops where
    /// the slots begin. The caller must append the slots, the stage records and the end record.
    /// Neither number is checked against the other or against what follows: ListOf(2, 1) gives a
    /// list of two items over one slot, and ListOf(1, 3) followed by a reference and five nulls
    /// fills six slots of three.
    /// </summary>
    private static Nrbf ListOf(int size, int length) =>
        Nrbf.GameStart().SystemClass(4, Nrbf.ListType, Nrbf.ListMembers).Ref(5).Int32(size).Int32(1).ClassArray(5, length, "StageData");

    /// <summary>
    /// Maps a case name to a function that builds its bytes, so a file is made only when its case
    /// runs. Names must be unique: this initializer form lets a later entry silently replace an
    /// earlier one. Cases that drop or retype a member keep the remaining bytes aligned, so that
    /// the loader meets the intended fault and not a knock-on one. In the huge cases the bytes FF
    /// FF FF FF 07 are a string length prefix of 2,147,483,647, followed by only a few characters.
    /// Where a null run accompanies a huge array, the slots add up exactly, so counting them does
    /// not reveal the problem.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]>> Cases = new()
    {
        ["empty file"] = () => [],
        ["a single zero byte"] = () => [0],
        ["JSON text"] = () => "{\"stages\":[]}"u8.ToArray(),
        ["PNG bytes"] = () => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13],
        ["header only"] = () => new Nrbf().Header().ToArray(),
        ["no end record"] = () => HandMadeSave()[..^1],
        ["unknown record type"] = () => new Nrbf().Header().LibraryRecord().Byte(0x30).Int32(1).End().ToArray(),
        ["root is a string"] = () => new Nrbf().Header().String(1, "GameData").End().ToArray(),
        ["root of another class"] = () => new Nrbf().Header().LibraryRecord().Class(1, "Sneaky.Payload", ("x", 0, (byte)8)).Int32(1).End().ToArray(),
        ["root named like ours in another namespace"] = () => new Nrbf().Header().LibraryRecord()
            .Class(1, "Evil.GameData", Nrbf.GameDataMembers(Nrbf.ListType)).Null().Null().Int32(-1).Bool(false).End().ToArray(),
        ["reference to a missing object"] = () => new Nrbf().Header().LibraryRecord()
            .Class(1, "GameData", Nrbf.GameDataMembers(Nrbf.ListType)).Ref(99).Null().Int32(-1).Bool(false).End().ToArray(),
        ["two records with one id"] = () => Nrbf.GameStart().Class(3, "UserData", Nrbf.UserDataMembers).Bool(true).End().ToArray(),
        ["cycle: the user is the root"] = () => new Nrbf().Header().LibraryRecord()
            .Class(1, "GameData", Nrbf.GameDataMembers(Nrbf.ListType)).Ref(1).Null().Int32(-1).Bool(false).End().ToArray(),
        ["cycle: the list's items are the list"] = () => Nrbf.GameStart()
            .SystemClass(4, Nrbf.ListType, Nrbf.ListMembers).Ref(4).Int32(0).Int32(0).End().ToArray(),
        ["typeMap is a string"] = () => new Nrbf().Header().LibraryRecord()
            .Class(1, "GameData", ("user", 4, "UserData"), ("stages", 3, Nrbf.ListType), ("typeMap", 1, null), ("isSetupRemoteConfig", 0, (byte)1))
            .Null().Null().String(7, "-1").Bool(false).End().ToArray(),
        ["the removed-ads flag is an Int32"] = () => new Nrbf().Header().LibraryRecord()
            .Class(1, "GameData", Nrbf.GameDataMembers(Nrbf.ListType)).Ref(3).Null().Int32(-1).Bool(false)
            .Class(3, "UserData", ("_isRemovedAds", 0, (byte)8)).Int32(1).End().ToArray(),
        ["an extra member in the game data"] = () => new Nrbf().Header().LibraryRecord()
            .Class(1, "GameData", [.. Nrbf.GameDataMembers(Nrbf.ListType), ("extra", 0, (byte)8)]).Null().Null().Int32(-1).Bool(false).Int32(5).End().ToArray(),
        ["a member missing from the user"] = () => new Nrbf().Header().LibraryRecord()
            .Class(1, "GameData", Nrbf.GameDataMembers(Nrbf.ListType)).Ref(3).Null().Int32(-1).Bool(false)
            .Class(3, "UserData", ("other", 0, (byte)1)).Bool(true).End().ToArray(),
        ["a stage level that is a Single"] = () => ListOf(1, 1).Ref(6).Class(6, "StageData", StageMembersWithLevelAsSingle).StageValues(1, 100).End().ToArray(),
        ["a stage record missing a member"] = () => ListOf(1, 1).Ref(6).Class(6, "StageData", Nrbf.StageMembers[..^1]).StageValues(1, 100, withUnlockPay: false).End().ToArray(),
        ["a stage member named twice"] = () => ListOf(1, 1).Ref(6)
            .Class(6, "StageData", Nrbf.StageMembers.Select(m => m.Item1 == "count" ? ("countHit", m.Item2, m.Item3) : m).ToArray()).StageValues(1, 100).End().ToArray(),
        ["a run of empty slots longer than its array"] = () => ListOf(1, 3).Ref(6).NullMultiple256(5).Class(6, "StageData", Nrbf.StageMembers).StageValues(1, 100).End().ToArray(),
        ["a long run of empty slots longer than its array"] = () => ListOf(1, 300).Ref(6).NullMultiple(300).Class(6, "StageData", Nrbf.StageMembers).StageValues(1, 100).End().ToArray(),
        ["a stage slot that refers to the user"] = () => ListOf(1, 1).Ref(3).End().ToArray(),
        ["the user that refers to the stage list"] = () => new Nrbf().Header().LibraryRecord()
            .Class(1, "GameData", Nrbf.GameDataMembers(Nrbf.ListType)).Ref(4).Ref(4).Int32(-1).Bool(false)
            .SystemClass(4, Nrbf.ListType, Nrbf.ListMembers).Null().Int32(0).Int32(0).End().ToArray(),
        ["a user record in a stage slot"] = () => ListOf(1, 1).Ref(6).Class(6, "UserData", Nrbf.UserDataMembers).Bool(true).End().ToArray(),
        ["a list of users"] = () => Nrbf.GameStart()
            .SystemClass(4, Nrbf.ListType.Replace("StageData", "UserData"), Nrbf.ListMembers).Null().Int32(0).Int32(0).End().ToArray(),
        ["stages that are one stage, not a list"] = () => Nrbf.GameStart()
            .Class(4, "StageData", Nrbf.StageMembers).StageValues(1, 100).End().ToArray(),
        ["size beyond the array"] = () => ListOf(2, 1).Ref(6).Class(6, "StageData", Nrbf.StageMembers).StageValues(1, 100).End().ToArray(),
        ["negative size"] = () => ListOf(-1, 1).Ref(6).Class(6, "StageData", Nrbf.StageMembers).StageValues(1, 100).End().ToArray(),
        ["items missing while the size says one"] = () => Nrbf.GameStart()
            .SystemClass(4, Nrbf.ListType, Nrbf.ListMembers).Null().Int32(1).Int32(1).End().ToArray(),
        ["a two-dimensional items array"] = () => Nrbf.GameStart()
            .SystemClass(4, Nrbf.ListType, Nrbf.ListMembers).Ref(5).Int32(1).Int32(1)
            .Byte(7).Int32(5).Byte(2).Int32(2).Int32(1).Int32(1).Byte(4).Raw(9).Raw("StageData"u8.ToArray()).Int32(2)
            .Ref(6).Class(6, "StageData", Nrbf.StageMembers).StageValues(1, 100).End().ToArray(),
        ["huge array length with a null run"] = () => ListOf(1, int.MaxValue).Ref(6).NullMultiple(int.MaxValue - 1)
            .Class(6, "StageData", Nrbf.StageMembers).StageValues(1, 100).End().ToArray(),
        ["huge array of nothing but nulls"] = () => ListOf(0, 1 << 30).NullMultiple(1 << 30).End().ToArray(),
        ["huge array length, no elements"] = () => ListOf(0, int.MaxValue).End().ToArray(),
        ["huge size"] = () => ListOf(int.MaxValue, 1).Ref(6).Class(6, "StageData", Nrbf.StageMembers).StageValues(1, 100).End().ToArray(),
        ["huge string length"] = () => ListOf(1, 1).Ref(6).Class(6, "StageData", Nrbf.StageMembers)
            .Int32(1).Single(0).Int32(0).Int32(0).Byte(6).Int32(100).Raw(0xFF, 0xFF, 0xFF, 0xFF, 0x07).Raw("Level_1"u8.ToArray()).End().ToArray(),
        ["huge member count"] = () => new Nrbf().Header().LibraryRecord().Byte(5).Int32(1).Raw(8).Raw("GameData"u8.ToArray())
            .Int32(int.MaxValue).Raw(4).Raw("user"u8.ToArray()).End().ToArray(),
        ["huge library name"] = () => new Nrbf().Header().Byte(12).Int32(2).Raw(0xFF, 0xFF, 0xFF, 0xFF, 0x07).Raw("Rubout"u8.ToArray()).ToArray(),
        ["a file of many megabytes, more than any save"] = () => [.. new Nrbf().Header().ToArray(), .. new byte[8 * 1024 * 1024]],
        ["deeply nested type name"] = () => new Nrbf().Header().LibraryRecord()
            .Class(1, string.Concat(Enumerable.Repeat("System.Collections.Generic.List`1[[", 40)) + "GameData" + string.Concat(Enumerable.Repeat("]]", 40)),
                ("x", 0, (byte)8)).Int32(1).End().ToArray(),
    };

    /// <summary>
    /// Passes names rather than byte arrays, so each case shows up under a readable name and the
    /// theory looks its builder up again in Cases.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_broken_file_loads_as_none_with_the_error_line_and_stays_on_disk(string name)
    {
        using var host = new HeadlessHost();
        // Built before the allocation counter is read, so that the test's own bytes, 8 MiB in the
        // largest case, are not charged to the loader.
        var bytes = Cases[name]();
        // The extension is spelled out here but not in the LoadData call, which has to arrive at
        // this same file.
        var path = FileExtend.FileNameToPath("GameData.gd");
        File.WriteAllBytes(path, bytes);

        // This counter only grows and covers the current thread, so even a large buffer that is
        // freed at once counts against the limit below.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var loaded = FileExtend.LoadData<GameData>("GameData");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(loaded);
        // LoadData alone would not show which path refused the file. The fast path must give null
        // by itself, without throwing, for each of these inputs.
        Assert.Null(Rubout.Data.Save.SaveFileFastPath.TryRead(bytes, 0, bytes.Length));
        // Exactly one matching line may appear; a failure reported twice breaks the test as much
        // as a silent one.
        Assert.Single(host.LogCapture.Lines(LogLevel.Error), l => l.StartsWith("[LoadData]: Exception: GameData ", StringComparison.Ordinal));
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Equal(bytes, File.ReadAllBytes(path + ".bad")); // kept, since the next save replaces it
        // The hostile lengths above claim gigabytes; nothing of that size may be allocated.
        Assert.True(allocated < 8 * 1024 * 1024, $"{name}: {allocated} bytes allocated");
    }

    /// <summary>
    /// Covers lengths from 0 up to one byte short of the whole, where only the end record is
    /// missing. No cut may give a partly filled game.
    /// </summary>
    [Fact]
    public void Every_truncation_of_a_valid_save_loads_as_none()
    {
        using var host = new HeadlessHost();
        var whole = HandMadeSave();
        var path = FileExtend.FileNameToPath("GameData.gd");
        // The same file is overwritten on each pass and the host stays open, so its log gathers
        // the lines of the entire loop.
        for (int length = 0; length < whole.Length; length++)
        {
            File.WriteAllBytes(path, whole[..length]);
            Assert.Null(FileExtend.LoadData<GameData>("GameData"));
        }
        // One error line for each cut, hence as many lines as the save has bytes.
        Assert.Equal(whole.Length, host.LogCapture.Count("[LoadData]: Exception: GameData "));

        // The control: the same path and loader accept the uncut bytes, so the nulls above come
        // from the cutting and not from the setup.
        File.WriteAllBytes(path, whole);
        Assert.NotNull(FileExtend.LoadData<GameData>("GameData"));
    }
}
