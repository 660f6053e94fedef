using System.Formats.Nrbf;
using System.Reflection.Metadata;

namespace Rubout.Data.Save;

/// <summary>
/// Reads "GameData.gd" into our records, never resolving or loading a type. The general path
/// decodes the message with <see cref="NrbfDecoder"/> and maps it by class and member names:
/// every class must be one the save holds, with exactly its members and their types. Ids and
/// record order are not relied on, and reading stops at the end record. Nothing is allocated
/// from a count the file claims beyond what its own bytes bound. Saves of the usual shape take
/// <see cref="SaveFileFastPath"/>, which maps the same records in one pass without the decoder's
/// record graph (at a thousand stages that graph alone costs as much as the whole load may).
/// </summary>
internal static class SaveFileReader
{
    private static readonly PayloadOptions Options = new()
    {
        // Our type names are short; a long or deeply nested one is not ours.
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 8 },
    };

    public static GameData Read(byte[] bytes) => Read(bytes, 0, bytes.Length);

    /// <summary>
    /// Reads a save: the quick strict path when the file is exactly what a save holds, otherwise
    /// the general decoder, which also has the last word on every file the quick path declines.
    /// </summary>
    public static GameData Read(byte[] bytes, int offset, int count)
    {
        if (count == 0) throw new SaveFileException("The file is empty.");
        if (!NrbfDecoder.StartsWithPayloadHeader(bytes.AsSpan(offset, count))) throw new SaveFileException("The file is not a saved game.");
        return SaveFileFastPath.TryRead(bytes, offset, count) ?? ReadWithDecoder(bytes, offset, count);
    }

    /// <summary>
    /// The most slots a stage array may claim. A list's spare room costs the file next to nothing
    /// (one record for a whole run of empty slots), so the file's size says nothing about it;
    /// but the general decoder spreads the array out slot by slot, 8 bytes each. A million slots
    /// is far beyond any list a save can hold (a save of the largest size the game reads holds
    /// under 150,000 stages) and keeps that within 8 MB.
    /// </summary>
    public const int MaxArraySlots = 1 << 20;

    internal static bool TryParseTypeName(string name, out TypeName type) =>
        TypeName.TryParse(name.AsSpan(), out type!, Options.TypeNameParseOptions);

    internal static GameData ReadWithDecoder(byte[] bytes, int offset, int count)
    {
        if (count == 0) throw new SaveFileException("The file is empty.");
        if (!NrbfDecoder.StartsWithPayloadHeader(bytes.AsSpan(offset, count))) throw new SaveFileException("The file is not a saved game.");

        SerializationRecord root;
        using (var stream = new MemoryStream(bytes, offset, count, writable: false))
        {
            root = NrbfDecoder.Decode(stream, Options, leaveOpen: true);
        }
        return MapGameData(ExpectClass(root, SaveFileNames.GameData));
    }

    private static GameData MapGameData(ClassRecord record)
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
        data.stages = list is null ? new List<StageData>() : MapStageList(list);
        return data;
    }

    private static UserData MapUserData(ClassRecord record)
    {
        ExpectMembers(record, SaveFileNames.UserDataMembers);
        return UserData.Restored(GetBoolean(record, "_isRemovedAds"));
    }

    private static List<StageData> MapStageList(SerializationRecord record)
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
        if (length > MaxArraySlots) throw new SaveFileException($"The stage array claims {length} slots, more than a list of stages can have.");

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

    internal static bool IsStageListType(TypeName type)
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
