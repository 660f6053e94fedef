using Rubout.Platform;

namespace Rubout.Data;

/// <summary>Flags that belong to the player rather than to a level.</summary>
[Serializable]
public class UserData
{
    private bool _isRemovedAds;

    static UserData() => StaticState.Register(() => BannerAreaUpdater = null);

    /// <summary>
    /// Recomputes the banner area when the removed-ads flag changes. The ad policy installs
    /// it; until then a change only updates the flag.
    /// </summary>
    public static Action? BannerAreaUpdater { get; set; }

    /// <summary>Ads are removed for this player. Setting it does not save; callers save through the data manager.</summary>
    public bool isRemovedAds
    {
        get => _isRemovedAds;
        set
        {
            if (_isRemovedAds == value) return;
            _isRemovedAds = value;
            UpdateBannerArea();
        }
    }

    /// <summary>A user record as a save holds it: restoring the stored flag is not a change, so the banner hook stays quiet.</summary>
    internal static UserData Restored(bool isRemovedAds) => new() { _isRemovedAds = isRemovedAds };

    // The one place that tells the ad policy about the flag.
    private static void UpdateBannerArea() => BannerAreaUpdater?.Invoke();
}
