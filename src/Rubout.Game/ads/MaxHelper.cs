/*
 * Connects the mediation service's events to the shared ad state and answers show requests. Init
 * subscribes to the end of initialization, which then starts RewardInit, InterInit and InitBanner;
 * these attach the ad handlers and ask for the first ads. Loaded events refresh RewardIsReady and
 * InterIsReady, which the waiting show methods poll. The DoNotWait methods then ask the service
 * itself, register the caller's callback and show the ad, or answer NotAvailable and load again.
 * Later outcomes come back as service events, posted through OnMainThread.
 */
using System.Collections;
using Rubout.Platform;
using Rubout.Platform.Logging;
using Rubout.Platform.Services.Ads;
using Rubout.Platform.Tasks;
using Rubout.Services;

namespace Rubout.Ads;

/// <summary>
/// The adapter of the mediation service the game uses. The service may call back on any
/// thread; every reaction is posted to the frame thread and runs there in arrival order.
/// </summary>
public sealed class MaxHelper : AdsBase<MaxHelper>
{
    /// <summary>
    /// Seconds between two readiness checks, and also the amount taken off the remaining wait each
    /// time; WaitThenShow uses it for both so that they stay in step.
    /// </summary>
    private const float PollStep = 0.25f;
    public const string UserIdKey = "ads_user_id";

    public bool bannerIsLoaded;

    // Unit ids are account settings and stay out of the log; lines name the kind instead.
    private const string RewardedUnit = "rewarded unit", InterstitialUnit = "interstitial unit";

    /// <summary>
    /// Init, RewardInit and InterInit can run more than once on a component. These flags keep the
    /// handlers from being attached again, which would run each reaction twice per event.
    /// </summary>
    private bool _initSubscribed, _rewardSubscribed, _interSubscribed;

    /// <summary>The mediation service registered with the engine; none in a run without ads.</summary>
    public static IMediationService? Service => Engine.CurrentOrNull?.GetService<IMediationService>();

    /// <summary>
    /// Needs the component to exist with its sdkKey and unit ids already set. Without an instance
    /// or a service it logs and returns, and an exception is logged rather than passed on, so the
    /// caller continues without ads.
    /// </summary>
    public static void Init(bool isDebug)
    {
        TAG = "[MaxHelper] ";
        if (!Exists(instance))
        {
            Log.Error(TAG + "instance NULL");
            return;
        }
        var helper = instance!;
        try
        {
            if (Service is not { } service)
            {
                // A run without an ad network (tools, tests that leave ads out): every request reports it has no ad.
                Log.Warning(TAG + "no ad network: ads are off");
                return;
            }
            service.RequestAdvertisingIdentifier(answer => OnMainThread(() =>
                Log.Info($"{TAG}advertising id {answer.Id} tracking {answer.TrackingEnabled} error {answer.Error}")));
            if (!helper._initSubscribed)
            {
                helper._initSubscribed = true;
                // Subscribed before Initialize below, so a quick finish is not missed. The handler
                // looks up instance when it runs, and it keeps the isDebug value of the Init call
                // that attached it; later calls do not change it.
                service.InitializationFinished += () => OnMainThread(() =>
                {
                    if (!Exists(instance)) return;
                    instance!.RewardInit();
                    instance.InterInit();
                    instance.InitBanner();
                    if (isDebug)
                    {
                        service.ShowMediationDebugger();
                        service.SetVerboseLogging(true);
                    }
                });
            }
            // The key has to be in place before Initialize, which starts the service with it.
            service.SetSdkKey(helper.sdkKey);
            service.Initialize();
            Log.Info(TAG + "Init userId: " + UserId());
        }
        catch (Exception e)
        {
            Log.Error(TAG + "Init " + e.Message);
        }
    }

