/*
 * Pins down the bytes that SaveFileWriter produces and checks that the readers get the same game
 * back from them. Some tests go round from a graph to bytes and back, through both the fast path
 * and the general decoder; others compare the bytes with records built by hand or decode them with
 * System.Formats.Nrbf, which knows nothing of the game's own reader. The remaining ones read files
 * that the writer did not make, or that carry extra bytes after the end. Everything happens in
 * memory, so no host is needed.
 */
using System.Formats.Nrbf;
using Rubout.Data;
using Rubout.Data.Save;

namespace Rubout.Tests.Data;

public sealed class SaveFormatTests
{
    /// <summary>
    /// Takes a new writer each time, so ids and remembered strings from one write cannot reach the
    /// next.
    /// </summary>
    private static byte[] Write(GameData data) => new SaveFileWriter().Write(data).ToArray();

    [Fact]
    public void Every_field_survives_a_round_trip()
    {
        // Most numbers differ from one another, such as count 3, countHit 4 and unlockPay 5, so
        // values that land in the wrong member are noticed. The second stage covers the edges:
        // null against empty text, both ends of Int32, and NaN.
        var data = new GameData { typeMap = -1 };
        data.user!.isRemovedAds = true;
        data.stages.Add(new StageData
        {
            name = "Level_7_b", id = "Level_7", idThumb = "level_7", index = 6, description = "ünïcødé 谜题",
            unlockType = UnlockType.Gem, unlockPrice = 12, isUnlocked = true, isSelected = true,
            count = 3, countHit = 4, unlockPay = 5, level = 7, percentPass = 0.375f, failCount = -1, winCount = 9,
        });
        // 128 bytes of UTF-8 in 64 characters: the first length that takes two bytes of prefix.
        data.stages.Add(new StageData { name = null, id = "", description = new string('é', 64), unlockType = UnlockType.All, level = int.MaxValue, failCount = int.MinValue, percentPass = float.NaN });

        // Both readers get the same array. TryRead returns null for bytes it does not take, which
        // would fail the first check, so the fast path has to handle this file itself.
        var bytes = Write(data);

        // The quick path and the general decoder both.
        foreach (var back in new[] { SaveFileFastPath.TryRead(bytes, 0, bytes.Length)!, SaveFileReader.ReadWithDecoder(bytes, 0, bytes.Length) })
        {
            Assert.True(back.user!.isRemovedAds);
            Assert.Equal(-1, back.typeMap);
            Assert.False(back.isSetupRemoteConfig);
            Assert.Equal(2, back.stages.Count);
            var s = back.stages[0];
            Assert.Equal(("Level_7_b", "Level_7", "level_7", 6, "ünïcødé 谜题"), (s.name, s.id, s.idThumb, s.index, s.description));
            Assert.Equal((UnlockType.Gem, 12, true, true), (s.unlockType, s.unlockPrice, s.isUnlocked, s.isSelected));
            Assert.Equal((3, 4, 5), (s.count, s.countHit, s.unlockPay));
            Assert.Equal((7, 0.375f, -1, 9), (s.level, s.percentPass, s.failCount, s.winCount));
            var t = back.stages[1];
            Assert.Null(t.name);
            Assert.Equal("", t.id);
            Assert.Equal(new string('é', 64), t.description);
            Assert.Equal((UnlockType.All, int.MaxValue, int.MinValue), (t.unlockType, t.level, t.failCount));
            Assert.True(float.IsNaN(t.percentPass));
        }
    }

    [Fact]
    public void Absent_user_and_empty_list_round_trip()
    {
        // A null user must come back as null and not as a new user with defaults.
        var back = SaveFileReader.Read(Write(new GameData { user = null }));
        Assert.Null(back.user);
        Assert.Empty(back.stages);
    }

