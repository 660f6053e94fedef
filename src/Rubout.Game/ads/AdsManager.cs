/*
 * Ad requests pass through static methods here, which refuse them on the spot or hand them to
 * IronHelper or MaxHelper, whichever adNetWork selects. The state is static, so callers need no
 * reference, while the single live component ties it to the scene and supplies the settings. Init
 * runs from the first frame, or from the data load when initAtStart is off, and starts the
 * adapter. The caller's callback travels with an accepted show, and AdsBase sends each stage of
 * the ad back through SetStatus. SetStatus stamps LastTimeShowAd for interstitials, and
 * IntervalPassed reads that stamp when the next one is asked for.
 */
using Rubout.Platform.Time;
using Rubout.Data;
using Rubout.Platform;
using Rubout.Platform.App;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;
using Rubout.Platform.UI;
using Rubout.Services;

namespace Rubout.Ads;

/// <summary>
/// The game's ad facade and policy: whether an interstitial may show now (interval, level,
/// not right after a hint ad, ads not removed), rewarded videos and player-wanted
/// interstitials always; it starts the configured network's adapter, forwards shows to it and
/// records every status the adapters report. Callers get <see cref="AdEvent"/> results.
/// </summary>
public sealed class AdsManager : Component
{
    /// <summary>Height of the bottom banner strip in interface units (of the 1080x1920 reference); the HUD keeps its buttons above it.</summary>
    public const float BannerStripHeight = 140f;

    /// <summary>
    /// Read afresh through AdNetwork on each call, but this class starts an adapter only in Init,
    /// so the choice should be made before Init runs.
    /// </summary>
    public AdMobile adNetWork = AdMobile.MEDIATION;
    /// <summary>
    /// When true, Init runs on the first frame whether or not data is loaded; when false, it waits
    /// for the data load and needs an internet connection then.
    /// </summary>
    public bool initAtStart = true;
    public UIButton? interstitialButton;
    public UIButton? videoRewarded;

    public static AdsManager? instance;
    public static bool isInit;
    public static bool isAdShowing;
    public static bool latestAdsIsReward;
    public static bool isShowCheckAOA;
    /// <summary>
    /// MinValue means no interstitial has been shown yet, which IntervalPassed takes as permission
    /// to show the first one at once.
    /// </summary>
    public static DateTime LastTimeShowAd = DateTime.MinValue;
    public static float TotalTimePlay;
    public static int TotalSuccess;
    public static AdType currentType;
    public static AdEvent currentEvent;
    public static string? currentPlacement;
    public static string? currentItem;
    public static event AdsDelegate? OnStateChanged;

    /// <summary>The engine's editor, where rewarded videos count as ready at once. This engine has none; tests set it.</summary>
    public static bool runsInEditor;

    /// <summary>The clock of the interstitial interval; tests set their own.</summary>
    public static Func<DateTime> Now = () => WallClock.Now;

    /// <summary>
    /// These statics outlive the component, so the reset also drops listeners and puts the real
    /// clock back; otherwise a subscriber or a test's clock would carry over into the next run.
    /// </summary>
    static AdsManager() => StaticState.Register(() =>
    {
        instance = null;
        isInit = isAdShowing = latestAdsIsReward = isShowCheckAOA = false;
        LastTimeShowAd = DateTime.MinValue;
        TotalTimePlay = 0;
        TotalSuccess = 0;
        currentType = default;
        currentEvent = default;
        currentPlacement = currentItem = null;
        OnStateChanged = null;
        runsInEditor = false;
        Now = () => WallClock.Now;
    });

    /// <summary>
    /// Without a live manager this falls back to UNIMPLEMENTED, so the readiness checks answer
    /// false and no adapter is reached.
    /// </summary>
    public static AdMobile AdNetwork => instance?.adNetWork ?? AdMobile.UNIMPLEMENTED;
    private static UserData? userData => DataManager.HasInstance ? DataManager.Instance.UserData : null;
    private static GameConfig? gameConfig => DataManager.HasInstance ? DataManager.Instance.GameConfig : null;
    public static bool IsConnected => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>
    /// False also while there is no manager or no user data, so false does not prove that the
    /// player still has ads.
    /// </summary>
    public static bool IsRemoveAds => instance is not null && userData is { } user && user.isRemovedAds;

