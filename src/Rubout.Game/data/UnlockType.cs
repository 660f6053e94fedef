namespace Rubout.Data;

/// <summary>The currency a catalogue item is unlocked with.</summary>
[Serializable]
public enum UnlockType
{
    None = 0,
    Gold = 1,
    Gem = 2,
    Ads = 3,
    Star = 4,
    All = 9999,
}