    /// <summary>
    /// Attaches the handlers on the first call with a service present; each such call also requests
    /// an ad through RewardLoad.
    /// </summary>
    public override void RewardInit()
    {
        if (Service is not { } service) return;
        if (!_rewardSubscribed)
        {
            _rewardSubscribed = true;
            var events = service.Rewarded;
            events.Loaded += (unit, _) => OnMainThread(() =>
            {
                Log.Info(TAG + "AdLoadedEvent: " + RewardedUnit);
                RewardOnReady();
                FirebaseManager.Instance.LogEvent(new STATUS_ADS_REWARD_LOAD { AdsStatus = STATUS_ADS_REWARD_LOAD.STATUS_RESULT._success });
            });
            events.LoadFailed += (unit, error) => OnMainThread(() =>
            {
                Log.Info(TAG + "AdLoadFailedEvent: " + RewardedUnit);
                RewardOnLoadFailed(RewardedUnit, error);
                FirebaseManager.Instance.LogEvent(new STATUS_ADS_REWARD_LOAD { AdsStatus = STATUS_ADS_REWARD_LOAD.STATUS_RESULT._fail });
            });
            // A video that could not be displayed takes the same path as a failed load, but
            // without the load-failure analytics event.
            events.DisplayFailed += (unit, error, _) => OnMainThread(() =>
            {
                Log.Info(TAG + "AdFailedToDisplayEvent: " + RewardedUnit);
                RewardOnLoadFailed(RewardedUnit, error);
            });
            // The reward and the closing are separate events: success comes from here, while
            // Hidden reports just the close, which can also happen before a reward is earned.
            events.RewardReceived += (unit, _, info) => OnMainThread(() =>
            {
                Log.Info(TAG + "AdReceivedRewardEvent: " + RewardedUnit);
                RewardOnShowSuscess(info);
            });
            events.Hidden += (unit, _) => OnMainThread(() =>
            {
                Log.Info(TAG + "AdHiddenEvent: " + RewardedUnit);
                RewardOnClose();
            });
            events.Clicked += (_, _) => OnMainThread(() => RewardOnClick(null));
        }
        Log.Info(TAG + "RewardInit");
        RewardLoad();
    }

    public override void InterInit()
    {
        if (Service is not { } service) return;
        if (!_interSubscribed)
        {
            _interSubscribed = true;
            var events = service.Interstitial;
            events.Loaded += (_, _) => OnMainThread(() =>
            {
                InterOnReady();
                FirebaseManager.Instance.LogEvent(new STATUS_ADS_INTER_LOAD { AdsStatus = STATUS_ADS_INTER_LOAD.STATUS_RESULT._success });
            });
            events.LoadFailed += (_, error) => OnMainThread(() =>
            {
                InterOnLoadFailed(InterstitialUnit + " " + error);
                FirebaseManager.Instance.LogEvent(new STATUS_ADS_INTER_LOAD { AdsStatus = STATUS_ADS_INTER_LOAD.STATUS_RESULT._fail });
            });
            // An interstitial counts as shown once it is displayed; there is no reward to wait
            // for, unlike the rewarded video above.
            events.Displayed += (_, _) => OnMainThread(InterOnShowSuscess);
            events.DisplayFailed += (_, error, _) => OnMainThread(() => InterOnLoadFailed(InterstitialUnit + " " + error));
            events.Clicked += (_, _) => OnMainThread(InterOnClick);
            events.Hidden += (_, _) => OnMainThread(InterOnClose);
        }
        Log.Info(TAG + "InterInit");
        InterLoad();
    }

    /// <summary>
    /// Offline, it sets NotInternet and sends no request. Online, the status becomes Load even when
    /// the service already holds a ready ad, in which case no new load is requested.
    /// </summary>
    public override void RewardLoad()
    {
        if (!AdsManager.IsConnected)
        {
            AdsManager.SetStatus(AdType.VideoReward, AdEvent.NotInternet, "", "");
            return;
        }
        AdsManager.SetStatus(AdType.VideoReward, AdEvent.Load, "", "");
        if (Service is { } service && !service.IsRewardedAdReady(RewardUnitId)) service.LoadRewardedAd(RewardUnitId);
    }

