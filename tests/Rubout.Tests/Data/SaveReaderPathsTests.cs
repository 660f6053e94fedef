/*
 * Compares two readers of the same save bytes: the quick one, which returns null to decline, and
 * the general decoder, which throws to refuse. A table of oddly shaped saves feeds a theory that
 * runs both readers on each entry, and a second test does the same with randomly damaged copies of
 * valid saves. Results are compared as text through Describe. Because a decline passes the
 * comparison, a third test lists shapes that the quick path has to accept.
 */
using Rubout.Data;
using Rubout.Data.Save;
using static Rubout.Tests.Data.SaveFixtures;

namespace Rubout.Tests.Data;

/// <summary>The quick path and the general decoder must read every file alike; the quick one may only decline.</summary>
public sealed class SaveReaderPathsTests
{
    /// <summary>
    /// Each entry is a function, so a save is built only when a test asks for it by name, and a
    /// builder that throws fails its own test rather than the setup of the whole class. The keys
    /// are also looked up as literals further down, so a renamed key must be changed there too.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]>> Unusual = new()
    {
        ["our writer, 300 stages"] = () => new SaveFileWriter().Write(Game(300)).ToArray(),
        ["our writer, nulls inside the list"] = () =>
        {
            var data = Game(3);
            // Describe reads every stage without a null check, so this case passes only if the
            // quick path declines or neither result holds a null stage.
            data.stages.Insert(1, null!);
            return new SaveFileWriter().Write(data).ToArray();
        },
        ["hand-made, other ids"] = () => HandMadeSave(),
        ["namespaced class names, as BinaryFormatter writes ours"] = () => new Nrbf().Header().LibraryRecord()
            .Class(1, "Rubout.Data.GameData", ("user", 4, "Rubout.Data.UserData"), ("stages", 3, Nrbf.ListType.Replace("[[StageData", "[[Rubout.Data.StageData")),
                ("typeMap", 0, (byte)8), ("isSetupRemoteConfig", 0, (byte)1)).Ref(3).Null().Int32(1).Bool(true)
            .Class(3, "Rubout.Data.UserData", Nrbf.UserDataMembers).Bool(true)
            .End().ToArray(),
        ["the list before its owner's user, objects in place"] = () => new Nrbf().Header().LibraryRecord()
            .Class(1, "GameData", Nrbf.GameDataMembers(Nrbf.ListType))
                .Class(3, "UserData", Nrbf.UserDataMembers).Bool(false)
                .SystemClass(4, Nrbf.ListType, Nrbf.ListMembers).Ref(5).Int32(2).Int32(9)
                .Int32(7).Bool(true)
            .ClassArray(5, 2, "StageData")
                .Class(6, "StageData", Nrbf.StageMembers).StageValues(1, 100)
                .ClassWithId(7, 6).StageValues(2, 200, unlockMetadataId: -100)
            .End().ToArray(),
        ["a string record before the library"] = () => new Nrbf().Header()
            .String(50, "loose").LibraryRecord()
            .Class(1, "GameData", Nrbf.GameDataMembers(Nrbf.ListType)).Null().Null().Int32(2).Bool(false)
            .End().ToArray(),
        ["a member of another primitive type"] = () => new Nrbf().Header().LibraryRecord()
            .Class(1, "GameData", ("user", 4, "UserData"), ("stages", 3, Nrbf.ListType), ("typeMap", 0, (byte)9), ("isSetupRemoteConfig", 0, (byte)1))
            .Null().Null().Raw(new byte[8]).Bool(false).End().ToArray(),
        ["a boolean byte of 2"] = () => new Nrbf().Header().LibraryRecord()
            .Class(1, "GameData", Nrbf.GameDataMembers(Nrbf.ListType)).Null().Null().Int32(2).Byte(2).End().ToArray(),
        ["text that is not UTF-8"] = () => new Nrbf().Header().LibraryRecord()
            .Class(1, "GameData", Nrbf.GameDataMembers(Nrbf.ListType)).Null().Ref(4).Int32(-1).Bool(false)
            .SystemClass(4, Nrbf.ListType, Nrbf.ListMembers).Ref(5).Int32(1).Int32(1)
            .ClassArray(5, 1, "StageData").Ref(6)
            .Class(6, "StageData", Nrbf.StageMembers).Int32(1).Single(0).Int32(0).Int32(0)
                .Byte(6).Int32(7).Raw(3, 0xFF, 0xFE, 0x41).Null().Null().Int32(0).Null()
                .Class(-8, "UnlockType", ("value__", 0, (byte)8)).Int32(1)
                .Int32(0).Bool(true).Bool(false).Int32(0).Int32(0).Int32(0)
            .End().ToArray(),
        ["a record with id 0"] = () => new Nrbf().Header().LibraryRecord()
            .Class(1, "GameData", Nrbf.GameDataMembers(Nrbf.ListType)).Ref(0).Null().Int32(-1).Bool(false)
            .Class(0, "UserData", Nrbf.UserDataMembers).Bool(true)
            .End().ToArray(),
        ["a root id of 0"] = () => new Nrbf().Header(rootId: 0).LibraryRecord()
            .Class(0, "GameData", Nrbf.GameDataMembers(Nrbf.ListType)).Null().Null().Int32(-1).Bool(false)
            .End().ToArray(),
        ["a string length whose fifth byte overflows"] = () => new Nrbf().Header()
            .Byte(12).Int32(2).Raw(0x81, 0x80, 0x80, 0x80, 0x10).Raw("R"u8.ToArray())
            .Class(1, "GameData", Nrbf.GameDataMembers(Nrbf.ListType)).Null().Null().Int32(-1).Bool(false)
            .End().ToArray(),
        ["a list type name that carries its own library"] = () => new Nrbf().Header().LibraryRecord()
            .Class(1, "GameData", Nrbf.GameDataMembers(Nrbf.ListType)).Null().Ref(4).Int32(-1).Bool(false)
            .SystemClass(4, Nrbf.ListType + ", mscorlib", Nrbf.ListMembers).Null().Int32(0).Int32(0)
            .End().ToArray(),
        ["a list member type that carries its own library"] = () => new Nrbf().Header().LibraryRecord()
            .Class(1, "GameData", Nrbf.GameDataMembers(Nrbf.ListType + ", mscorlib")).Null().Ref(4).Int32(-1).Bool(false)
            .SystemClass(4, Nrbf.ListType, Nrbf.ListMembers).Null().Int32(0).Int32(0)
            .End().ToArray(),
        ["a stage that no list holds, with a dangling reference"] = () => new Nrbf().Header().LibraryRecord()
            .Class(1, "GameData", Nrbf.GameDataMembers(Nrbf.ListType)).Null().Null().Int32(-1).Bool(false)
            .Class(6, "StageData", Nrbf.StageMembers).Int32(1).Single(0).Int32(0).Int32(0).Ref(77).Null().Null().Int32(0).Null()
                .Class(-8, "UnlockType", ("value__", 0, (byte)8)).Int32(1).Int32(0).Bool(true).Bool(false).Int32(0).Int32(0).Int32(0)
            .End().ToArray(),
    };

