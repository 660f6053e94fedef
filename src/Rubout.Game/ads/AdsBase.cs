using System.Collections;
using Rubout.Platform;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;
using Rubout.Platform.Tasks;

namespace Rubout.Ads;

/// <summary>
/// What every ad network adapter shares: unit ids, ready flags and load retries of the two
/// full-screen kinds, the caller's pending result of each, and the handlers that turn network
/// events into status reports and results. A full-screen ad freezes the game from its show
/// request until its close or failure. Each adapter class has its own copy of the class-wide
/// members. Handlers run on the frame thread; adapters bring network events there first.
/// </summary>
public abstract class AdsBase<T> : Component where T : AdsBase<T>
{
    private const float RetryDelay = 3f;

    public static AdsBase<T>? Instance;
    public static T? instance;
    public static string TAG = "[ADS] ";
    public static string AppKeyId = "UnSupport";
    public static string InterUnitId = "";
    public static string RewardUnitId = "";
    public static string BannerUnitId = "";
    public static bool InterIsReady;
    public static bool RewardIsReady;
    public static int InterCountTry;
    public static int RewardCountTry;

    static AdsBase() => StaticState.Register(() =>
    {
        Instance = null;
        instance = null;
        TAG = "[ADS] ";
        AppKeyId = "UnSupport";
        InterUnitId = RewardUnitId = BannerUnitId = "";
        InterIsReady = RewardIsReady = false;
        InterCountTry = RewardCountTry = 0;
    });

    // Configured on the scene object; never logged.
    public string sdkKey = "";
    public string appIdANDROID = "", interIdANDROID = "", rewardIdANDROID = "", bannerIdANDROID = "";
    public string appIdIPHONE = "", interIdIPHONE = "", rewardIdIPHONE = "", bannerIdIPHONE = "";
    public int interCountMax = 3;
    public int rewardCountMax = 3;

    [NotCopied] public string interPlacemenetName = "Default", interItemId = "Default";
    [NotCopied] public string rewardPlacementName = "Default", rewardItemId = "Default";
    [NotCopied] public Action<AdEvent>? onInterShowSuccess;
    [NotCopied] public Action<AdEvent>? onRewardShowSuccess;
    [NotCopied] public AdEvent rewardEvent = AdEvent.NotAvailable;

    private string FreezeKey => typeof(T).Name + ":";

    /// <summary>The creation step: the active ids are the Android set.</summary>
    protected override void OnCreated()
    {
        AppKeyId = appIdANDROID;
        InterUnitId = interIdANDROID;
        RewardUnitId = rewardIdANDROID;
        BannerUnitId = bannerIdANDROID;
        instance = (T)this;
        Instance = this;
    }

    protected override void OnDestroyed()
    {
        // Leaving the game while an ad shows must not leave the clock stopped.
        AdFreeze.ReleaseAll(FreezeKey);
        if (instance == this)
        {
            instance = null;
            Instance = null;
        }
    }

    protected override void OnQuit() => AdFreeze.ReleaseAll(FreezeKey);

    public virtual void RewardInit() { }
    public virtual void RewardLoad() { }
    public virtual void RewardOnReady() { }
    public virtual void InterInit() { }
    public virtual void InterLoad() { }
    public virtual void InterOnReady() { }
    public virtual void InitBanner() { }
    public virtual void LoadBanner() { }

    /// <summary>Freezes (true) or releases (false) the game for this adapter's ads.</summary>
    public virtual void PauseApp(bool pause)
    {
        if (pause) AdFreeze.Hold(FreezeKey + "app");
        else AdFreeze.ReleaseAll(FreezeKey);
    }

    // One kind's ad ending releases only its own hold: a background interstitial load failing
    // while a rewarded video plays must not thaw the game under it.
    protected void PauseApp(bool pause, AdType kind)
    {
        var key = FreezeKey + kind;
        if (pause) AdFreeze.Hold(key);
        else
        {
            AdFreeze.Release(key);
            AdFreeze.Release(FreezeKey + "app");
        }
    }

    public void InterShow(Action<AdEvent>? status, string placementName, string itemId)
    {
        interItemId = itemId;
        onInterShowSuccess = status;
        interPlacemenetName = placementName;
        // The loaded ad is used up; the next show waits for the next load.
        InterIsReady = false;
        AdsManager.SetStatus(AdType.Interstitial, AdEvent.Show, placementName, itemId);
        PauseApp(true, AdType.Interstitial);
    }

    public void RewardShow(Action<AdEvent>? status, string placementName, string itemId)
    {
        rewardEvent = AdEvent.Show;
        InterCountTry = 0;
        rewardPlacementName = placementName;
        rewardItemId = itemId;
        onRewardShowSuccess = status;
        RewardIsReady = false;
        AdsManager.SetStatus(AdType.VideoReward, AdEvent.Show, placementName, itemId);
        PauseApp(true, AdType.VideoReward);
    }

