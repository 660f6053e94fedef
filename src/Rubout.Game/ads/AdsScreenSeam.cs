using Rubout.Platform.Scene;
using Rubout.Screens;

namespace Rubout.Ads;

/// <summary>The screens' view of the ad facade: every request goes to <see cref="AdsManager"/>, results convert by value.</summary>
public sealed class AdsScreenSeam : IScreenAds
{
    public bool IsInit => AdsManager.isInit;
    public void Init() => AdsManager.Init();
    public bool InterstitialIsReady => AdsManager.InterstitialIsReady;
    public bool VideoRewaredIsReady => AdsManager.VideoRewaredIsReady;
    public void InterLoad() => AdsManager.InterLoad();
    public void RewardLoad() => AdsManager.RewardLoad();

    public void ShowInterstitial(Action<AdResult> onResult, string placementName, string itemId, bool userWanted) =>
        AdsManager.ShowInterstitial(e => onResult((AdResult)(int)e), placementName, itemId, userWanted);

    public void ShowVideoReward(Action<AdResult> onResult, string placementName, string itemId) =>
        AdsManager.ShowVideoReward(e => onResult((AdResult)(int)e), placementName, itemId);

    public void ShowAppOpenAdIfAvailable()
    {
        if (Component.Exists(AppOpenAdManager.instance)) AppOpenAdManager.instance!.ShowAdIfAvailable();
    }

    public bool IsAdShowing { get => AdsManager.isAdShowing; set => AdsManager.isAdShowing = value; }
    public bool LatestAdsIsReward { get => AdsManager.latestAdsIsReward; set => AdsManager.latestAdsIsReward = value; }
}