    /// <summary>How much of the bottom the banner takes now, in interface units (0 without a banner).</summary>
    public static float BannerHeight =>
        AdNetwork == AdMobile.MEDIATION && Exists(MaxHelper.instance) && MaxHelper.instance!.bannerIsLoaded && !IsRemoveAds ? BannerStripHeight : 0f;

    /// <summary>
    /// Covers only missing data, removed ads and the interval. The level rule is applied separately
    /// in ShowInterstitial, so true here does not promise that an interstitial will show.
    /// </summary>
    public static bool IsTimeToShowAds
    {
        get
        {
            if (userData is null || gameConfig is not { } config) return false;
            if (IsRemoveAds)
            {
                Log.Info(" isRemovedAds: " + IsRemoveAds);
                return false;
            }
            if (IntervalPassed(config))
            {
                Log.Info("Time to show Ads!");
                return true;
            }
            Log.Info("Not time to show Ads!");
            return false;
        }
    }

    /// <summary>
    /// The comparison is strict: with an interval of 60 and the last ad at 12:00:00, a request at
    /// exactly 12:01:00 is still refused and the first later instant passes.
    /// </summary>
    private static bool IntervalPassed(GameConfig config) =>
        LastTimeShowAd != DateTime.MinValue ? LastTimeShowAd.AddSeconds(config.timePlayToShowAds) < Now() : true;

    protected override void OnCreated()
    {
        instance = this;
        DataManager.OnDataLoaded += DataManager_OnLoaded;
        // Gives UserData a way to have the banner area brought up to date without calling the ad
        // code directly.
        UserData.BannerAreaUpdater = UpdateBannerArea;
    }

    protected override void OnDestroyed()
    {
        // The subscription belongs to this object, so it is removed even when a newer manager has
        // taken over; the shared fields below are cleared only if they are still this manager's.
        DataManager.OnDataLoaded -= DataManager_OnLoaded;
        if (instance != this) return;
        instance = null;
        // UpdateBannerArea is static, so the delegate made here equals the one stored at creation
        // and the comparison works.
        if (UserData.BannerAreaUpdater == UpdateBannerArea) UserData.BannerAreaUpdater = null;
    }

    protected override void OnFirstFrame()
    {
        interstitialButton?.OnClick.AddListener(TestInterstitial);
        videoRewarded?.OnClick.AddListener(TestVideoReward);
        if (initAtStart) Init();
    }

    private void DataManager_OnLoaded()
    {
        // Only the delayed start happens here. The isInit test keeps a second data load from
        // starting the adapter again.
        if (!initAtStart)
        {
            if (!Util.InternetConnection()) FirebaseManager.Instance.LogEvent("no_internet");
            else if (!isInit) Init();
        }
        // The loaded data can say that ads are removed, in which case a banner already up is taken
        // down.
        UpdateBannerArea();
    }

    public static void Init()
    {
        if (instance is null)
        {
            Log.Error("[AdsManager] NULL");
            return;
        }
        switch (AdNetwork)
        {
            case AdMobile.UNIMPLEMENTED:
                Log.Error("[AdsManager] Init: the network UNIMPLEMENTED is not implemented");
                return;
            case AdMobile.SECONDARY:
                IronHelper.Init(false);
                break;
            case AdMobile.MEDIATION:
                MaxHelper.Init(false);
                break;
        }
        // Says that the adapter was told to start, not that it has an ad ready. The UNIMPLEMENTED
        // case returns earlier and leaves this false, so a later data load may try again.
        isInit = true;
    }

