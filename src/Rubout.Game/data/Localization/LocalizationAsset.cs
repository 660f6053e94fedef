using Rubout.Platform.Logging;

namespace Rubout.Data;

/// <summary>The authoring sheet's column kinds.</summary>
public enum LanguageType
{
    KEY = 1,
    ENGLISH = 2,
    VIETNAMESE = 3,
}

/// <summary>A row of an authoring sheet.</summary>
[Serializable]
public class GGData
{
    public string id = "";
    public string name = "";
    public int index;
}

/// <summary>A row of the per-level text table.</summary>
[Serializable]
public class GGLocalizationData : GGData
{
    public string English = "";
    public string Vietnamese = "";
}

/// <summary>
/// The authored per-level text table the data manager keeps. The texts shown while playing come
/// from the localization service; this table is kept for authoring.
/// </summary>
[Serializable]
public class LocalizationAsset
{
    public string associatedSheetId = "";
    public string associatedWorksheet = "";
    public List<GGLocalizationData> localization = [];

    public void ResetData()
    {
        for (int i = 0; i < localization.Count; i++)
        {
            localization[i].index = i;
            localization[i].English = "";
            localization[i].Vietnamese = "";
        }
        Log.Info("Reset Localization");
    }

    public void UpdateData(GGLocalizationData data)
    {
        var row = localization.FirstOrDefault(r => r.index == data.index);
        if (row is null)
        {
            Log.Info("Update Failed Level " + data.index);
            return;
        }
        row.id = data.name;
        row.name = data.name;
        row.English = data.English;
        row.Vietnamese = data.Vietnamese;
    }

    public void AddLevel(int maxLevel)
    {
        for (int n = localization.Count + 1; n <= maxLevel; n++)
            localization.Add(new GGLocalizationData { id = "Level_" + n, name = "Level_" + n, English = "Unknown", Vietnamese = "Unknown" });
    }
}