    /// <summary>
    /// Each capacity is what List reaches by doubling from 4 while items are added singly: ten
    /// stages go through 4 and 8 to 16.
    /// </summary>
    [Theory]
    [InlineData(10, 16)]
    [InlineData(100, 128)]
    [InlineData(1000, 1024)]
    public void Our_bytes_decode_as_the_records_the_save_holds(int stages, int capacity)
    {
        var data = SaveFixtures.Game(stages);
        var bytes = Write(data);

        // Decoding with the library rather than with our reader means that a mistake shared by our
        // writer and reader still shows.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));

        var library = SaveFileNames.Library;
        // Spelled out as a literal because this text goes into each file; comparing the constant
        // only with itself would let it change unnoticed.
        Assert.Equal("Rubout.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null", library);
        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, root.RecordType);
        Assert.Equal("GameData", root.TypeName.FullName);
        Assert.Equal(library, root.TypeName.AssemblyName!.FullName);
        Assert.Equal(["user", "stages", "typeMap", "isSetupRemoteConfig"], root.MemberNames);
        // GetRawValue returns the value in its stored type, so this checks the type in the file,
        // which the value comparison alone may not.
        Assert.IsType<int>(root.GetRawValue("typeMap"));
        Assert.Equal(-1, root.GetInt32("typeMap"));
        Assert.IsType<bool>(root.GetRawValue("isSetupRemoteConfig"));

        var user = root.GetClassRecord("user")!;
        Assert.Equal(("UserData", library), (user.TypeName.FullName, user.TypeName.AssemblyName!.FullName));
        Assert.Equal(["_isRemovedAds"], user.MemberNames);
        Assert.IsType<bool>(user.GetRawValue("_isRemovedAds"));