    /// <summary>
    /// The checks run in order: manager, policy, readiness, network. With userWanted the whole
    /// policy block is skipped, removed ads included, but an ad must still be ready.
    /// </summary>
    public static void ShowInterstitial(Action<AdEvent>? onSuccess, string placementName, string itemId, bool userWanted = false)
    {
        isAdShowing = true;
        if (instance is null)
        {
            Log.Error("[AdsManager] NULL");
            Report(onSuccess, AdEvent.NotAvailable);
            return;
        }
        if (!userWanted)
        {
            if (!IsTimeToShowAds || gameConfig is not { } config || !IntervalPassed(config) || !LevelAllowsAds(config))
            {
                // Policy refusals go only to the caller; SetStatus is not called, so
                // OnStateChanged listeners do not hear of them.
                Report(onSuccess, AdEvent.NotTimeToShow);
                return;
            }
            // Uses up the flag: one interstitial that passed the other rules is refused, and the
            // next is judged without it. A request refused above leaves the flag set.
            if (latestAdsIsReward)
            {
                latestAdsIsReward = false;
                Report(onSuccess, AdEvent.NotTimeToShow);
                return;
            }
        }
        // On MEDIATION this read also asks for a load when nothing is ready, so a refused request
        // helps a later one.
        if (!InterstitialIsReady)
        {
            Report(onSuccess, AdEvent.NotAvailable);
            SetStatus(AdType.Interstitial, AdEvent.NotAvailable, placementName, itemId);
            return;
        }
        ShowNoticeOnLoading();
        switch (AdNetwork)
        {
            case AdMobile.UNIMPLEMENTED:
                Log.Error("[AdsManager] ShowInterstitial: the network UNIMPLEMENTED is not implemented");
                Report(onSuccess, AdEvent.NotAvailable);
                break;
            case AdMobile.SECONDARY:
                // From here the adapter owns the callback and delivers the result; the flag is set
                // first so that code run during the call already sees it.
                isShowCheckAOA = true;
                IronHelper.ShowInterstitial(onSuccess, placementName, itemId, 1f);
                break;
            case AdMobile.MEDIATION:
                isShowCheckAOA = true;
                MaxHelper.ShowInterstitial(onSuccess, placementName, itemId, 1f);
                break;
            default:
                Report(onSuccess, AdEvent.NotAvailable);
                break;
        }
    }

    /// <summary>
    /// Neither the interstitial policy nor readiness is checked: with a connection, the request and
    /// its callback go straight to the adapter.
    /// </summary>
    public static void ShowVideoReward(Action<AdEvent>? onSuccess, string placementName = "", string itemId = "")
    {
        if (instance is null)
        {
            Log.Error("[AdsManager] NULL");
            Report(onSuccess, AdEvent.NotAvailable);
            return;
        }
        if (!IsConnected)
        {
            Log.Info("Connection Error - Failed to connect to server. Please check your internet connection and try again!");
            SetStatus(AdType.VideoReward, AdEvent.NotInternet, placementName, itemId);
            Report(onSuccess, AdEvent.NotInternet);
            return;
        }
        ShowNoticeOnLoading();
        switch (AdNetwork)
        {
            case AdMobile.UNIMPLEMENTED:
                Log.Error("[AdsManager] ShowVideoReward: the network UNIMPLEMENTED is not implemented");
                Report(onSuccess, AdEvent.NotAvailable);
                break;
            case AdMobile.SECONDARY:
                isShowCheckAOA = true;
                IronHelper.ShowRewarded(onSuccess, placementName, itemId, 3f);
                break;
            case AdMobile.MEDIATION:
                isShowCheckAOA = true;
                MaxHelper.ShowRewarded(onSuccess, placementName, itemId, 3f);
                break;
            default:
                Report(onSuccess, AdEvent.NotAvailable);
                break;
        }
    }

    public static void SetStatus(AdType adType, AdEvent adEvent, string placementName = "", string itemId = "")
    {
        // A report arriving after the manager is gone is dropped and changes nothing.
        if (instance is null) return;
        currentType = adType;
        currentEvent = adEvent;
        currentPlacement = placementName;
        currentItem = itemId;
        // Success stamps the time and Close moves it on, so time spent in the ad does not count.
        // Shown at 12:00:00 and closed at 12:00:30 with an interval of 60, the next may come after
        // 12:01:30. Rewarded videos leave the stamp alone.
        if (adType == AdType.Interstitial && adEvent == AdEvent.Close) LastTimeShowAd = Now();
        if (adEvent == AdEvent.Success)
        {
            if (adType == AdType.Interstitial) LastTimeShowAd = Now();
            TotalTimePlay = 0;
            TotalSuccess++;
        }
        // The current fields are already set, so listeners can read them. A listener that throws
        // stops those after it, but the reporting adapter carries on.
        try { OnStateChanged?.Invoke(currentType, currentEvent, placementName ?? "", itemId ?? ""); }
        catch (Exception e) { Log.Error("[AdsManager] OnStateChanged listener failed: " + e); }
        Log.Info(adType + " " + adEvent + " " + placementName + " " + itemId);
    }

