using System.Buffers.Binary;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Unicode;

namespace Rubout.Data.Save;

/// <summary>
/// The quick way through a save: a strict reader of exactly the records a save of the game's
/// graph consists of (ours, or those of another writer of the same graph with other ids and
/// order), mapped by member name into our records in one pass. Anything it is not sure of
/// (another record kind, other member types, a broken or hostile file) it declines, and the
/// general reader on <see cref="System.Formats.Nrbf.NrbfDecoder"/> decides; so it accepts
/// nothing that reader would refuse. It only keeps what the file's own bytes pay for: objects
/// it read, and for arrays the slots that hold something.
/// </summary>
internal sealed class SaveFileFastPath
{
    private readonly byte[] _bytes;
    private readonly int _end;
    private int _pos;

    private readonly IdTable _objects = new();
    private readonly Dictionary<int, Layout> _layouts = new();
    private readonly HashSet<int> _libraries = new();
    private readonly List<(StageData Stage, Field Field, int Id)> _stageLinks = new();
    private readonly List<(int Id, ClassKind Kind)> _links = new();

    private SaveFileFastPath(byte[] bytes, int offset, int count)
    {
        _bytes = bytes;
        _pos = offset;
        _end = offset + count;
    }

    /// <summary>The game data of the file, or none when the general reader has to look at it.</summary>
    public static GameData? TryRead(byte[] bytes, int offset, int count)
    {
        try
        {
            return new SaveFileFastPath(bytes, offset, count).Run();
        }
        catch (Decline)
        {
            return null;
        }
    }

    private GameData Run()
    {
        // SerializedStreamHeader: root id, header id, version 1.0.
        Expect(ReadByte() == RecordType.SerializedStreamHeader);
        int rootId = ReadInt32();
        ReadInt32();
        Expect(ReadInt32() == 1 && ReadInt32() == 0);

        while (true)
        {
            byte kind = ReadByte();
            if (kind == RecordType.MessageEnd) break;
            switch (kind)
            {
                case RecordType.BinaryLibrary: ReadLibrary(); break;
                case RecordType.ClassWithMembersAndTypes:
                case RecordType.SystemClassWithMembersAndTypes:
                case RecordType.ClassWithId: ReadClass(kind, expected: null); break;
                case RecordType.BinaryArray: ReadArray(); break;
                case RecordType.BinaryObjectString: ReadStringRecord(); break;
                default: throw Decline.Instance;
            }
        }
        return Resolve(rootId);
    }

    // ---- records ---------------------------------------------------------------------

    private void ReadLibrary()
    {
        int id = ReadInt32();
        Expect(AssemblyNameInfo.TryParse(ReadString(), out _));
        Expect(_libraries.Add(id));
        Define(id, Library.Instance);
    }

    private object ReadClass(byte kind, ClassKind? expected)
    {
        int id = ReadInt32();
        Layout layout;
        if (kind == RecordType.ClassWithId)
        {
            Expect(_layouts.TryGetValue(ReadInt32(), out layout!));
        }
        else
        {
            layout = ReadLayout(kind);
            Expect(_layouts.TryAdd(id, layout));
        }
        Expect(expected is null || layout.Kind == expected);

        object value = layout.Kind switch
        {
            ClassKind.GameData => ReadGameData(layout),
            ClassKind.UserData => ReadUserData(layout),
            ClassKind.StageList => ReadStageList(layout),
            ClassKind.StageData => ReadStage(layout),
            _ => ReadUnlockType(layout),
        };
        Define(id, value);
        return value;
    }

    private GameNode ReadGameData(Layout layout)
    {
        var node = new GameNode();
        foreach (var field in layout.Fields)
        {
            switch (field)
            {
                case Field.User: node.User = ReadLink(ClassKind.UserData); break;
                case Field.Stages: node.Stages = ReadLink(ClassKind.StageList); break;
                case Field.TypeMap: node.TypeMap = ReadInt32(); break;
                default: node.IsSetupRemoteConfig = ReadBool(); break;
            }
        }
        return node;
    }

    private UserData ReadUserData(Layout layout) => UserData.Restored(ReadBool());

    private ListNode ReadStageList(Layout layout)
    {
        var node = new ListNode();
        foreach (var field in layout.Fields)
        {
            switch (field)
            {
                case Field.Items: node.Items = ReadLink(ClassKind.StageArray); break;
                case Field.Size: node.Size = ReadInt32(); break;
                default: ReadInt32(); break; // the list's change counter
            }
        }
        return node;
    }

