using System.Formats.Nrbf;
using System.Reflection.Metadata;

namespace Rubout.Data.Save;

/// <summary>
/// Reads "GameData.gd" into our records. The message is decoded with <see cref="NrbfDecoder"/>,
/// which never resolves or loads a type, and mapped by class and member names: every class must
/// be one the save holds, with exactly its members and their types. Ids and record order are
/// not relied on, and reading stops at the end record. Nothing is allocated from a count the
/// file claims beyond what its own bytes bound.
/// </summary>
internal static class SaveFileReader
{
    private static readonly PayloadOptions Options = new()
    {
        // Our type names are short; a long or deeply nested one is not ours.
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 8 },
    };

    public static GameData Read(byte[] bytes) => Read(bytes, 0, bytes.Length);

    public static GameData Read(byte[] bytes, int offset, int count)
    {
        if (count == 0) throw new SaveFileException("The file is empty.");
        var payload = bytes.AsSpan(offset, count);
        if (!NrbfDecoder.StartsWithPayloadHeader(payload)) throw new SaveFileException("The file is not a saved game.");

        SerializationRecord root;
        using (var stream = new MemoryStream(bytes, offset, count, writable: false))
        {
            root = NrbfDecoder.Decode(stream, Options, leaveOpen: true);
        }
        return MapGameData(ExpectClass(root, SaveFileNames.GameData), count);
    }

    private static GameData MapGameData(ClassRecord record, int payloadLength)
    {
        ExpectMembers(record, SaveFileNames.GameDataMembers);
        var data = new GameData
        {
            typeMap = GetInt32(record, "typeMap"),
            isSetupRemoteConfig = GetBoolean(record, "isSetupRemoteConfig"),
        };

        var user = GetClass(record, "user");
        data.user = user is null ? null : MapUserData(ExpectClass(user, SaveFileNames.UserData));

        var list = GetClass(record, "stages");
        data.stages = list is null ? new List<StageData>() : MapStageList(list, payloadLength);
        return data;
    }

    private static UserData MapUserData(ClassRecord record)
    {
        ExpectMembers(record, SaveFileNames.UserDataMembers);
        return new UserData { isRemovedAds = GetBoolean(record, "_isRemovedAds") };
    }

    private static List<StageData> MapStageList(SerializationRecord record, int payloadLength)
    {
        if (record is not ClassRecord list || !IsStageListType(list.TypeName))
            throw new SaveFileException($"'stages' is a {Describe(record)}, not a list of stages.");
        ExpectMembers(list, SaveFileNames.ListMembers);

        int size = GetInt32(list, "_size");
        GetInt32(list, "_version");
        var itemsRecord = GetRecord(list, "_items");
        if (itemsRecord is null)
        {
            if (size != 0) throw new SaveFileException("The stage list has items but no array.");
            return new List<StageData>();
        }
        if (itemsRecord is not SZArrayRecord<SerializationRecord> items
            || !SaveFileNames.Names(items.TypeName.FullName, SaveFileNames.StageDataArray))
            throw new SaveFileException($"'_items' is a {Describe(itemsRecord)}, not an array of stages.");

        int length = items.Length;
        if (size < 0 || size > length) throw new SaveFileException($"The stage list claims {size} items in an array of {length}.");
        // Every slot in use costs bytes in the file, and a list's spare room is at most its size
        // again, so a claimed length beyond that is not a list we wrote; it is never allocated.
        if (length > 64 + 2L * payloadLength) throw new SaveFileException($"The stage array claims {length} slots in a file of {payloadLength} bytes.");

        var slots = items.GetArray();
        var stages = new List<StageData>(size);
        for (int i = 0; i < size; i++)
        {
            // An empty slot inside the list holds no stage and is left out.
            if (slots[i] is { } slot) stages.Add(MapStage(ExpectClass(slot, SaveFileNames.StageData)));
        }
        return stages;
    }

    private static StageData MapStage(ClassRecord record)
    {
        ExpectMembers(record, SaveFileNames.StageDataMembers);
        var unlock = GetClass(record, "unlockType") is { } u ? ExpectClass(u, SaveFileNames.UnlockType)
            : throw new SaveFileException("A stage has no unlock type.");
        ExpectMembers(unlock, SaveFileNames.UnlockTypeMembers);
        return new StageData
        {
            level = GetInt32(record, "level"),
            percentPass = GetSingle(record, "percentPass"),
            failCount = GetInt32(record, "failCount"),
            winCount = GetInt32(record, "winCount"),
            name = GetString(record, "name"),
            id = GetString(record, "id"),
            idThumb = GetString(record, "idThumb"),
            index = GetInt32(record, "index"),
            description = GetString(record, "description"),
            unlockType = (UnlockType)GetInt32(unlock, "value__"),
            unlockPrice = GetInt32(record, "unlockPrice"),
            isUnlocked = GetBoolean(record, "isUnlocked"),
            isSelected = GetBoolean(record, "isSelected"),
            count = GetInt32(record, "count"),
            countHit = GetInt32(record, "countHit"),
            unlockPay = GetInt32(record, "unlockPay"),
        };
    }

    // ---- checks ----------------------------------------------------------------------

    private static ClassRecord ExpectClass(SerializationRecord record, string className)
    {
        if (record is ClassRecord c && SaveFileNames.Names(c.TypeName.FullName, className)) return c;
        throw new SaveFileException($"Expected a {className} but found a {Describe(record)}.");
    }

    private static bool IsStageListType(TypeName type)
    {
        if (!type.IsConstructedGenericType) return false;
        if (type.GetGenericTypeDefinition().FullName != SaveFileNames.ListDefinition) return false;
        var arguments = type.GetGenericArguments();
        return arguments.Length == 1 && SaveFileNames.Names(arguments[0].FullName, SaveFileNames.StageData);
    }

    private static void ExpectMembers(ClassRecord record, string[] names)
    {
        int count = 0;
        foreach (var member in record.MemberNames)
        {
            if (++count > names.Length || Array.IndexOf(names, member) < 0)
                throw new SaveFileException($"{record.TypeName.FullName} has an unexpected member '{member}'.");
        }
        if (count != names.Length)
            throw new SaveFileException($"{record.TypeName.FullName} has {count} members, not {names.Length}.");
    }

    private static int GetInt32(ClassRecord record, string member) =>
        record.GetRawValue(member) is int value ? value : throw WrongType(record, member, "an Int32");

    private static float GetSingle(ClassRecord record, string member) =>
        record.GetRawValue(member) is float value ? value : throw WrongType(record, member, "a Single");

    private static bool GetBoolean(ClassRecord record, string member) =>
        record.GetRawValue(member) is bool value ? value : throw WrongType(record, member, "a Boolean");

    private static string? GetString(ClassRecord record, string member) => record.GetRawValue(member) switch
    {
        null => null,
        string text => text,
        _ => throw WrongType(record, member, "a string"),
    };

    private static SerializationRecord? GetRecord(ClassRecord record, string member) => record.GetRawValue(member) switch
    {
        null => null,
        SerializationRecord nested => nested,
        _ => throw WrongType(record, member, "an object"),
    };

    private static ClassRecord? GetClass(ClassRecord record, string member) => GetRecord(record, member) switch
    {
        null => null,
        ClassRecord nested => nested,
        var other => throw new SaveFileException($"{record.TypeName.FullName}.{member} is a {Describe(other)}, not an object."),
    };

    private static SaveFileException WrongType(ClassRecord record, string member, string expected) =>
        new($"{record.TypeName.FullName}.{member} is not {expected}.");

    private static string Describe(SerializationRecord record) => record switch
    {
        ClassRecord c => c.TypeName.FullName,
        ArrayRecord a => a.TypeName.FullName + " array",
        _ => record.RecordType.ToString(),
    };
}
