/*
 * Turns the in-memory save state into bytes in one forward pass over a growing buffer. Write
 * resets the buffer length, the string table and the id counter, emits the root and user records,
 * then hands the stages to WriteStageList. Ids are given out before the records they name, so the
 * passes over the stages must visit them in the same order. Member values carry neither names nor
 * types, so the order of value writes has to match the metadata blobs that MetadataBuilder encodes
 * when the type is initialised. The small output methods reserve their own space, which lets the
 * buffer move at almost any write.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;
using Rubout.Platform;

namespace Rubout.Data.Save;

/// <summary>
/// Writes a <see cref="GameData"/> graph as one MS-NRBF message, record for record what the
/// save file holds: header, library, the game data, its user record, the stage list with its
/// items array (as long as the list's capacity), the stages (the first with full metadata, the
/// rest reusing it; each unlock type as an inline value object), then the end record.
/// Objects, the library and strings share one id counter; a string object that repeats is
/// written once and referenced after that. The class metadata never changes, so it is encoded
/// once and copied. A writer reuses its buffer; it is not safe for concurrent use.
/// </summary>
internal sealed class SaveFileWriter
{
    private const int RootId = 1;
    private const int LibraryId = 2;

    private static readonly byte[] GameDataMetadata = EncodeGameDataMetadata();
    private static readonly byte[] UserDataMetadata = EncodeSimpleClass(SaveFileNames.UserData, SaveFileNames.UserDataMembers[0], PrimitiveBoolean);
    private static readonly byte[] ListMetadata = EncodeListMetadata();
    private static readonly byte[] ArrayElementType = EncodeArrayElementType();
    private static readonly byte[] StageDataMetadata = EncodeStageDataMetadata();
    private static readonly byte[] UnlockTypeMetadata = EncodeSimpleClass(SaveFileNames.UnlockType, SaveFileNames.UnlockTypeMembers[0], PrimitiveInt32);
    private static readonly byte[] LibraryName = EncodeString(SaveFileNames.Library);

    private static SaveFileWriter? _shared;

    /// <summary>
    /// The registered callback drops the shared writer together with its buffer and string table;
    /// the next read of Shared then creates a fresh one.
    /// </summary>
    static SaveFileWriter() => StaticState.Register(() => _shared = null);

    /// <summary>Saves run on the main thread only, so one writer and its buffer serve them all.</summary>
    public static SaveFileWriter Shared => _shared ??= new SaveFileWriter();

    /// <summary>
    /// Keyed by object identity, not by text: two equal strings that are separate objects get two
    /// ids and two records.
    /// </summary>
    private readonly Dictionary<string, int> _stringIds = new(ReferenceEqualityComparer.Instance);
    private byte[] _buffer;
    /// <summary>
    /// Bytes of _buffer that belong to the current message; anything beyond is leftover or unused
    /// space.
    /// </summary>
    private int _length;
    private int _nextId;

    /// <summary>
    /// Capacities below 64, including zero and negative ones, are raised to 64.
    /// </summary>
    public SaveFileWriter(int initialCapacity = 4096) => _buffer = new byte[Math.Max(64, initialCapacity)];

    /// <summary>Encodes the graph; the span stays valid until the next call.</summary>
    public ReadOnlySpan<byte> Write(GameData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Old bytes are not erased, only overwritten, which is why an earlier span goes stale. The
        // string ids must go too, because an id has meaning only inside one message.
        _length = 0;
        _stringIds.Clear();
        var stages = data.stages;
        int count = stages?.Count ?? 0;
        // A size estimate that spares repeated growth, not a limit. With 100 stages it asks for
        // 256 + 9600 = 9856 bytes, and longer content still grows the buffer later.
        Reserve(256 + count * 96);

        // SerializedStreamHeader: root id, header id, major and minor version.
        WriteByte(RecordType.SerializedStreamHeader);
        WriteInt32(RootId);
        WriteInt32(-1);
        WriteInt32(1);
        WriteInt32(0);

        WriteByte(RecordType.BinaryLibrary);
        WriteInt32(LibraryId);
        WriteBytes(LibraryName);

        // The root record refers to the user and the list before their own records appear, so
        // their ids are fixed here. With both present the user gets 3 and the list 4; without a
        // user the list gets 3. Zero can stand for null because real ids start at 1.
        _nextId = LibraryId + 1;
        int userId = data.user is null ? 0 : _nextId++;
        int listId = stages is null ? 0 : _nextId++;

        WriteByte(RecordType.ClassWithMembersAndTypes);
        WriteInt32(RootId);
        WriteBytes(GameDataMetadata);
        // These four values follow the member order and types in EncodeGameDataMetadata; swapping
        // two of them would make a reader assign them to the wrong members.
        WriteReferenceOrNull(userId);
        WriteReferenceOrNull(listId);
        WriteInt32(data.typeMap);
        WriteBool(data.isSetupRemoteConfig);

        if (data.user is { } user)
        {
            WriteByte(RecordType.ClassWithMembersAndTypes);
            WriteInt32(userId);
            WriteBytes(UserDataMetadata);
            WriteBool(user.isRemovedAds);
        }

        if (stages is not null) WriteStageList(stages, listId);

        WriteByte(RecordType.MessageEnd);
        // The span is taken last because growth during the writes may have replaced the array.
        return _buffer.AsSpan(0, _length);
    }

    private void WriteStageList(List<StageData> stages, int listId)
    {
        int arrayId = _nextId++;
        int count = stages.Count;
        // The array length must cover the stages, otherwise the trailing null run below would come
        // out negative.
        int capacity = Math.Max(stages.Capacity, count);

        WriteByte(RecordType.SystemClassWithMembersAndTypes);
        WriteInt32(listId);
        WriteBytes(ListMetadata);
        WriteReference(arrayId);
        WriteInt32(count);
        WriteInt32(ListVersion<StageData>.Of(stages));

        // The items array: one slot per unit of capacity, references to the stages first.
        WriteByte(RecordType.BinaryArray);
        WriteInt32(arrayId);
        WriteByte(0); // single dimension
        // The rank, followed by the length of that one dimension.
        WriteInt32(1);
        WriteInt32(capacity);
        WriteBytes(ArrayElementType);

        // Stage ids are handed out here in one unbroken run, and the second loop counts through
        // them again. For A, null, B with capacity 4 and the counter at 6, the slots are reference
        // 6, one null, reference 7, one null; the records then use 6 and 7, and later ids start at
        // 8.
        int firstStageId = _nextId;
        int nulls = 0;
        for (int i = 0; i < count; i++)
        {
            // Nulls are only counted here and written as one run before the next reference.
            if (stages[i] is null) { nulls++; continue; }
            WriteNulls(nulls);
            nulls = 0;
            WriteReference(_nextId++);
        }
        // Null stages at the end of the list join the unused capacity in a single run.
        WriteNulls(nulls + capacity - count);

        // Zero means that no record of the class has been written in this message. Unlock type ids
        // are negative, so WriteClassHead has to test for zero and not for a positive id.
        int stageMetadataId = 0, unlockMetadataId = 0;
        int stageId = firstStageId;
        for (int i = 0; i < count; i++)
        {
            var stage = stages[i];
            // A null stage took no id in the first loop, so it must not advance stageId here
            // either.
            if (stage is null) continue;
            WriteClassHead(stageId++, ref stageMetadataId, StageDataMetadata);
            // StageData's own four fields come first, then those inherited from SaveData, in the
            // order EncodeStageDataMetadata lists them.
            WriteInt32(stage.level);
            WriteSingle(stage.percentPass);
            WriteInt32(stage.failCount);
            WriteInt32(stage.winCount);
            WriteStringMember(stage.name);
            WriteStringMember(stage.id);
            WriteStringMember(stage.idThumb);
            WriteInt32(stage.index);
            WriteStringMember(stage.description);

            // Value objects are written in place with ids of their own, below zero.
            WriteClassHead(-_nextId++, ref unlockMetadataId, UnlockTypeMetadata);
            // The enum goes out as its number, so Star is stored as 4 and renumbering UnlockType
            // would change what existing saves mean.
            WriteInt32((int)stage.unlockType);

            WriteInt32(stage.unlockPrice);
            WriteBool(stage.isUnlocked);
            WriteBool(stage.isSelected);
            WriteInt32(stage.count);
            WriteInt32(stage.countHit);
            WriteInt32(stage.unlockPay);
        }
    }

    /// <summary>The first record of a class carries its metadata; later ones name the first by its id.</summary>
    private void WriteClassHead(int id, ref int metadataId, byte[] metadata)
    {
        // With stage ids 6 and 7, the first record is id 6 plus the metadata, and the second is
        // just the two numbers 7 and 6.
        if (metadataId == 0)
        {
            metadataId = id;
            WriteByte(RecordType.ClassWithMembersAndTypes);
            WriteInt32(id);
            WriteBytes(metadata);
        }
        else
        {
            WriteByte(RecordType.ClassWithId);
            WriteInt32(id);
            WriteInt32(metadataId);
        }
    }

    private void WriteStringMember(string? value)
    {
        // A null takes no id. An empty string is not null: it gets an id and a record of length
        // zero.
        if (value is null)
        {
            WriteByte(RecordType.ObjectNull);
            return;
        }
        // AddLevel gives a stage's id and name the same string object, so the name is written in
        // full and the id becomes a reference to it.
        if (_stringIds.TryGetValue(value, out var known))
        {
            WriteReference(known);
            return;
        }
        int id = _nextId++;
        _stringIds.Add(value, id);
        // The prefix counts UTF-8 bytes, not characters: "é" is one character but two bytes.
        int bytes = Encoding.UTF8.GetByteCount(value);
        WriteByte(RecordType.BinaryObjectString);
        WriteInt32(id);
        Write7BitLength(bytes);
        Reserve(bytes);
        _length += Encoding.UTF8.GetBytes(value, _buffer.AsSpan(_length));
    }

    private void WriteNulls(int run)
    {
        // A run of zero writes nothing, which lets callers pass their count unchecked. The short
        // form holds its count in one byte, so 255 is its limit; a run of 300 takes the form with
        // a four-byte count.
        if (run == 1) WriteByte(RecordType.ObjectNull);
        else if (run >= 2 && run <= 255)
        {
            WriteByte(RecordType.ObjectNullMultiple256);
            WriteByte((byte)run);
        }
        else if (run >= 256)
        {
            WriteByte(RecordType.ObjectNullMultiple);
            WriteInt32(run);
        }
    }

    private void WriteReferenceOrNull(int id)
    {
        if (id == 0) WriteByte(RecordType.ObjectNull);
        else WriteReference(id);
    }

    private void WriteReference(int id)
    {
        WriteByte(RecordType.MemberReference);
        WriteInt32(id);
    }

    // ---- raw output ------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Reserve(int bytes)
    {
        if (_buffer.Length - _length < bytes) Grow(bytes);
    }

    private void Grow(int bytes)
    {
        // Doubling keeps copies rare, while the second term covers a single write larger than
        // that. The array is replaced, so callers must read _buffer after reserving, not before.
        var next = new byte[Math.Max(_buffer.Length * 2, _length + bytes)];
        _buffer.AsSpan(0, _length).CopyTo(next);
        _buffer = next;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WriteByte(byte value)
    {
        Reserve(1);
        _buffer[_length++] = value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WriteInt32(int value)
    {
        Reserve(4);
        // Little-endian on any machine, matching what BinaryWriter produces for the metadata.
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(_length, 4), value);
        _length += 4;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WriteSingle(float value)
    {
        Reserve(4);
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_length, 4), value);
        _length += 4;
    }

    private void WriteBytes(byte[] bytes)
    {
        Reserve(bytes.Length);
        bytes.CopyTo(_buffer, _length);
        _length += bytes.Length;
    }

    private void Write7BitLength(int value)
    {
        // Seven bits per byte means a 32-bit value needs at most five, so the loop can store
        // without further checks.
        Reserve(5);
        uint v = (uint)value;
        while (v >= 0x80)
        {
            // The low seven bits go first, with the high bit saying that more follow. A length of
            // 300 becomes AC 02: 300 leaves 2C in the low bits, plus 80, and 300 >> 7 is 2.
            _buffer[_length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buffer[_length++] = (byte)v;
    }

    // ---- metadata, encoded once ------------------------------------------------------

    private const byte BinaryPrimitive = 0, BinaryString = 1, BinarySystemClass = 3, BinaryClass = 4;
    /// <summary>
    /// A member of kind BinaryPrimitive needs one of these codes as its additional type
    /// information.
    /// </summary>
    private const byte PrimitiveBoolean = 1, PrimitiveInt32 = 8, PrimitiveSingle = 11;

    private static byte[] EncodeGameDataMetadata()
    {
        var m = new MetadataBuilder();
        m.ClassInfo(SaveFileNames.GameData, SaveFileNames.GameDataMembers);
        // One kind per member comes first, then the details in the same order: class name and
        // library for the user, a bare name for the list, a type code for each primitive. The last
        // number is the library of GameData itself.
        m.Bytes(BinaryClass, BinarySystemClass, BinaryPrimitive, BinaryPrimitive);
        m.ClassTypeInfo(SaveFileNames.UserData);
        m.String(SaveFileNames.StageList);
        m.Bytes(PrimitiveInt32, PrimitiveBoolean);
        m.Int32(LibraryId);
        return m.ToArray();
    }

    private static byte[] EncodeListMetadata()
    {
        var m = new MetadataBuilder();
        m.ClassInfo(SaveFileNames.StageList, SaveFileNames.ListMembers);
        m.Bytes(BinaryClass, BinaryPrimitive, BinaryPrimitive);
        m.ClassTypeInfo(SaveFileNames.StageDataArray);
        m.Bytes(PrimitiveInt32, PrimitiveInt32);
        // No library id closes this blob, since a system class record has no such field; the items
        // array above still names the library of its element class.
        return m.ToArray();
    }

    private static byte[] EncodeArrayElementType()
    {
        var m = new MetadataBuilder();
        m.Bytes(BinaryClass);
        m.ClassTypeInfo(SaveFileNames.StageData);
        return m.ToArray();
    }

    private static byte[] EncodeStageDataMetadata()
    {
        var m = new MetadataBuilder();
        m.ClassInfo(SaveFileNames.StageData, SaveFileNames.StageDataMembers);
        // level, percentPass, failCount, winCount, name, id, idThumb, index, description,
        // unlockType, unlockPrice, isUnlocked, isSelected, count, countHit, unlockPay
        m.Bytes(BinaryPrimitive, BinaryPrimitive, BinaryPrimitive, BinaryPrimitive,
            BinaryString, BinaryString, BinaryString, BinaryPrimitive, BinaryString,
            BinaryClass, BinaryPrimitive, BinaryPrimitive, BinaryPrimitive, BinaryPrimitive, BinaryPrimitive, BinaryPrimitive);
        // Codes for level, percentPass, failCount, winCount and index. The string members between
        // them are skipped because their kind needs no further detail.
        m.Bytes(PrimitiveInt32, PrimitiveSingle, PrimitiveInt32, PrimitiveInt32, PrimitiveInt32);
        m.ClassTypeInfo(SaveFileNames.UnlockType);
        // The six primitives after unlockType. A new field needs its name, kind, type code and
        // value write added at matching positions.
        m.Bytes(PrimitiveInt32, PrimitiveBoolean, PrimitiveBoolean, PrimitiveInt32, PrimitiveInt32, PrimitiveInt32);
        m.Int32(LibraryId);
        return m.ToArray();
    }

    /// <summary>
    /// Fits only a class with exactly one primitive member.
    /// </summary>
    private static byte[] EncodeSimpleClass(string name, string member, byte primitive)
    {
        var m = new MetadataBuilder();
        m.ClassInfo(name, [member]);
        m.Bytes(BinaryPrimitive, primitive);
        m.Int32(LibraryId);
        return m.ToArray();
    }

    private static byte[] EncodeString(string value)
    {
        var m = new MetadataBuilder();
        m.String(value);
        return m.ToArray();
    }

    private sealed class MetadataBuilder
    {
        private readonly MemoryStream _out = new();
        private readonly BinaryWriter _writer;

        public MetadataBuilder() => _writer = new BinaryWriter(_out, Encoding.UTF8);

        // ClassInfo without its object id, which each record writes itself.
        public void ClassInfo(string name, string[] members)
        {
            String(name);
            // The member count tells a reader how many names, and later how many kinds, to expect.
            Int32(members.Length);
            foreach (var member in members) String(member);
        }

        public void ClassTypeInfo(string name)
        {
            String(name);
            Int32(LibraryId);
        }

        public void String(string value) => _writer.Write(value); // length-prefixed UTF-8, as the format wants
        public void Int32(int value) => _writer.Write(value);
        /// <summary>
        /// The byte array overload adds no length prefix, so the codes land exactly as given.
        /// </summary>
        public void Bytes(params byte[] bytes) => _writer.Write(bytes);

        public byte[] ToArray()
        {
            // Pushes anything the writer still holds into the stream before it is copied.
            _writer.Flush();
            return _out.ToArray();
        }
    }
}

/// <summary>The record type bytes of MS-NRBF that the save file uses.</summary>
internal static class RecordType
{
    public const byte SerializedStreamHeader = 0;
    public const byte ClassWithId = 1;
    public const byte SystemClassWithMembersAndTypes = 4;
    public const byte ClassWithMembersAndTypes = 5;
    public const byte BinaryObjectString = 6;
    public const byte BinaryArray = 7;
    public const byte MemberReference = 9;
    public const byte ObjectNull = 10;
    public const byte MessageEnd = 11;
    public const byte BinaryLibrary = 12;
    public const byte ObjectNullMultiple256 = 13;
    public const byte ObjectNullMultiple = 14;
}

/// <summary>A list's change counter, which the save format carries beside its items.</summary>
internal static class ListVersion<T>
{
    /// <summary>
    /// The accessor returns a reference into the list; returning by value hands callers a copy, so
    /// they cannot alter the counter.
    /// </summary>
    public static int Of(List<T> list) => Version(list);

    /// <summary>
    /// The runtime binds this to List&lt;T&gt;'s private field by name. On a runtime whose list
    /// lacks that field, the call throws instead of returning a default.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
    private static extern ref int Version(List<T> list);
}