    private StageData ReadStage(Layout layout)
    {
        var stage = new StageData();
        foreach (var field in layout.Fields)
        {
            switch (field)
            {
                case Field.Level: stage.level = ReadInt32(); break;
                case Field.PercentPass: stage.percentPass = ReadSingle(); break;
                case Field.FailCount: stage.failCount = ReadInt32(); break;
                case Field.WinCount: stage.winCount = ReadInt32(); break;
                case Field.Name: stage.name = ReadStringMember(stage, field); break;
                case Field.Id: stage.id = ReadStringMember(stage, field); break;
                case Field.IdThumb: stage.idThumb = ReadStringMember(stage, field); break;
                case Field.Description: stage.description = ReadStringMember(stage, field); break;
                case Field.Index: stage.index = ReadInt32(); break;
                case Field.UnlockType:
                {
                    var link = ReadLink(ClassKind.UnlockType);
                    if (link.HasId) _stageLinks.Add((stage, field, link.Id));
                    else stage.unlockType = link.Inline is UnlockType value ? value : throw Decline.Instance;
                    break;
                }
                case Field.UnlockPrice: stage.unlockPrice = ReadInt32(); break;
                case Field.IsUnlocked: stage.isUnlocked = ReadBool(); break;
                case Field.IsSelected: stage.isSelected = ReadBool(); break;
                case Field.Count: stage.count = ReadInt32(); break;
                case Field.CountHit: stage.countHit = ReadInt32(); break;
                default: stage.unlockPay = ReadInt32(); break;
            }
        }
        return stage;
    }

    private object ReadUnlockType(Layout layout) => (UnlockType)ReadInt32();

    private ArrayNode ReadArray()
    {
        int id = ReadInt32();
        Expect(ReadByte() == 0 && ReadInt32() == 1); // one dimension, no offsets
        int length = ReadInt32();
        Expect(length >= 0 && length <= SaveFileReader.MaxArraySlots);
        Expect(ReadByte() == BinaryClass && IsName(ReadString(), SaveFileNames.StageData));
        Expect(_libraries.Contains(ReadInt32()));

        var node = new ArrayNode { Length = length };
        int position = 0;
        while (position < length)
        {
            byte kind = ReadByte();
            switch (kind)
            {
                case RecordType.MemberReference:
                    node.Slots.Add(new Slot(position++, Reference(ClassKind.StageData)));
                    break;
                case RecordType.ObjectNull: position++; break;
                case RecordType.ObjectNullMultiple256: position = AddNulls(position, ReadByte(), length); break;
                case RecordType.ObjectNullMultiple: position = AddNulls(position, ReadInt32(), length); break;
                case RecordType.BinaryLibrary: ReadLibrary(); break;
                case RecordType.ClassWithMembersAndTypes:
                case RecordType.ClassWithId:
                    node.Slots.Add(new Slot(position++, new Link { Inline = ReadClass(kind, ClassKind.StageData) }));
                    break;
                default: throw Decline.Instance;
            }
        }
        Define(id, node);
        return node;
    }

    private Link Reference(ClassKind expected)
    {
        var link = new Link { Id = ReadInt32(), HasId = true };
        _links.Add((link.Id, expected));
        return link;
    }

    private static int AddNulls(int position, int count, int length)
    {
        Expect(count >= 1 && count <= length - position);
        return position + count;
    }

    private string ReadStringRecord()
    {
        int id = ReadInt32();
        var value = ReadString();
        Define(id, value);
        return value;
    }

    /// <summary>A string member: a string record in place, a reference to one, or null.</summary>
    private string? ReadStringMember(StageData stage, Field field)
    {
        switch (ReadByte())
        {
            case RecordType.BinaryObjectString: return ReadStringRecord();
            case RecordType.ObjectNull: return null;
            case RecordType.MemberReference:
                _stageLinks.Add((stage, field, ReadInt32()));
                return null;
            default: throw Decline.Instance;
        }
    }

    /// <summary>An object member: in place, a reference to an object anywhere in the file, or null.</summary>
    private Link ReadLink(ClassKind expected)
    {
        while (true)
        {
            byte kind = ReadByte();
            switch (kind)
            {
                case RecordType.MemberReference: return Reference(expected);
                case RecordType.ObjectNull: return default;
                case RecordType.BinaryLibrary: ReadLibrary(); continue;
                case RecordType.BinaryArray when expected == ClassKind.StageArray: return new Link { Inline = ReadArray() };
                case RecordType.ClassWithMembersAndTypes:
                case RecordType.SystemClassWithMembersAndTypes:
                case RecordType.ClassWithId:
                    return new Link { Inline = ReadClass(kind, expected) };
                default: throw Decline.Instance;
            }
        }
    }

