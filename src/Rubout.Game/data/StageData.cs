namespace Rubout.Data;

/// <summary>One level of the game: the catalogue item plus its level number and counters.</summary>
[Serializable]
public class StageData : SaveData
{
    /// <summary>Level number shown to the player, from 1; saved stages are matched back by it.</summary>
    public int level;

    /// <summary>Imported with the stage rows of the authoring sheet; not read during play.</summary>
    public float percentPass;

    /// <summary>−1 after a catalogue reset; restored from saves and reported in analytics.</summary>
    public int failCount;

    public int winCount;
}
