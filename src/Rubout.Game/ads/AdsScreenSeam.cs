using Rubout.Platform.Scene;
using Rubout.Screens;

namespace Rubout.Ads;

/// <summary>The screens' view of the ad facade: every request goes to <see cref="AdsManager"/>.</summary>
public sealed class AdsScreenSeam : IScreenAds
{
    public bool IsInit => AdsManager.isInit;
    public void Init() => AdsManager.Init();
    public bool InterstitialIsReady => AdsManager.InterstitialIsReady;
    public bool VideoRewaredIsReady => AdsManager.VideoRewaredIsReady;
    public void InterLoad() => AdsManager.InterLoad();
    public void RewardLoad() => AdsManager.RewardLoad();

    public void ShowInterstitial(Action<AdEvent> onResult, string placementName, string itemId, bool userWanted) =>
        AdsManager.ShowInterstitial(onResult, placementName, itemId, userWanted);

    /// <summary>
    /// A rewarded video closed before its reward tells the facade's caller nothing, which would
    /// leave a hint button hidden for the rest of the level; the screens hear that close as the
    /// request's answer instead (once: the reward, or any other answer, ends the wait).
    /// </summary>
    public void ShowVideoReward(Action<AdEvent> onResult, string placementName, string itemId)
    {
        var answered = false;
        AdsDelegate? closed = null;
        void Answer(AdEvent result)
        {
            if (answered) return;
            answered = true;
            AdsManager.OnStateChanged -= closed;
            onResult(result);
        }
        var rewarded = false;
        closed = (type, e, placement, _) =>
        {
            if (type != AdType.VideoReward || placement != placementName) return;
            // A reward reaches its caller a frame after its status: a close after it waits for it.
            if (e == AdEvent.Success) rewarded = true;
            else if (e == AdEvent.Close && !rewarded) Answer(AdEvent.Close);
        };
        AdsManager.OnStateChanged += closed;
        AdsManager.ShowVideoReward(Answer, placementName, itemId);
    }

    public void ShowAppOpenAdIfAvailable()
    {
        if (Component.Exists(AppOpenAdManager.instance)) AppOpenAdManager.instance!.ShowAdIfAvailable();
    }

    public bool IsAdShowing { get => AdsManager.isAdShowing; set => AdsManager.isAdShowing = value; }
    public bool LatestAdsIsReward { get => AdsManager.latestAdsIsReward; set => AdsManager.latestAdsIsReward = value; }
}
