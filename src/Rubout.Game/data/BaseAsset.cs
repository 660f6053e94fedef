using System.Text.Json.Serialization;
using Rubout.Platform;
using Rubout.Platform.Logging;

namespace Rubout.Data;

/// <summary>
/// An authored catalogue of items of one record type, loaded once and then changed in memory
/// by the player's progress. It keeps the items in catalogue order and knows the current one:
/// a current item that <see cref="Current"/> resolves is unlocked and selected.
/// </summary>
public class BaseAsset<T> where T : SaveData
{
    public delegate void DataChangedDelegate(T current, List<T>? unlockedItems);

    // Cost Coin
    public int unlockCoinBase = 100;
    public float unlockCoinScale = 1.0f;
    public int unlockCoinMax = 300;

    // Cost Ads
    public int unlockAdsBase = 3;
    public float unlockAdsScale = 1.0f;
    public int unlockAdsMax = 5;

    // Cost Level (authoring only)
    public int unlockLevelBase = 3;
    public float unlockLevelScale = 3.0f;

    // Cost Star
    public int unlockStarBase = 1;
    public float unlockStarScale = 0.5f;
    public bool useRandom;

    private T? current;

    // Datas
    public List<T> list = new();

    private T? lastCheck;

    static BaseAsset() => StaticState.Register(() => OnChanged = null);

    /// <summary>Raised when the current item changes; shared by every catalogue of this item type.</summary>
    public static event DataChangedDelegate? OnChanged;

