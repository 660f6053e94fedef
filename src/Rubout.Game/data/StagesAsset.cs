using Rubout.Platform.Logging;

namespace Rubout.Data;

/// <summary>
/// The game's levels in one play order with their unlock and selection state. A stage's
/// <see cref="SaveData.index"/> is its position (lookups by position use it), its
/// <see cref="StageData.level"/> the number the player sees (saves are matched back by it),
/// and its <see cref="SaveData.name"/> the level template it loads ("Level_" + number, maybe "_b").
/// </summary>
public class StagesAsset : BaseAsset<StageData>
{
    // Sheet Config
    public string associatedSheetId = "";
    public string associatedWorksheet = "";

    public StagesAsset()
    {
    }

    public StagesAsset(List<StageData> stages)
    {
        associatedSheetId = "";
        associatedWorksheet = "";
        list = stages;
    }

    /// <summary>The unlocked stages themselves (not copies), in catalogue order.</summary>
    public List<StageData> stageSaveList => list.Where(static stage => stage.isUnlocked).ToList();

    /// <summary>Makes the first unlocked stage after the current one current, and returns the current stage.</summary>
    public StageData? Next()
    {
        var from = Current;
        if (from is null) return null;
        var next = list.FirstOrDefault(stage => stage.isUnlocked && stage.index > from.index);
        if (next is not null) Current = next;
        return Current;
    }

    /// <summary>Makes the stage with this index current (nothing changes when there is none) and returns the current stage.</summary>
    public StageData? StageSelect(int index)
    {
        var stage = StageStatus(index);
        if (stage is not null) Current = stage;
        return Current;
    }

    /// <summary>The last unlocked stage in catalogue order; the current one when none is unlocked.</summary>
    public StageData? MaxStageUnlock() => list.LastOrDefault(static stage => stage.isUnlocked) ?? Current;

    /// <summary>The stage whose index is <paramref name="index"/>, or none.</summary>
    public StageData? StageStatus(int index) => list.FirstOrDefault(stage => stage.index == index);

    /// <summary>Authoring: appends stages "Level_n" up to <paramref name="maxLevel"/>.</summary>
    public void AddLevel(int maxLevel)
    {
        for (int n = list.Count + 1; n <= maxLevel; n++)
        {
            var name = "Level_" + n;
            list.Add(new StageData { id = name, name = name, level = n });
        }
    }

    /// <summary>Renumbers the stages and clears all progress: only the first stays unlocked.</summary>
    public override void ResetData()
    {
        base.ResetData();
        for (int i = 0; i < list.Count; i++)
        {
            var stage = list[i];
            stage.index = i;
            stage.level = i + 1;
            stage.isUnlocked = i == 0;
            stage.failCount = -1;
            stage.winCount = 0;
        }
        Log.Info("Reset Level ");
    }

    /// <summary>
    /// Restores one saved stage onto the stage with the same level number: it becomes unlocked and
    /// takes the saved selection and counters. Name, id, index, prices and pass fraction stay as authored.
    /// </summary>
    public void LoadLevelFromData(StageData stage)
    {
        var target = list.FirstOrDefault(s => s.level == stage.level);
        if (target is null) return;
        target.isUnlocked = true;
        target.isSelected = stage.isSelected;
        target.failCount = stage.failCount;
        target.winCount = stage.winCount;
    }

    /// <summary>Authoring: imports one sheet row onto the stage at index <paramref name="id"/>.</summary>
    public void UpdateData(int id, string level, float percent)
    {
        var stage = StageStatus(id);
        if (stage is null)
        {
            Log.Info("Update Failed Level " + id);
            return;
        }
        stage.name = level;
        stage.id = level;
        stage.percentPass = percent;
    }
}
