namespace Rubout.Data;

public static class ItemExtend
{
    /// <summary>Every item can be unlocked; the price rules live with the catalogue.</summary>
    public static bool IsCanUnlock(SaveData item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return true;
    }
}