    // ---- class metadata --------------------------------------------------------------

    private Layout ReadLayout(byte kind)
    {
        var name = ReadString();
        int count = ReadInt32();
        Expect(count >= 1 && count <= SaveFileNames.StageDataMembers.Length);
        var names = new string[count];
        for (int i = 0; i < count; i++) names[i] = ReadString();
        var types = new byte[count];
        for (int i = 0; i < count; i++) types[i] = ReadByte();
        var infos = new object?[count];
        for (int i = 0; i < count; i++)
        {
            infos[i] = types[i] switch
            {
                BinaryPrimitive => ReadByte(),
                BinaryString => null,
                BinarySystemClass => ReadString(),
                BinaryClass => ReadClassTypeInfo(),
                _ => throw Decline.Instance,
            };
        }
        if (kind == RecordType.ClassWithMembersAndTypes) Expect(_libraries.Contains(ReadInt32()));

        ClassKind classKind;
        if (IsStageListName(name)) classKind = ClassKind.StageList;
        else
        {
            Expect(kind == RecordType.ClassWithMembersAndTypes);
            if (IsName(name, SaveFileNames.GameData)) classKind = ClassKind.GameData;
            else if (IsName(name, SaveFileNames.UserData)) classKind = ClassKind.UserData;
            else if (IsName(name, SaveFileNames.StageData)) classKind = ClassKind.StageData;
            else if (IsName(name, SaveFileNames.UnlockType)) classKind = ClassKind.UnlockType;
            else throw Decline.Instance;
        }

        var expected = Members.Of(classKind);
        Expect(count == expected.Length);
        var fields = new Field[count];
        var seen = 0L;
        for (int i = 0; i < count; i++)
        {
            int j = Array.FindIndex(expected, m => m.Name == names[i]);
            Expect(j >= 0 && (seen & (1L << j)) == 0);
            seen |= 1L << j;
            Expect(expected[j].Matches(types[i], infos[i]));
            fields[i] = expected[j].Field;
        }
        return new Layout(classKind, fields);
    }

    private string ReadClassTypeInfo()
    {
        var name = ReadString();
        Expect(_libraries.Contains(ReadInt32()));
        return name;
    }

    private static bool IsName(string fullName, string ours) => SaveFileNames.Names(fullName, ours);

    /// <summary>
    /// "System.Collections.Generic.List`1[[StageData, any library]]", parsed as the general reader
    /// parses it. The list's own library comes from its record, so a name that carries one is refused there.
    /// </summary>
    private static bool IsStageListName(string name) =>
        name.StartsWith(SaveFileNames.ListDefinition, StringComparison.Ordinal)
        && SaveFileReader.TryParseTypeName(name, out var type) && type.AssemblyName is null && SaveFileReader.IsStageListType(type);

    // ---- resolving references --------------------------------------------------------

    private GameData Resolve(int rootId)
    {
        var root = Lookup(rootId) as GameNode ?? throw Decline.Instance;
        // Every reference in the file must land on an object of its member's kind, reachable or not.
        foreach (var (id, kind) in _links) Expect(IsKind(Lookup(id), kind));
        foreach (var (stage, field, id) in _stageLinks)
        {
            var target = Lookup(id);
            switch (field)
            {
                case Field.UnlockType: stage.unlockType = target is UnlockType value ? value : throw Decline.Instance; break;
                case Field.Name: stage.name = AsString(target); break;
                case Field.Id: stage.id = AsString(target); break;
                case Field.IdThumb: stage.idThumb = AsString(target); break;
                default: stage.description = AsString(target); break;
            }
        }

        var data = new GameData
        {
            typeMap = root.TypeMap,
            isSetupRemoteConfig = root.IsSetupRemoteConfig,
            user = Follow(root.User) switch { null => null, UserData user => user, _ => throw Decline.Instance },
        };
        switch (Follow(root.Stages))
        {
            case null: data.stages = new List<StageData>(); break;
            case ListNode list: data.stages = Stages(list); break;
            default: throw Decline.Instance;
        }
        return data;
    }