    public override void InterLoad()
    {
        if (!AdsManager.IsConnected)
        {
            AdsManager.SetStatus(AdType.Interstitial, AdEvent.NotInternet, "", "");
            return;
        }
        AdsManager.SetStatus(AdType.Interstitial, AdEvent.Load, "", "");
        // An ad that is already ready is kept, so repeated calls do not request another one over
        // it.
        if (Service is { } service && !service.IsInterstitialReady(InterUnitId))
        {
            Log.Info(TAG + "InterLoad");
            service.LoadInterstitial(InterUnitId);
        }
    }

    public override void RewardOnReady()
    {
        // Asks the service again instead of taking the event's word, because the reaction runs
        // later than the event. With no service the flag becomes false.
        RewardIsReady = Service?.IsRewardedAdReady(RewardUnitId) ?? false;
        RewardCountTry = 0;
        Log.Info(TAG + "RewardOnReady " + RewardIsReady);
    }

    public override void InterOnReady()
    {
        InterIsReady = Service?.IsInterstitialReady(InterUnitId) ?? false;
        // A successful load ends the run of failures, so the attempt count starts again from zero.
        InterCountTry = 0;
        Log.Info(TAG + "InterOnReady " + InterIsReady);
    }

    public override void InitBanner()
    {
        Log.Info(TAG + "BannerInit");
        LoadBanner();
    }

    /// <summary>
    /// The connection is checked before the removed-ads setting, so an offline player who removed
    /// ads still gets the NotInternet status. The banner must be created before its colour is set
    /// and it is shown.
    /// </summary>
    public override void LoadBanner()
    {
        if (!AdsManager.IsConnected)
        {
            AdsManager.SetStatus(AdType.Banner, AdEvent.NotInternet, "", "");
            return;
        }
        // A player who removed ads gets no banner.
        if (AdsManager.IsRemoveAds) return;
        AdsManager.SetStatus(AdType.Banner, AdEvent.Load, "", "");
        Log.Info(TAG + "CreateBanner");
        if (Service is not { } service) return;
        service.CreateBanner(BannerUnitId, BannerPosition.BottomCenter);
        service.SetBannerBackgroundColor(BannerUnitId, Color.Black);
        service.ShowBanner(BannerUnitId);
        // Set as soon as the banner has been requested, without waiting for a loaded event;
        // DestroyBaner relies on it to know there is something to take away.
        bannerIsLoaded = true;
        FirebaseManager.Instance.LogEvent("show_ads_banner");
    }

    /// <summary>Takes the banner away (ads removed).</summary>
    public static void DestroyBaner()
    {
        if (!Exists(instance) || !instance!.bannerIsLoaded) return;
        // Cleared first, so a second call returns early until LoadBanner creates a banner again.
        instance.bannerIsLoaded = false;
        Service?.DestroyBanner(BannerUnitId);
    }

    /// <summary>
    /// Returns at once; the wait runs as a task on the instance and ends early when InterIsReady
    /// turns true. The answer reaches onSuccess later, except when the instance is missing and Fail
    /// is reported right here.
    /// </summary>
    public static void ShowInterstitial(Action<AdEvent>? onSuccess, string placementName, string itemId, float waitAvaibale = 1.0f)
    {
        if (!Exists(instance))
        {
            // A caller left without an answer would wait for ever (a hint button never coming back).
            Log.Error(TAG + "instance NULL");
            Report(onSuccess, AdEvent.Fail);
            return;
        }
        instance!.StartTask(WaitThenShow(() => InterIsReady, waitAvaibale, () => ShowInterstitialDoNotWait(onSuccess, placementName, itemId)));
    }

    /// <summary>
    /// Works like ShowInterstitial but polls RewardIsReady and by default waits up to three seconds
    /// instead of one.
    /// </summary>
    public static void ShowRewarded(Action<AdEvent>? onSuccess, string placementName, string itemId, float waitAvaibale = 3.0f)
    {
        if (!Exists(instance))
        {
            Log.Error(TAG + "instance NULL");
            Report(onSuccess, AdEvent.Fail);
            return;
        }
        instance!.StartTask(WaitThenShow(() => RewardIsReady, waitAvaibale, () => ShowRewardedDoNotWait(onSuccess, placementName, itemId)));
    }

