using Rubout.Platform.Logging;
using Rubout.Services;

namespace Rubout.Ads;

/// <summary>
/// The adapter of the second network. It is not connected to any network: it loads nothing,
/// and every show ends in Fail after the wait, except in the editor, where shows succeed at
/// once so the game's ad flows can be tried without a network.
/// </summary>
public sealed class IronHelper : AdsBase<IronHelper>
{
    public bool bannerIsLoaded;

    public static void Init(bool isDebug) => TAG = "[IronHelper] ";

    public static void ShowInterstitial(Action<AdEvent>? onSuccess, string placementName, string itemId, float waitAvaibale = 1.0f) =>
        Show(onSuccess, waitAvaibale, () => InterIsReady, () => ShowInterstitialDoNotWait(onSuccess, placementName, itemId));

    public static void ShowRewarded(Action<AdEvent>? onSuccess, string placementName, string itemId, float waitAvaibale = 3.0f) =>
        Show(onSuccess, waitAvaibale, () => RewardIsReady, () => ShowRewardedDoNotWait(onSuccess, placementName, itemId));

    public static void ShowInterstitialDoNotWait(Action<AdEvent>? onSuccess, string placementName, string itemId) => Fail(onSuccess);

    public static void ShowRewardedDoNotWait(Action<AdEvent>? onSuccess, string placementName, string itemId) => Fail(onSuccess);

    public void OnBannerAdLoadedEvent()
    {
        AdsManager.SetStatus(AdType.Banner, AdEvent.Success, "", "");
        bannerIsLoaded = true;
        FirebaseManager.Instance.LogEvent("show_ads_banner");
    }

    private static void Show(Action<AdEvent>? onSuccess, float wait, Func<bool> ready, Action then)
    {
        if (AdsManager.runsInEditor)
        {
            Report(onSuccess, AdEvent.Success);
            return;
        }
        if (!Exists(instance))
        {
            Log.Error(TAG + "instance NULL");
            Report(onSuccess, AdEvent.Fail);
            return;
        }
        instance!.StartTask(MaxHelper.WaitThenShow(ready, wait, then));
    }

    private static void Fail(Action<AdEvent>? onSuccess)
    {
        if (!Exists(instance)) Log.Error(TAG + "instance NULL");
        Report(onSuccess, AdEvent.Fail);
    }
}
