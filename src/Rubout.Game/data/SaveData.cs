namespace Rubout.Data;

/// <summary>
/// One catalogue item. The field names are part of the save file's format, so they keep
/// their authored spelling and order.
/// </summary>
[Serializable]
public class SaveData
{
    public string? name;
    public string? id;
    public string? idThumb;
    public int index;
    public string? description;
    public UnlockType unlockType = UnlockType.Star;
    public int unlockPrice = 1;
    public bool isUnlocked;
    public bool isSelected;
    public int count;
    public int countHit;
    public int unlockPay;

    public SaveData()
    {
    }

    public SaveData(int index, string? id, string? name, string? description = "", bool isSelected = false,
        bool isUnlocked = false, int unlockPrice = 1, UnlockType unlockType = UnlockType.Star)
    {
        this.index = index;
        this.id = id;
        this.name = name;
        this.description = description;
        this.isSelected = isSelected;
        this.isUnlocked = isUnlocked;
        this.unlockPrice = unlockPrice;
        this.unlockType = unlockType;
    }

    public bool isCanUnlock => ItemExtend.IsCanUnlock(this);
}
