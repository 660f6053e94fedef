namespace Rubout.Data.Save;

/// <summary>
/// The class and member names "GameData.gd" holds. They are the names the save format has
/// always used (plain class names, authored field names), so they stay as they are even
/// though our classes live in a namespace.
/// </summary>
internal static class SaveFileNames
{
    public const string GameData = "GameData";
    public const string UserData = "UserData";
    public const string StageData = "StageData";
    public const string StageDataArray = "StageData[]";
    public const string UnlockType = "UnlockType";
    public const string ListDefinition = "System.Collections.Generic.List`1";

    /// <summary>Our namespace, which other writers of the format put before the class names.</summary>
    public const string Namespace = "Rubout.Data.";

    /// <summary>
    /// The game's library as the save names it: its module name with version 0.0.0.0, whatever
    /// version the build stamps on the assembly, so every build writes the same record.
    /// </summary>
    public static readonly string Library = typeof(GameData).Assembly.GetName().Name + ", Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>The stage list's type as the runtime library names a list of our stages.</summary>
    public static readonly string StageList = ListDefinition + "[[" + StageData + ", " + Library + "]]";

    public static readonly string[] GameDataMembers = ["user", "stages", "typeMap", "isSetupRemoteConfig"];
    public static readonly string[] UserDataMembers = ["_isRemovedAds"];
    public static readonly string[] ListMembers = ["_items", "_size", "_version"];
    public static readonly string[] UnlockTypeMembers = ["value__"];

    /// <summary>The stage's own fields first, then the inherited ones, each without a prefix.</summary>
    public static readonly string[] StageDataMembers =
    [
        "level", "percentPass", "failCount", "winCount",
        "name", "id", "idThumb", "index", "description", "unlockType", "unlockPrice",
        "isUnlocked", "isSelected", "count", "countHit", "unlockPay",
    ];

    /// <summary>Whether a class name read from a file names one of ours (plain, or with our namespace).</summary>
    public static bool Names(string fullName, string ours) =>
        fullName == ours || (fullName.Length == Namespace.Length + ours.Length
            && fullName.StartsWith(Namespace, StringComparison.Ordinal) && fullName.EndsWith(ours, StringComparison.Ordinal));
}