    public static bool InterstitialIsReady
    {
        get
        {
            switch (AdNetwork)
            {
                case AdMobile.SECONDARY: return IronHelper.InterIsReady;
                case AdMobile.MEDIATION:
                    if (MaxHelper.InterIsReady) return true;
                    // Asking is not passive: each check that finds nothing ready requests a load,
                    // so avoid polling this without need.
                    InterLoad();
                    return false;
                default: return false;
            }
        }
    }

    public static bool VideoRewaredIsReady
    {
        get
        {
            if (runsInEditor) return true;
            switch (AdNetwork)
            {
                case AdMobile.SECONDARY: return IronHelper.RewardIsReady;
                case AdMobile.MEDIATION:
                    if (MaxHelper.RewardIsReady) return true;
                    RewardLoad();
                    return false;
                default: return false;
            }
        }
    }

    public static void InterLoad()
    {
        // A load needs MEDIATION, a finished Init and a live helper; otherwise the call does
        // nothing, also for SECONDARY.
        if (AdNetwork == AdMobile.MEDIATION && isInit && MaxHelper.instance is { } helper) helper.InterLoad();
    }

    public static void RewardLoad()
    {
        if (AdNetwork == AdMobile.MEDIATION && isInit && MaxHelper.instance is { } helper) helper.RewardLoad();
    }

    public static void UpdateBannerArea()
    {
        // Only takes a banner away; it never brings one up.
        if (IsRemoveAds) DestroyBanner();
    }

    public static void DestroyBanner()
    {
        switch (AdNetwork)
        {
            case AdMobile.UNIMPLEMENTED: Log.Error("[AdsManager] DestroyBanner: the network UNIMPLEMENTED is not implemented"); break;
            case AdMobile.MEDIATION: MaxHelper.DestroyBaner(); break;
        }
    }

    public static void ShowNoticeOnLoading() => Log.Info("Time to show ads... please wait!");

    public static void ShowNoticeOnFail(AdEvent adEvent)
    {
        // Results without a case here, such as NotTimeToShow, pass silently.
        switch (adEvent)
        {
            case AdEvent.Fail: Log.Error("Something wrong, please try again...!"); break;
            case AdEvent.NotAvailable: Log.Error("Video not ready, please try again...!"); break;
            case AdEvent.NotInternet: Log.Error("Please check your internet connection...!"); break;
        }
    }

    public void TestInterstitial()
    {
        // An old date makes the interval pass, but userWanted is false, so the level, removed-ads
        // and after-reward rules still apply.
        LastTimeShowAd = new DateTime(1999, 1, 1);
        TotalTimePlay = 9999;
        ShowInterstitial(result => Log.Info("Test Interstitial: " + result), "TestInterstitialName", "TestInterstitialId", false);
    }

    public void TestVideoReward()
    {
        // The video itself does not read this date, but the next interstitial does and will find
        // its interval passed.
        LastTimeShowAd = new DateTime(1999, 1, 1);
        TotalTimePlay = 9999;
        ShowVideoReward(result => Log.Info("Test VideoReward: " + result), "TestVideoRewardName", "TestVideoRewardId");
    }

    /// <summary>
    /// Counts the levels before the current one: with levelPlayToShowAds at 3, level 3 gives 2 and
    /// is refused, while level 4 gives 3 and is allowed. No current stage means no ad.
    /// </summary>
    private static bool LevelAllowsAds(GameConfig config) =>
        DataManager.HasInstance && DataManager.Instance.CurrentStage is { } stage && stage.level - 1 >= config.levelPlayToShowAds;

    private static void Report(Action<AdEvent>? callback, AdEvent result)
    {
        if (callback is null) return;
        // A throwing callback is logged so that the steps after it still run, such as the
        // NotAvailable status in ShowInterstitial.
        try { callback(result); }
        catch (Exception e) { Log.Error("[AdsManager] result handler failed: " + e); }
    }
}
