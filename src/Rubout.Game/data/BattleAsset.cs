namespace Rubout.Data;

/// <summary>A run of stages that a battle level closes; all values are stage indexes.</summary>
public sealed class ProgressData
{
    public int start;
    public int end;
    public int current;
}

/// <summary>Which levels are battle levels.</summary>
public class BattleAsset
{
    /// <summary>Level numbers (from 1) of the battle levels. <see cref="getProgressData()"/> sorts it in place.</summary>
    public List<int> BattleLevel = new();

    /// <summary>
    /// The segment of the current stage of the active catalogue: from the stage after the previous
    /// battle level to the battle level that closes it. None when there are no battle levels,
    /// since then nothing closes a segment.
    /// </summary>
    public ProgressData? getProgressData()
    {
        var current = DataManager.Instance.CurrentStage;
        return getProgressData(current?.index ?? 0);
    }

    public ProgressData? getProgressData(int currentIndex)
    {
        BattleLevel = BattleLevel.Order().ToList();
        if (BattleLevel.Count == 0) return null;
        var k = BattleLevel.FindIndex(level => level > currentIndex);
        if (k < 0) k = 0;
        return new ProgressData
        {
            current = currentIndex,
            end = BattleLevel[k] - 1,
            start = k > 0 ? BattleLevel[k - 1] : 0,
        };
    }
}
