/*
 * Supplies the save file tests with sample game graphs and with a small builder that writes
 * MS-NRBF records byte by byte. Each builder call appends to one stream and returns the builder,
 * so the order of calls is the order of bytes in the file. The builder checks nothing: ids, counts
 * and member values must be matched by the caller, which is also what lets a test write a wrong
 * file. GameStart, ClassArray and StageValues chain into HandMadeSave, the valid file that other
 * tests read, cut or extend.
 */
using System.Buffers.Binary;
using System.Text;
using Rubout.Data;

namespace Rubout.Tests.Data;

/// <summary>Graphs and hand-made MS-NRBF bytes for the save file tests.</summary>
internal static class SaveFixtures
{
    /// <summary>
    /// Derives the fields from the level so that neighbouring stages differ: level 7 gives index 6,
    /// price 12, percentPass 0.75 and winCount 1. The name and id have equal text but are separate
    /// string objects, which the writer stores separately.
    /// </summary>
    public static StageData Stage(int level, bool unlocked = true) => new()
    {
        name = "Level_" + level,
        id = "Level_" + level,
        idThumb = "thumb_" + level,
        index = level - 1,
        description = "",
        unlockType = UnlockType.Star,
        unlockPrice = 2 * (level - 1),
        isUnlocked = unlocked,
        level = level,
        percentPass = 0.25f * (level % 4),
        failCount = -1,
        winCount = level % 3,
    };

    /// <summary>A game whose stage list grew item by item, as lists do.</summary>
    public static GameData Game(int stages)
    {
        var data = new GameData();
        // Levels run from 1, and adding one at a time lets the list's capacity grow past its
        // count, which the format tests rely on.
        for (int i = 1; i <= stages; i++) data.stages.Add(Stage(i));
        return data;
    }

    /// <summary>
    /// Builds MS-NRBF records by hand, so a test can say exactly which bytes a file holds.
    /// Member type codes: 0 primitive, 1 string, 3 system class, 4 class.
    /// </summary>
    public sealed class Nrbf
    {
        private readonly MemoryStream _out = new();
        private readonly BinaryWriter _w;

        /// <summary>
        /// BinaryWriter writes numbers little-endian and puts a 7-bit encoded byte length before a
        /// string, just as the format does.
        /// </summary>
        public Nrbf() => _w = new BinaryWriter(_out, Encoding.UTF8);

        public const string Library = "Rubout.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

        public Nrbf Header(int rootId = 1)
        {
            // Record type 0, the root's id, header id -1, then format version 1.0: 17 bytes in
            // all.
            _w.Write((byte)0); _w.Write(rootId); _w.Write(-1); _w.Write(1); _w.Write(0);
            return this;
        }

        /// <summary>
        /// Must come before the classes that name it. Class, ClassArray and class-typed members
        /// always write library id 2, so another id here leaves them without a library.
        /// </summary>
        public Nrbf LibraryRecord(int id = 2, string name = Library)
        {
            _w.Write((byte)12); _w.Write(id); _w.Write(name);
            return this;
        }

        /// <summary>ClassWithMembersAndTypes; members as (name, binary type, extra info) where extra is a primitive code (byte) or a class name (string).</summary>
        public Nrbf Class(int id, string name, params (string Name, byte Type, object? Info)[] members) => ClassRecord(5, id, name, members, library: 2);

        public Nrbf SystemClass(int id, string name, params (string Name, byte Type, object? Info)[] members) => ClassRecord(4, id, name, members, library: null);

        /// <summary>
        /// Writes only the description of a class; the caller appends one value per member
        /// afterwards, in the same order. Kind 5 ends with a library id, kind 4 has none.
        /// </summary>
        private Nrbf ClassRecord(byte kind, int id, string name, (string Name, byte Type, object? Info)[] members, int? library)
        {
            _w.Write(kind); _w.Write(id); _w.Write(name); _w.Write(members.Length);
            // The format stores names, types and extra infos as three separate columns, hence
            // three passes over the members.
            foreach (var m in members) _w.Write(m.Name);
            foreach (var m in members) _w.Write(m.Type);
            foreach (var m in members)
            {
                // A null Info, as string members have, writes nothing. A class member (type 4)
                // also needs its library id after the name; a system class does not.
                switch (m.Info)
                {
                    case byte primitive: _w.Write(primitive); break;
                    case string className when m.Type == 4: _w.Write(className); _w.Write(2); break;
                    case string className: _w.Write(className); break;
                }
            }
            if (library is { } lib) _w.Write(lib);
            return this;
        }

        /// <summary>
        /// Bare values with no record type byte in front, valid only where a described member or a
        /// count expects them.
        /// </summary>
        public Nrbf Int32(int value) { _w.Write(value); return this; }
        public Nrbf Bool(bool value) { _w.Write(value); return this; }
        public Nrbf Single(float value) { _w.Write(value); return this; }
        public Nrbf Byte(byte value) { _w.Write(value); return this; }
        public Nrbf Raw(params byte[] bytes) { _w.Write(bytes); return this; }
        /// <summary>
        /// A reference may point forward: GameStart refers to 3 and 4 before those records exist.
        /// </summary>
        public Nrbf Ref(int id) { _w.Write((byte)9); _w.Write(id); return this; }
        public Nrbf Null() { _w.Write((byte)10); return this; }
        /// <summary>
        /// A further object of a class already described: metadataId names the earlier record whose
        /// member list applies, so only values follow.
        /// </summary>
        public Nrbf ClassWithId(int id, int metadataId) { _w.Write((byte)1); _w.Write(id); _w.Write(metadataId); return this; }
        public Nrbf String(int id, string value) { _w.Write((byte)6); _w.Write(id); _w.Write(value); return this; }
        public Nrbf End() { _w.Write((byte)11); return this; }

