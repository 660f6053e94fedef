using Rubout.Ads;
using Rubout.Platform;

namespace Rubout.Screens;

/// <summary>
/// What the screens ask of the ads: the interstitial and the rewarded video with their result,
/// the readiness checks and loads that follow a connectivity report, the app-open ad, and the
/// facade's two flags the HUD sets. The game points <see cref="ScreenAds.Current"/> at its ad
/// facade; until one is there, <see cref="NoAds"/> answers every request with
/// <see cref="AdEvent.NotAvailable"/>.
/// </summary>
public interface IScreenAds
{
    bool IsInit { get; }
    void Init();
    bool InterstitialIsReady { get; }
    bool VideoRewaredIsReady { get; }
    void InterLoad();
    void RewardLoad();
    void ShowInterstitial(Action<AdEvent> onResult, string placementName, string itemId, bool userWanted);
    void ShowVideoReward(Action<AdEvent> onResult, string placementName, string itemId);
    void ShowAppOpenAdIfAvailable();
    bool IsAdShowing { get; set; }
    bool LatestAdsIsReward { get; set; }
}

/// <summary>No ad network: every show request ends at once with <see cref="AdEvent.NotAvailable"/>.</summary>
public sealed class NoAds : IScreenAds
{
    public bool IsInit { get; private set; }
    public void Init() => IsInit = true;
    public bool InterstitialIsReady => false;
    public bool VideoRewaredIsReady => false;
    public void InterLoad() { }
    public void RewardLoad() { }

    public void ShowInterstitial(Action<AdEvent> onResult, string placementName, string itemId, bool userWanted)
    {
        IsAdShowing = true;
        onResult(AdEvent.NotAvailable);
    }

    public void ShowVideoReward(Action<AdEvent> onResult, string placementName, string itemId) => onResult(AdEvent.NotAvailable);

    public void ShowAppOpenAdIfAvailable() { }
    public bool IsAdShowing { get; set; }
    public bool LatestAdsIsReward { get; set; }
}

/// <summary>The ads the screens use; reset with every new game.</summary>
public static class ScreenAds
{
    static ScreenAds() => StaticState.Register(() => Current = new NoAds());

    public static IScreenAds Current { get; set; } = new NoAds();
}