    // Rewarded video handlers.

    public virtual void RewardOnLoadFailed(object? error, object? obj)
    {
        RewardFailed();
        if (RewardCountTry >= rewardCountMax) return;
        if (obj is not null)
            Log.Error($"{TAG}RewardOnLoadFailed {error} rewardIsReady: {RewardIsReady} {obj} re-trying in 3 seconds count {RewardCountTry}/{rewardCountMax}");
        RewardCountTry++;
        RetryLater(RewardLoad);
    }

    public virtual void RewardOnShowFailed(object? error, object? obj) => RewardFailed();

    public virtual void RewardOnShowSuscess(object? obj)
    {
        if (obj is not null) Log.Info("ADS RewardOnShowSuscess: " + obj);
        rewardEvent = AdEvent.Success;
        AdsManager.SetStatus(AdType.VideoReward, AdEvent.Success, rewardPlacementName, rewardItemId);
        // The reward reaches the game a frame after the status report.
        Engine.Current.MainThread.Post(() =>
        {
            var callback = onRewardShowSuccess;
            Log.Info("ADS RewardOnShowSuscess: " + (callback?.Method.Name ?? "no callback"));
            onRewardShowSuccess = null;
            Report(callback, AdEvent.Success);
        });
    }

    public virtual void RewardOnClick(object? obj = null) =>
        AdsManager.SetStatus(AdType.VideoReward, AdEvent.Click, rewardPlacementName, rewardItemId);

    /// <summary>Closed, with or without the reward: the caller hears nothing more from this ad.</summary>
    public virtual void RewardOnClose()
    {
        // The facade's listeners hear the close, so a screen waiting on a video closed early can carry on.
        AdsManager.SetStatus(AdType.VideoReward, AdEvent.Close, rewardPlacementName, rewardItemId);
        PauseApp(false, AdType.VideoReward);
        rewardEvent = AdEvent.Load;
        RewardLoad();
    }

    private void RewardFailed()
    {
        AdsManager.SetStatus(AdType.VideoReward, AdEvent.Fail, rewardPlacementName, rewardItemId);
        RewardIsReady = false;
        PauseApp(false, AdType.VideoReward);
        var callback = onRewardShowSuccess;
        onRewardShowSuccess = null;
        Report(callback, AdEvent.Fail);
    }

    // Interstitial handlers.

    public virtual void InterOnLoadFailed(object? obj = null)
    {
        InterFailed();
        if (InterCountTry >= interCountMax) return;
        if (obj is not null) Log.Error($"{TAG}InterOnLoadFailed {obj} re-trying in 3 seconds {InterCountTry}/{interCountMax}");
        InterCountTry++;
        RetryLater(InterLoad);
    }

    public virtual void InterOnShowFailed(object? obj = null)
    {
        InterFailed();
        InterLoad();
    }

    /// <summary>The interstitial is on screen: the caller hears Success now; the game stays frozen until the close.</summary>
    public virtual void InterOnShowSuscess()
    {
        AdsManager.SetStatus(AdType.Interstitial, AdEvent.Success, interPlacemenetName, interItemId);
        var callback = onInterShowSuccess;
        onInterShowSuccess = null;
        Report(callback, AdEvent.Success);
    }

    public virtual void InterOnClick() =>
        AdsManager.SetStatus(AdType.Interstitial, AdEvent.Click, interPlacemenetName, interItemId);

    public virtual void InterOnClose()
    {
        AdsManager.SetStatus(AdType.Interstitial, AdEvent.Close, interPlacemenetName, interItemId);
        InterLoad();
        PauseApp(false, AdType.Interstitial);
    }

    private void InterFailed()
    {
        AdsManager.SetStatus(AdType.Interstitial, AdEvent.Fail, interPlacemenetName, interItemId);
        InterIsReady = false;
        PauseApp(false, AdType.Interstitial);
        var callback = onInterShowSuccess;
        onInterShowSuccess = null;
        Report(callback, AdEvent.Fail);
    }

    private void RetryLater(Action load) => StartTask(LoadAfter(load));

    private static IEnumerator LoadAfter(Action load)
    {
        yield return Wait.Seconds(RetryDelay);
        load();
    }

    /// <summary>A caller's result handler that throws must not break the adapter's bookkeeping.</summary>
    protected static void Report(Action<AdEvent>? callback, AdEvent result)
    {
        if (callback is null) return;
        try { callback(result); }
        catch (Exception e) { Log.Error($"{TAG}result handler failed: {e}"); }
    }
}