    private List<StageData> Stages(ListNode list)
    {
        switch (Follow(list.Items))
        {
            case null:
                Expect(list.Size == 0);
                return new List<StageData>();
            case ArrayNode array:
                Expect(list.Size >= 0 && list.Size <= array.Length);
                var stages = new List<StageData>(Math.Min(list.Size, array.Slots.Count));
                foreach (var slot in array.Slots)
                {
                    if (slot.Position >= list.Size) break;
                    stages.Add(Follow(slot.Link) as StageData ?? throw Decline.Instance);
                }
                return stages;
            default: throw Decline.Instance;
        }
    }

    private static bool IsKind(object target, ClassKind kind) => kind switch
    {
        ClassKind.UserData => target is UserData,
        ClassKind.StageList => target is ListNode,
        ClassKind.StageArray => target is ArrayNode,
        ClassKind.StageData => target is StageData,
        ClassKind.UnlockType => target is UnlockType,
        _ => target is GameNode,
    };

    private object? Follow(Link link) => link.HasId ? Lookup(link.Id) : link.Inline;

    private object Lookup(int id) => _objects.TryGet(id, out var value) ? value : throw Decline.Instance;

    private static string AsString(object target) => target as string ?? throw Decline.Instance;

    // Id 0 means "no object" in the format; the general reader refuses a record that claims it.
    private void Define(int id, object value) => Expect(id != 0 && _objects.TryAdd(id, value));

    // ---- raw input -------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private byte ReadByte()
    {
        if (_pos >= _end) throw Decline.Instance;
        return _bytes[_pos++];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int ReadInt32()
    {
        if (_end - _pos < 4) throw Decline.Instance;
        int value = BinaryPrimitives.ReadInt32LittleEndian(_bytes.AsSpan(_pos, 4));
        _pos += 4;
        return value;
    }

    private float ReadSingle() => BitConverter.Int32BitsToSingle(ReadInt32());

    private bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        _ => throw Decline.Instance,
    };