    /// <summary>
    /// Hands out only the keys; the test looks up the builder itself, so each case is reported
    /// under its readable name.
    /// </summary>
    public static TheoryData<string> UnusualNames() => new(Unusual.Keys);

    [Theory]
    [MemberData(nameof(UnusualNames))]
    public void Both_paths_agree(string name)
    {
        var bytes = Unusual[name]();
        var quick = SaveFileFastPath.TryRead(bytes, 0, bytes.Length);
        GameData? general = null;
        Exception? refused = null;
        // The exception is kept instead of thrown, because a refusal is only wrong if the quick
        // path accepted the same bytes, which is judged below.
        try { general = SaveFileReader.ReadWithDecoder(bytes, 0, bytes.Length); }
        catch (Exception e) { refused = e; }

        if (quick is null) return; // declining is always allowed: the general path decides
        // Checked before the results are compared, since general is still null when the decoder
        // threw.
        Assert.Null(refused);
        Assert.Equal(Describe(general!), Describe(quick));
    }

    /// <summary>Random damage to valid saves: whatever the quick path still takes, the decoder must take alike.</summary>
    [Fact]
    public void Damaged_saves_that_the_quick_path_takes_read_alike_on_both_paths()
    {
        // The last two seeds are odd shapes that the quick path must accept undamaged, as the test
        // below demands, so damage to them also starts from a readable file.
        byte[][] seeds =
        [
            new SaveFileWriter().Write(Game(3)).ToArray(),
            HandMadeSave(),
            Unusual["the list before its owner's user, objects in place"](),
            Unusual["namespaced class names, as BinaryFormatter writes ours"](),
        ];
        // Small numbers can turn a reference into one to another existing record: in the
        // objects-in-place seed 3 is the UserData and 6 the first stage. The extremes strain
        // lengths and counts.
        int[] telling = [0, -1, 1, 2, 3, 4, 5, 6, 7, 100, -100, int.MaxValue, int.MinValue];
        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        // Adding or reordering calls to random changes the rounds that follow.
        var random = new Random(20240611);
        int taken = 0;
        for (int round = 0; round < 10_000; round++)
        {
            // Damage is written in place, so without the copy it would pile up in the seeds from
            // round to round.
            var bytes = (byte[])seeds[random.Next(seeds.Length)].Clone();
            // Leaves room for the widest damage. In a save of 100 bytes the highest position is
            // 95, so a four-byte patch ends at 98 and a cut resumes at 99 at the latest; the last
            // byte stays as it was.
            int at = random.Next(bytes.Length - 4);
            switch (random.Next(3))
            {
                case 0: bytes[at] = (byte)random.Next(256); break;
                case 1: PatchInt32(bytes, at, telling[random.Next(telling.Length)]); break;
                // Cuts out one to four bytes, which shifts all that follows and so misaligns the
                // later records.
                default: bytes = [.. bytes[..at], .. bytes[(at + 1 + random.Next(4))..]]; break;
            }
            var quick = SaveFileFastPath.TryRead(bytes, 0, bytes.Length);
            if (quick is null) continue;
            taken++;
            GameData general;
            // The bytes go into the message as hex, so the damaged file can be rebuilt from the
            // test output alone.
            try { general = SaveFileReader.ReadWithDecoder(bytes, 0, bytes.Length); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"Only the quick path took {Convert.ToHexString(bytes)}: {e.Message}"); }
            Assert.Equal(Describe(general), Describe(quick));
        }
        // Guards against an empty success: if the quick path declined nearly everything, the loop
        // would compare almost nothing and still pass. The bar is just over 1% of the rounds.
        Assert.True(taken > 100, $"only {taken} damaged saves were taken at all");
    }

    [Fact]
    public void Saves_of_the_usual_shape_take_the_quick_path()
    {
        // Covers a long list, a save of nothing but defaults and one not made by our writer.
        // Both_paths_agree would not notice if any of these began to be declined.
        foreach (var bytes in new[] { new SaveFileWriter().Write(Game(1000)).ToArray(), new SaveFileWriter().Write(new GameData()).ToArray(), HandMadeSave() })
            Assert.NotNull(SaveFileFastPath.TryRead(bytes, 0, bytes.Length));
        foreach (var name in new[] { "the list before its owner's user, objects in place", "namespaced class names, as BinaryFormatter writes ours" })
        {
            var bytes = Unusual[name]();
            Assert.NotNull(SaveFileFastPath.TryRead(bytes, 0, bytes.Length));
        }
    }

    /// <summary>
    /// Flattens a save into one string, so a mismatch shows the differing values. Only fields named
    /// here are compared, so a new saved field has to be added. A missing user reads "no user",
    /// distinct from one whose flag is False. The stage list must not be null, even for a save that
    /// stores null there, because Select would throw.
    /// </summary>
    private static string Describe(GameData data) =>
        $"{data.typeMap} {data.isSetupRemoteConfig} {data.user?.isRemovedAds.ToString() ?? "no user"} " + string.Join(";", data.stages.Select(s =>
            $"{s.name}|{s.id}|{s.idThumb}|{s.index}|{s.description}|{s.unlockType}|{s.unlockPrice}|{s.isUnlocked}|{s.isSelected}|{s.count}|{s.countHit}|{s.unlockPay}|{s.level}|{s.percentPass}|{s.failCount}|{s.winCount}"));
}