    /// <summary>
    /// The current item. Reading resolves it when unset: the last item that is both selected and
    /// unlocked, else the first item, which then becomes unlocked and selected. Writing moves the
    /// selection (callers unlock the item first) and raises <see cref="OnChanged"/>.
    /// </summary>
    [JsonIgnore]
    public T? Current
    {
        get
        {
            if (current is null || string.IsNullOrEmpty(current.name))
                current = list?.LastOrDefault(static item => item.isSelected && item.isUnlocked);
            if (current is null || string.IsNullOrEmpty(current.name))
            {
                current = list is { Count: > 0 } ? list[0] : null;
                if (current is not null)
                {
                    current.isUnlocked = true;
                    current.isSelected = true;
                }
            }
            return current;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, current)) return;
            if (current is not null) current.isSelected = false;
            current = value;
            value.isSelected = true;
            OnChanged?.Invoke(value, unlockedList);
        }
    }

    public void SetChanged(T data) => OnChanged?.Invoke(data, unlockedList);

    /// <summary>A new list of the unlocked items with a price of 0 or more, in catalogue order.</summary>
    public List<T>? unlockedList => list?.Where(static item => item.isUnlocked && item.unlockPrice >= 0).ToList();

    /// <summary>Copies of what a save needs to know of each unlocked or part-paid item.</summary>
    public List<SaveData> itemSaveList
    {
        get
        {
            var result = new List<SaveData>();
            if (list is null) return result;
            foreach (var item in list)
            {
                if (!item.isUnlocked && item.unlockPay <= 0) continue;
                result.Add(new SaveData
                {
                    id = item.id,
                    isUnlocked = item.isUnlocked,
                    isSelected = item.isSelected,
                    count = item.count,
                    unlockPay = item.unlockPay,
                });
            }
            return result;
        }
    }

    /// <summary>Merges saved items back by id. Unknown ids are skipped; a saved false never clears a flag.</summary>
    public void ConvertToData(List<SaveData> savedItems)
    {
        foreach (var saved in savedItems)
        {
            var item = list.FirstOrDefault(i => string.Equals(i.id, saved.id, StringComparison.Ordinal));
            if (item is null) continue;
            item.count = saved.count;
            item.unlockPay = saved.unlockPay;
            if (saved.isUnlocked) item.isUnlocked = true;
            if (saved.isSelected) item.isSelected = true;
        }
    }

    /// <summary>
    /// Merges saved stages back by id; a stage the catalogue lacks is appended as it is.
    /// The catalogue is renumbered afterwards.
    /// </summary>
    public void ConvertToData(List<StageData> savedStages)
    {
        foreach (var saved in savedStages)
        {
            try
            {
                var item = list.FirstOrDefault(i => string.Equals(i.id, saved.id, StringComparison.Ordinal));
                if (item is null)
                {
                    list.Add((T)(SaveData)saved);
                    continue;
                }
                item.index = saved.index;
                if (item is StageData stage)
                {
                    stage.level = saved.level;
                    stage.percentPass = saved.percentPass;
                }
                item.unlockPay = saved.unlockPay;
                if (saved.isUnlocked) item.isUnlocked = true;
                if (saved.isSelected) item.isSelected = true;
            }
            catch (Exception e)
            {
                Log.Error("ConvertToData: " + saved?.id + " " + e.Message);
            }
        }
        UpdateIndex();
    }

    /// <summary>
    /// A locked item of the given currency whose price is within <paramref name="value"/>, other than
    /// the one returned last time; the first such item, or a random one.
    /// </summary>
    public T? GetCanUnlock(UnlockType unlockType, int value, bool random)
    {
        try
        {
            if (list is null) return null;
            bool Qualifies(T item) => !item.isUnlocked && item.unlockType == unlockType && item.unlockPrice <= value
                && (lastCheck is null || !string.Equals(item.id, lastCheck.id, StringComparison.Ordinal));
            T? found;
            if (random)
            {
                var candidates = list.Where(Qualifies).ToList();
                found = candidates.Count == 0 ? null : candidates[Random.Shared.Next(candidates.Count)];
            }
            else found = list.FirstOrDefault(Qualifies);
            if (found is not null) lastCheck = found;
            return found;
        }
        catch (Exception e)
        {
            Log.Error("GetCanUnlockRandom: " + e.Message);
            return null;
        }
    }

    /// <summary>The first item, in catalogue order, whose index is greater than <paramref name="index"/>.</summary>
    public T? GetNext(int index) => list?.FirstOrDefault(item => item.index > index);

    /// <summary>Authoring: ids from names, without apostrophes and with underscores for spaces.</summary>
    public void UpdateIdByName()
    {
        foreach (var item in list)
        {
            item.id = item.name?.Replace("'", "").Replace(" ", "_");
            LogIfDuplicated(item);
        }
        Log.Info("Update Id By Name");
    }

    /// <summary>Authoring: every item's index becomes its position.</summary>
    public void UpdateIndex()
    {
        for (int i = 0; i < list.Count; i++)
        {
            list[i].index = i;
            LogIfDuplicated(list[i]);
        }
    }

    /// <summary>Authoring: puts the items in ascending index order (stable).</summary>
    public void OderByIndex()
    {
        list = list.OrderBy(static item => item.index).ToList();
        foreach (var item in list) LogIfDuplicated(item);
    }

    /// <summary>Authoring: every item becomes a star item priced by its position; only the first stays unlocked.</summary>
    public void UpdateCost()
    {
        Log.Info("UPDATE COST " + typeof(T).Name);
        var items = list.ToList();
        for (int i = 0; i < items.Count; i++)
        {
            items[i].isUnlocked = i == 0;
            items[i].unlockPrice = 0;
            items[i].unlockType = UnlockType.Star;
        }
        var step = (int)Math.Round(unlockStarBase + unlockStarScale, MidpointRounding.ToEven);
        for (int i = 0; i < items.Count; i++) items[i].unlockPrice = i * step;
    }

    /// <summary>Authoring: unlocks everything when something is locked, else locks all but the first.</summary>
    public void UnlockAll()
    {
        if (list.Count == 0) return;
        var unlocked = list.Count(static item => item.isUnlocked);
        var unlock = unlocked < list.Count;
        foreach (var item in list) item.isUnlocked = unlock;
        list[0].isUnlocked = true;
    }

    /// <summary>Clears counters, selection and payments; only the first item stays unlocked.</summary>
    public virtual void ResetData()
    {
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            item.count = 0;
            item.countHit = 0;
            item.isSelected = false;
            item.isUnlocked = i == 0;
            item.unlockPay = 0;
        }
        current = null;
    }

    public void ClearLog()
    {
    }

    private void LogIfDuplicated(T item)
    {
        int same = 0;
        foreach (var other in list)
            if (string.Equals(other.id, item.id, StringComparison.Ordinal)) same++;
        if (same > 1) Log.Error(item.index + " " + item.id + " is Duplicated");
    }
}