        var list = root.GetClassRecord("stages")!;
        Assert.Equal(SerializationRecordType.SystemClassWithMembersAndTypes, list.RecordType);
        Assert.Equal("System.Collections.Generic.List`1[[StageData, " + library + "]]", list.TypeName.FullName);
        Assert.Equal(["_items", "_size", "_version"], list.MemberNames);
        Assert.Equal(stages, list.GetInt32("_size"));
        Assert.Equal(stages, list.GetInt32("_version")); // one change per Add
        var items = (SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!;
        Assert.Equal(SerializationRecordType.BinaryArray, items.RecordType);
        Assert.Equal(("StageData[]", library), (items.TypeName.FullName, items.TypeName.AssemblyName!.FullName));
        // Confirms the test's own assumption about how the list grew before the file is held to
        // it.
        Assert.Equal(capacity, data.stages.Capacity);
        Assert.Equal(capacity, items.Length);

        var slots = items.GetArray();
        // The slots past the last stage exist in the file only as empty entries, yet the decoder
        // gives the array its full length.
        Assert.All(slots.Skip(stages), Assert.Null);
        var first = (ClassRecord)slots[0]!;
        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, first.RecordType);
        // Only the first stage describes its members; from the second on, each refers to that
        // description.
        Assert.Equal(SerializationRecordType.ClassWithId, slots[1]!.RecordType);
        Assert.Equal(
            ["level", "percentPass", "failCount", "winCount", "name", "id", "idThumb", "index", "description",
             "unlockType", "unlockPrice", "isUnlocked", "isSelected", "count", "countHit", "unlockPay"],
            first.MemberNames);
        // Goes over all stages, since those after the first are stored as a different record type
        // and could go wrong on their own.
        foreach (var slot in slots.Take(stages).Cast<ClassRecord>())
        {
            Assert.Equal(("StageData", library), (slot.TypeName.FullName, slot.TypeName.AssemblyName!.FullName));
            foreach (var m in new[] { "level", "failCount", "winCount", "index", "unlockPrice", "count", "countHit", "unlockPay" })
                Assert.IsType<int>(slot.GetRawValue(m));
            Assert.IsType<float>(slot.GetRawValue("percentPass"));
            Assert.IsType<bool>(slot.GetRawValue("isUnlocked"));
            Assert.IsType<bool>(slot.GetRawValue("isSelected"));
            Assert.IsType<string>(slot.GetRawValue("name"));
            var unlock = slot.GetClassRecord("unlockType")!;
            Assert.Equal(("UnlockType", library), (unlock.TypeName.FullName, unlock.TypeName.AssemblyName!.FullName));
            Assert.Equal(["value__"], unlock.MemberNames);
            // Game gives each stage the Star type, stored as 4.
            Assert.Equal(4, unlock.GetInt32("value__"));
        }
    }

    [Fact]
    public void A_repeated_string_object_is_written_once_and_equal_text_in_another_object_anew()
    {
        // The name and id below share this one object, so the writer stores its text once and
        // refers to it the second time.
        var shared = "Level_1";
        var data = new GameData();
        data.stages.Add(new StageData { name = shared, id = shared, description = "" });
        // Equal literals are the same object in .NET, so a copy has to be made to get equal text
        // in another object. With the shared one that makes two occurrences in the file.
        data.stages.Add(new StageData { name = new string("Level_1".AsSpan()), id = "x", description = "" });

        var bytes = Write(data);

        Assert.Equal(2, CountOccurrences(bytes, "Level_1"u8.ToArray()));
        var back = SaveFileReader.Read(bytes);
        Assert.Equal(("Level_1", "Level_1", ""), (back.stages[0].name, back.stages[0].id, back.stages[1].description));
    }

    [Fact]
    public void The_bytes_are_exactly_the_records_in_order()
    {
        var name = "Level_1";
        // Room for three with two stages added leaves one spare slot, which the expected bytes
        // show as a single null. The version is 2 because there were two Adds.
        var data = new GameData { stages = new List<StageData>(3) };
        data.stages.Add(new StageData { name = name, id = name, level = 1, percentPass = 0.5f, failCount = -1, unlockPrice = 0, isUnlocked = true, isSelected = true });
        // Equal text in separate string objects is written twice.
        data.stages.Add(new StageData { name = "Level_2", id = new string("Level_2".AsSpan()), idThumb = "t", index = 1, level = 2, unlockType = UnlockType.Gold, count = 1, countHit = 2, unlockPay = 3 });

        // Ids as the format shares them: root 1, library 2, user 3, list 4, array 5, stages 6 and 7,
        // then strings as they come and value objects below zero.
        var expected = new SaveFixtures.Nrbf().Header().LibraryRecord(2, SaveFileNames.Library)
            .Class(1, "GameData", SaveFixtures.Nrbf.GameDataMembers(SaveFileNames.StageList)).Ref(3).Ref(4).Int32(-1).Bool(false)
            .Class(3, "UserData", SaveFixtures.Nrbf.UserDataMembers).Bool(false)
            .SystemClass(4, SaveFileNames.StageList, SaveFixtures.Nrbf.ListMembers).Ref(5).Int32(2).Int32(2)
            .ClassArray(5, 3, "StageData").Ref(6).Ref(7).Null()
            .Class(6, "StageData", SaveFixtures.Nrbf.StageMembers)
                .Int32(1).Single(0.5f).Int32(-1).Int32(0).String(8, "Level_1").Ref(8).Null().Int32(0).Null()
                .Class(-9, "UnlockType", ("value__", 0, (byte)8)).Int32(4)
                .Int32(0).Bool(true).Bool(true).Int32(0).Int32(0).Int32(0)
            .ClassWithId(7, 6)
                .Int32(2).Single(0f).Int32(0).Int32(0).String(10, "Level_2").String(11, "Level_2").String(12, "t").Int32(1).Null()
                .ClassWithId(-13, -9).Int32(1)
                .Int32(1).Bool(false).Bool(false).Int32(1).Int32(2).Int32(3)
            .End().ToArray();

        // Strings and enum objects draw on one counter, the enums negated: string 8, enum -9,
        // strings 10, 11 and 12, enum -13. The second stage refers to 6 and -9 for its member
        // lists. It sets no price, so the default of 1 follows its enum value, which is also 1 for
        // Gold.
        Assert.Equal(expected, Write(data));
    }

    /// <summary>
    /// The rows sit on the edges of the three forms. One stage in 256 slots leaves 255 nulls, the
    /// most one byte can hold (FF); in 257 slots it leaves 256, which needs the Int32 form. With
    /// 300 slots 299 remain, 12B in hex, stored low byte first as 2B010000. Ids count stages and
    /// not slots, so in "S_S" the second stage is 7.
    /// </summary>
    [Theory]
    // Slots in list order ("S" a stage, "_" an empty entry), the list's capacity, and the items
    // array's body as the format has it: 09 + id for a reference, 0A one null, 0D + byte a run of
    // 2 to 255 nulls, 0E + Int32 a run of 256 or more.
    [InlineData("", 0, "")]
    [InlineData("", 2, "0D 02")]
    [InlineData("S", 3, "09 06000000 0D 02")]
    [InlineData("SSS", 4, "09 06000000 09 07000000 09 08000000 0A")]
    [InlineData("S", 256, "09 06000000 0D FF")]
    [InlineData("S", 257, "09 06000000 0E 00010000")]
    [InlineData("S", 300, "09 06000000 0E 2B010000")]
    [InlineData("S_S", 3, "09 06000000 0A 09 07000000")]
    [InlineData("S__S", 6, "09 06000000 0D 02 09 07000000 0D 02")]
    // Spare room costs the file a few bytes however large it is: these files are about 1 KB.
    [InlineData("SSS", 2200, "09 06000000 09 07000000 09 08000000 0E 95080000")]
    [InlineData("SSS", 5000, "09 06000000 09 07000000 09 08000000 0E 85130000")]
    public void Capacity_beyond_the_items_and_empty_entries_are_written_as_null_runs_and_read_back(string slots, int capacity, string body)
    {
        var data = new GameData { stages = new List<StageData>(capacity) };
        // The level is the slot's position plus one, so "S_S" holds levels 1 and 3, and a stage
        // that is lost or moved shows up in the comparison at the end.
        foreach (var slot in slots) data.stages.Add(slot == 'S' ? SaveFixtures.Stage(data.stages.Count + 1) : null!);

        var bytes = Write(data);

        // The array record (id 5, after the user 3 and the list 4), its slots, then the first stage or the end.
        var array = new SaveFixtures.Nrbf().ClassArray(5, capacity, "StageData").ToArray();
        // The byte after the slots is part of the search: 11 ends the file when there are no
        // entries, 5 opens the first stage. Without it, surplus slots after the expected body
        // would go unnoticed.
        byte[] expected = [.. array, .. Convert.FromHexString(body.Replace(" ", "")), slots.Length == 0 ? (byte)11 : (byte)5];
        // The array record comes after the header, so a match is above zero and -1 means none. On
        // failure the message shows the whole file in hex.
        Assert.True(bytes.AsSpan().IndexOf(expected) > 0, Convert.ToHexString(bytes));
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        var items = (SZArrayRecord<SerializationRecord>)root.GetClassRecord("stages")!.GetArrayRecord("_items")!;
        Assert.Equal(capacity, items.Length);
        // The empty entries hold no stage, so neither path gives one back for them.
        var levels = data.stages.Where(s => s is not null).Select(s => s.level).ToArray();
        // Both readers drop the empty entries and keep the order, so "S__S" gives back two stages,
        // with levels 1 and 4.
        Assert.Equal(levels, SaveFileFastPath.TryRead(bytes, 0, bytes.Length)!.stages.Select(s => s.level));
        Assert.Equal(levels, SaveFileReader.ReadWithDecoder(bytes, 0, bytes.Length).stages.Select(s => s.level));
    }

    [Fact]
    public void A_file_written_by_another_writer_with_other_ids_and_names_reads_the_same()
    {
        // This file numbers its string 100 and its enum -100 and names another library version, so
        // the reader cannot depend on the ids or library text that our writer uses.
        var back = SaveFileReader.Read(SaveFixtures.HandMadeSave());

        Assert.True(back.user!.isRemovedAds);
        var stage = Assert.Single(back.stages);
        Assert.Equal(("Level_1", "Level_1", 1, 0.5f, UnlockType.Star), (stage.name, stage.id, stage.level, stage.percentPass, stage.unlockType));
    }

    [Fact]
    public void Bytes_after_the_end_record_are_ignored()
    {
        // Twenty stages against two makes sure the longer file reaches well past the end of the
        // shorter one.
        var longer = Write(SaveFixtures.Game(20));
        var shorter = Write(SaveFixtures.Game(2));
        // A short save over a long one, as an in-place writer would leave it.
        var torn = shorter.Concat(longer.Skip(shorter.Length)).ToArray();

        // The reader must stop at the first end record: two stages come back, and the rest of the
        // longer save causes no error.
        Assert.Equal(2, SaveFileReader.Read(torn).stages.Count);
        // Here the extra bytes are not even parts of records, which shows that they are not
        // parsed.
        Assert.Single(SaveFileReader.Read(SaveFixtures.HandMadeSave().Concat(new byte[] { 0xFF, 0x00, 0x42 }).ToArray()).stages);
    }

    /// <summary>
    /// Tries each start position and moves on by one, so overlapping matches count too. A needle
    /// longer than the haystack gives 0; an empty one would match everywhere, so pass at least one
    /// byte.
    /// </summary>
    private static int CountOccurrences(byte[] haystack, byte[] needle)
    {
        int n = 0;
        for (int i = 0; i + needle.Length <= haystack.Length; i++)
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) n++;
        return n;
    }
}
