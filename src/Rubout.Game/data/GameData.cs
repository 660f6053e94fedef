namespace Rubout.Data;

/// <summary>The root of what "GameData.gd" holds.</summary>
[Serializable]
public class GameData
{
    public UserData? user;

    /// <summary>The unlocked stages at the time of saving; the data manager fills it just before each save.</summary>
    public List<StageData> stages;

    /// <summary>Written as −1 and never read back: the live choice is the data manager's own.</summary>
    public int typeMap;

    /// <summary>Written as false and never read back.</summary>
    public bool isSetupRemoteConfig;

    public GameData()
    {
        user = new UserData();
        stages = new List<StageData>();
        typeMap = -1;
    }
}