    /// <summary>
    /// Polls until ready or out of time. A wait of 1.0 allows four pauses of 0.25; a wait of 0.6
    /// goes 0.35, 0.10, -0.15 and so lasts three pauses, 0.75 seconds. Zero or less means no pause
    /// at all. IronHelper uses it too.
    /// </summary>
    internal static IEnumerator WaitThenShow(Func<bool> ready, float wait, Action show)
    {
        while (!ready() && wait > 0)
        {
            wait -= PollStep;
            yield return Wait.Seconds(PollStep);
        }
        // Runs after a timeout as well: the show action makes its own check and gives the caller
        // an answer, which would otherwise never come.
        show();
    }

    public static void ShowInterstitialDoNotWait(Action<AdEvent>? onSuccess, string placementName, string itemId)
    {
        if (!Exists(instance))
        {
            Report(onSuccess, AdEvent.Fail);
            Log.Error(TAG + "instance NULL");
            return;
        }
        // The service is asked directly, since InterIsReady reflects the moment of the last update
        // and the wait may have ended by timeout.
        if (Service is { } service && service.IsInterstitialReady(InterUnitId))
        {
            Log.Info(TAG + "ShowInterstitial -> Ready");
            // InterShow takes the callback and placement before the service starts the ad, so they
            // are in place when its events arrive.
            instance!.InterShow(onSuccess, placementName, itemId);
            service.ShowInterstitial(InterUnitId, placementName);
            return;
        }
        Log.Error(TAG + "ShowInterstitial -> Not Ready");
        AdsManager.SetStatus(AdType.Interstitial, AdEvent.NotAvailable, placementName, itemId);
        Report(onSuccess, AdEvent.NotAvailable);
        // The attempt count is reset so that the load requested next starts with a fresh count
        // instead of inheriting earlier failures.
        InterCountTry = 0;
        instance!.InterLoad();
    }

    /// <summary>
    /// Follows the same order as the interstitial version: check the service, register the callback
    /// through RewardShow, then show. When no ad is ready, the caller hears NotAvailable at once
    /// and a new load is started for a later request.
    /// </summary>
    public static void ShowRewardedDoNotWait(Action<AdEvent>? onSuccess, string placementName, string itemId)
    {
        if (!Exists(instance))
        {
            Log.Error(TAG + "instance NULL");
            Report(onSuccess, AdEvent.Fail);
            return;
        }
        if (Service is { } service && service.IsRewardedAdReady(RewardUnitId))
        {
            Log.Info(TAG + "ShowRewarded -> Ready");
            instance!.RewardShow(onSuccess, placementName, itemId);
            service.ShowRewardedAd(RewardUnitId, placementName);
            return;
        }
        Log.Error(TAG + "ShowRewarded -> Not Ready");
        AdsManager.SetStatus(AdType.VideoReward, AdEvent.NotAvailable, placementName, itemId);
        Report(onSuccess, AdEvent.NotAvailable);
        RewardCountTry = 0;
        instance!.RewardLoad();
    }

    /// <summary>Runs a network reaction on the frame thread, in arrival order; dropped once the game has ended.</summary>
    private static void OnMainThread(Action reaction)
    {
        if (Engine.CurrentOrNull is not { HasQuit: false } engine) return;
        engine.MainThread.Post(() =>
        {
            // Tested when the action runs, not when the event arrived, because the component can
            // be destroyed in between and the reactions use the instance's state.
            if (Exists(instance)) reaction();
        });
    }

    // An id of this install for the log: the desktop has no device id to read.
    private static string UserId()
    {
        var settings = Engine.Current.Settings;
        var id = settings.GetString(UserIdKey, "");
        if (id.Length == 0)
        {
            // The "N" format gives 32 hexadecimal digits without hyphens. It is stored under
            // UserIdKey so later calls return the same id; changing that key would give the
            // install a new one.
            id = Guid.NewGuid().ToString("N");
            settings.SetString(UserIdKey, id);
        }
        return id;
    }
}