    private int ReadLength()
    {
        // 7-bit encoded, at most five bytes (the fifth carrying only the top four bits, as
        // the general reader insists), never more than the bytes left.
        uint value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            if (shift == 28 && b > 0x0F) throw Decline.Instance;
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (value > (uint)(_end - _pos)) throw Decline.Instance;
                return (int)value;
            }
        }
        throw Decline.Instance;
    }

    private string ReadString()
    {
        int length = ReadLength();
        // The general reader refuses text that is not UTF-8, so this path does too.
        Expect(Utf8.IsValid(_bytes.AsSpan(_pos, length)));
        var value = Encoding.UTF8.GetString(_bytes, _pos, length);
        _pos += length;
        return value;
    }

    private static void Expect(bool condition)
    {
        if (!condition) throw Decline.Instance;
    }

    // ---- shapes ----------------------------------------------------------------------

    private const byte BinaryPrimitive = 0, BinaryString = 1, BinarySystemClass = 3, BinaryClass = 4;
    private const byte PrimitiveBoolean = 1, PrimitiveInt32 = 8, PrimitiveSingle = 11;

    private enum ClassKind : byte { GameData, UserData, StageList, StageArray, StageData, UnlockType }

    private enum Field : byte
    {
        User, Stages, TypeMap, IsSetupRemoteConfig,
        IsRemovedAds,
        Items, Size, Version,
        Level, PercentPass, FailCount, WinCount, Name, Id, IdThumb, Index, Description,
        UnlockType, UnlockPrice, IsUnlocked, IsSelected, Count, CountHit, UnlockPay,
        Value,
    }

    private sealed record Layout(ClassKind Kind, Field[] Fields);

    private readonly record struct Member(string Name, Field Field, byte Type, object? Info)
    {
        public bool Matches(byte type, object? info)
        {
            if (Field == Field.Stages)
            {
                // A list is a system class, though a writer may name its library outright.
                return (type == BinarySystemClass || type == BinaryClass) && info is string list && IsStageListName(list);
            }
            if (type != Type) return false;
            return Type switch
            {
                BinaryPrimitive => info is byte code && code == (byte)Info!,
                BinaryClass => info is string name && IsName(name, (string)Info!),
                _ => true,
            };
        }
    }

    private static class Members
    {
        private static readonly Member[] Game =
        [
            new("user", Field.User, BinaryClass, SaveFileNames.UserData),
            new("stages", Field.Stages, BinarySystemClass, null),
            new("typeMap", Field.TypeMap, BinaryPrimitive, PrimitiveInt32),
            new("isSetupRemoteConfig", Field.IsSetupRemoteConfig, BinaryPrimitive, PrimitiveBoolean),
        ];

        private static readonly Member[] User = [new("_isRemovedAds", Field.IsRemovedAds, BinaryPrimitive, PrimitiveBoolean)];

        private static readonly Member[] List =
        [
            new("_items", Field.Items, BinaryClass, SaveFileNames.StageDataArray),
            new("_size", Field.Size, BinaryPrimitive, PrimitiveInt32),
            new("_version", Field.Version, BinaryPrimitive, PrimitiveInt32),
        ];

        private static readonly Member[] Stage =
        [
            new("level", Field.Level, BinaryPrimitive, PrimitiveInt32),
            new("percentPass", Field.PercentPass, BinaryPrimitive, PrimitiveSingle),
            new("failCount", Field.FailCount, BinaryPrimitive, PrimitiveInt32),
            new("winCount", Field.WinCount, BinaryPrimitive, PrimitiveInt32),
            new("name", Field.Name, BinaryString, null),
            new("id", Field.Id, BinaryString, null),
            new("idThumb", Field.IdThumb, BinaryString, null),
            new("index", Field.Index, BinaryPrimitive, PrimitiveInt32),
            new("description", Field.Description, BinaryString, null),
            new("unlockType", Field.UnlockType, BinaryClass, SaveFileNames.UnlockType),
            new("unlockPrice", Field.UnlockPrice, BinaryPrimitive, PrimitiveInt32),
            new("isUnlocked", Field.IsUnlocked, BinaryPrimitive, PrimitiveBoolean),
            new("isSelected", Field.IsSelected, BinaryPrimitive, PrimitiveBoolean),
            new("count", Field.Count, BinaryPrimitive, PrimitiveInt32),
            new("countHit", Field.CountHit, BinaryPrimitive, PrimitiveInt32),
            new("unlockPay", Field.UnlockPay, BinaryPrimitive, PrimitiveInt32),
        ];

        private static readonly Member[] Unlock = [new("value__", Field.Value, BinaryPrimitive, PrimitiveInt32)];

        public static Member[] Of(ClassKind kind) => kind switch
        {
            ClassKind.GameData => Game,
            ClassKind.UserData => User,
            ClassKind.StageList => List,
            ClassKind.StageData => Stage,
            ClassKind.UnlockType => Unlock,
            _ => throw Decline.Instance,
        };
    }

    private struct Link
    {
        public object? Inline;
        public int Id;
        public bool HasId;
    }

    private readonly record struct Slot(int Position, Link Link);

    private sealed class GameNode
    {
        public Link User;
        public Link Stages;
        public int TypeMap;
        public bool IsSetupRemoteConfig;
    }

    private sealed class ListNode
    {
        public Link Items;
        public int Size;
    }

    private sealed class ArrayNode
    {
        public int Length;
        public readonly List<Slot> Slots = new();
    }

    private sealed class Library
    {
        public static readonly Library Instance = new();
    }

    private sealed class Decline : Exception
    {
        public static readonly Decline Instance = new();
    }

    /// <summary>Object ids to objects: open addressing in two plain arrays, which stay small enough to keep clear of the large-object heap for saves of a few thousand stages.</summary>
    private sealed class IdTable
    {
        private int[] _keys = new int[64];
        private object?[] _values = new object?[64];
        private int _count;

        public bool TryAdd(int key, object value)
        {
            if ((_count + 1) * 2 > _keys.Length) Grow();
            int mask = _keys.Length - 1;
            for (int i = Hash(key) & mask; ; i = (i + 1) & mask)
            {
                if (_values[i] is null)
                {
                    _keys[i] = key;
                    _values[i] = value;
                    _count++;
                    return true;
                }
                if (_keys[i] == key) return false;
            }
        }

        public bool TryGet(int key, out object value)
        {
            int mask = _keys.Length - 1;
            for (int i = Hash(key) & mask; ; i = (i + 1) & mask)
            {
                var found = _values[i];
                if (found is null) break;
                if (_keys[i] == key)
                {
                    value = found;
                    return true;
                }
            }
            value = null!;
            return false;
        }

        private static int Hash(int key) => (int)(((uint)key * 2654435769u) >> 7);

        private void Grow()
        {
            var keys = _keys;
            var values = _values;
            _keys = new int[keys.Length * 2];
            _values = new object?[keys.Length * 2];
            _count = 0;
            for (int i = 0; i < keys.Length; i++)
                if (values[i] is { } v) TryAdd(keys[i], v);
        }
    }
}