        public Nrbf ClassArray(int id, int length, string elementClass)
        {
            // Type 7 is the general array record; then come the id, shape 0 (single-dimensional),
            // rank 1 and the length. The caller must fill exactly that many slots.
            _w.Write((byte)7); _w.Write(id); _w.Write((byte)0); _w.Write(1); _w.Write(length);
            _w.Write((byte)4); _w.Write(elementClass); _w.Write(2);
            return this;
        }

        /// <summary>
        /// One record stands for count empty slots, so a few bytes can fill an array of any length.
        /// </summary>
        public Nrbf NullMultiple(int count) { _w.Write((byte)14); _w.Write(count); return this; }
        public Nrbf NullMultiple256(byte count) { _w.Write((byte)13); _w.Write(count); return this; }

        public byte[] ToArray()
        {
            _w.Flush();
            return _out.ToArray();
        }

        // The game data's root with its four members; user and stages refer to ids 3 and 4.
        public static (string, byte, object?)[] GameDataMembers(string listType) =>
        [
            ("user", 4, "UserData"), ("stages", 3, listType), ("typeMap", 0, (byte)8), ("isSetupRemoteConfig", 0, (byte)1),
        ];

        public static readonly (string, byte, object?)[] UserDataMembers = [("_isRemovedAds", 0, (byte)1)];

        public static string ListType => "System.Collections.Generic.List`1[[StageData, " + Library + "]]";

        /// <summary>
        /// The primitive codes used in these tables are 1 for Boolean, 8 for Int32 and 11 for
        /// Single.
        /// </summary>
        public static readonly (string, byte, object?)[] ListMembers =
            [("_items", 4, "StageData[]"), ("_size", 0, (byte)8), ("_version", 0, (byte)8)];

        /// <summary>
        /// StageValues writes its values in exactly this order, so a change here needs the same
        /// change there.
        /// </summary>
        public static readonly (string, byte, object?)[] StageMembers =
        [
            ("level", 0, (byte)8), ("percentPass", 0, (byte)11), ("failCount", 0, (byte)8), ("winCount", 0, (byte)8),
            ("name", 1, null), ("id", 1, null), ("idThumb", 1, null), ("index", 0, (byte)8), ("description", 1, null),
            ("unlockType", 4, "UnlockType"), ("unlockPrice", 0, (byte)8), ("isUnlocked", 0, (byte)1), ("isSelected", 0, (byte)1),
            ("count", 0, (byte)8), ("countHit", 0, (byte)8), ("unlockPay", 0, (byte)8),
        ];

        /// <summary>Header, library, a game data root and its user, up to (not including) the stage list.</summary>
        public static Nrbf GameStart(bool removedAds = false) => new Nrbf().Header().LibraryRecord()
            .Class(1, "GameData", GameDataMembers(ListType)).Ref(3).Ref(4).Int32(-1).Bool(false)
            .Class(3, "UserData", UserDataMembers).Bool(removedAds);

        /// <summary>One stage's member values after its record head (ids from <paramref name="firstId"/> on).</summary>
        public Nrbf StageValues(int level, int firstId, int? unlockMetadataId = null, bool withUnlockPay = true)
        {
            // The values follow StageMembers from level to winCount, then name to description. The
            // id member refers back to the name's string record, so both share one text.
            Int32(level).Single(0.5f).Int32(-1).Int32(0);
            String(firstId, "Level_" + level).Ref(firstId).Null().Int32(level - 1).Null();
            // The enum is an object of its own, with the negated firstId as its id: StageValues(1,
            // 100) uses 100 for the string and -100 for the enum. A later stage can pass -100 as
            // unlockMetadataId to avoid describing the enum again.
            if (unlockMetadataId is { } metadata) { _w.Write((byte)1); _w.Write(-firstId); _w.Write(metadata); }
            else Class(-firstId, "UnlockType", ("value__", 0, (byte)8));
            // The first 4 is the enum's value, which reads back as Star; the price and the
            // remaining members follow.
            Int32(4).Int32(0).Bool(true).Bool(level == 1).Int32(0).Int32(0);
            return withUnlockPay ? Int32(0) : this;
        }
    }

    /// <summary>A valid save of one stage, built by hand (not by our writer).</summary>
    public static byte[] HandMadeSave(bool removedAds = true) => Nrbf.GameStart(removedAds)
        .SystemClass(4, Nrbf.ListType, Nrbf.ListMembers).Ref(5).Int32(1).Int32(1)
        .ClassArray(5, 1, "StageData").Ref(6)
        .Class(6, "StageData", Nrbf.StageMembers).StageValues(1, 100)
        .End().ToArray();

    /// <summary>
    /// Overwrites four bytes of the given array in place, and throws if fewer than four remain from
    /// offset.
    /// </summary>
    public static void PatchInt32(byte[] bytes, int offset, int value) => BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(offset), value);
}
