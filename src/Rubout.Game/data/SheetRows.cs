namespace Rubout.Data;

// The stage rows of the authoring spreadsheet, as authoring imports them through StagesAsset.UpdateData.

/// <summary>The sheet's stage columns.</summary>
[Serializable]
public class Columns
{
    public List<int> index = new();
    public List<string> level = new();
    public List<float> percentpass = new();
}

/// <summary>One stage row of the sheet.</summary>
[Serializable]
public class StageUpdateRow
{
    public int index;
    public string? level;
    public float percentpass;
}

/// <summary>The value-range answer of the spreadsheet service.</summary>
[Serializable]
public class GSUpdateData
{
    public string? range;
    public string? majorDimension;
    public List<List<string>> values = new();
}
