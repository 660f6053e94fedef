/*
 * Turns the app's pause and resume events into app-open ad shows. OnAppPause measures the absence
 * and goes through CheckThenShow to ShowAdIfAvailable; with no ad held, that call starts a load
 * instead, so the ad serves a later request. Service answers are posted to the engine's main
 * thread, where the Handle methods update ad, isShowingAd and the AdFreeze hold. Dismissal and
 * failed presentation both clear that state before LoadAd asks for the next ad.
 */
using Rubout.Data;
using Rubout.Platform;
using Rubout.Platform.App;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;
using Rubout.Platform.Services.Ads;
using Rubout.Services;

namespace Rubout.Ads;

/// <summary>
/// Shows an app-open ad when the player comes back after being away at least the interstitial
/// interval, unless the game left for a full-screen ad of its own. It holds at most one loaded
/// ad and loads the next after each show or failure. While the ad shows the game is frozen.
/// </summary>
public sealed class AppOpenAdManager : Component
{
    private const string FreezeKey = "AppOpenAd";

    private static AppOpenAdManager? _instance;

    /// <summary>The app-open ad unit; a setting of the build (content/Data/ads.json), never logged.</summary>
    public string adUnitId = "";

    [NotCopied] public IAppOpenAd? ad;
    [NotCopied] public bool isShowingAd;
    /// <summary>
    /// MinValue means no pause has been seen yet; OnAppPause tests for it, because the subtraction
    /// would otherwise yield an absence of centuries.
    /// </summary>
    [NotCopied] public DateTime pauseTime = DateTime.MinValue;
    [NotCopied] public string? adsPosition;
    [NotCopied] public Action? callback;
    [NotCopied] private bool _loading;

    static AppOpenAdManager() => StaticState.Register(() => _instance = null);

    public static AppOpenAdManager? instance => _instance;

    /// <summary>
    /// Creates a component when none exists and relies on OnCreated having set _instance by the
    /// time AddComponent returns. A component made here has an empty adUnitId until someone sets
    /// it.
    /// </summary>
    public static AppOpenAdManager Instance
    {
        get
        {
            if (!Exists(_instance)) new GameObject(nameof(AppOpenAdManager)).AddComponent<AppOpenAdManager>();
            return _instance!;
        }
    }

    private static IAppOpenAdService? Service => Engine.CurrentOrNull?.GetService<IAppOpenAdService>();

    protected override void OnCreated() => _instance = this;

    protected override void OnDestroyed()
    {
        // Once destroyed, this component ignores posted ad events, so a later dismissal could not
        // lift the freeze; it is lifted here.
        AdFreeze.Release(FreezeKey);
        // The comparison keeps an older component's destruction from wiping the reference to a
        // newer one.
        if (_instance == this) _instance = null;
    }

    protected override void OnQuit() => AdFreeze.Release(FreezeKey);

    protected override void OnAppPause(bool paused)
    {
        if (paused)
        {
            pauseTime = AdsManager.Now();
            return;
        }
        var away = (AdsManager.Now() - pauseTime).TotalSeconds;
        var interval = DataManager.HasInstance ? DataManager.Instance.GameConfig.timePlayToShowAds : new GameConfig().timePlayToShowAds;
        // With an interval of 30, an absence of 30 seconds passes and 29.9 does not.
        // isShowCheckAOA blocks a single return, since the next line clears it whether or not an
        // ad was shown.
        if (pauseTime != DateTime.MinValue && away >= interval && !AdsManager.isShowCheckAOA) CheckThenShow();
        AdsManager.isShowCheckAOA = false;
    }

    public void CheckThenShow()
    {
        adsPosition = "application_pause";
        ShowAdIfAvailable();
    }

    public void ShowAdIfAvailable()
    {
        var config = DataManager.HasInstance ? DataManager.Instance.GameConfig : null;
        // Without a DataManager the config is null and counts as switched off, so nothing is shown
        // or loaded.
        if (config is not { isShowAOA: true }) return;
        if (ad is null)
        {
            LoadAd();
            return;
        }
        // Never on top of another full-screen ad.
        if (isShowingAd || AdFreeze.IsFrozen) return;
        var shown = ad;
        // Handlers are attached before Show so that no event raised during the call is missed.
        shown.Dismissed += () => OnMainThread(shown, HandleAdDismissed);
        shown.FailedToPresent += error => OnMainThread(shown, () => HandleAdFailedToPresent(error));
        shown.Displayed += () => OnMainThread(shown, HandleAdDisplayed);
        shown.ImpressionRecorded += () => OnMainThread(shown, HandleAdImpression);
        shown.Paid += (currency, value) => OnMainThread(shown, () => HandlePaid(currency, value));
        shown.Show();
    }

    public void LoadAd()
    {
        if (_loading) return;
        if (Service is not { } service)
        {
            Log.Error("Failed to load the ad. (reason: no app-open ad service)");
            return;
        }
        _loading = true;
        service.Load(adUnitId, ScreenOrientation.Portrait, (loaded, error) =>
        {
            if (Engine.CurrentOrNull is not { HasQuit: false } engine) return;
            engine.MainThread.Post(() =>
            {
                // Cleared ahead of the exits below, so a failed load leaves the way open: the next
                // ShowAdIfAvailable finds ad null and asks again.
                _loading = false;
                if (IsDestroyed) return;
                if (error is not null || loaded is null)
                {
                    Log.Info(string.Format("Failed to load the ad. (reason: {0})", error?.Message ?? "no ad"));
                    return;
                }
                ad = loaded;
            });
        });
    }

    public void HandleAdDismissed()
    {
        Log.Info("Closed app open ad");
        ad = null;
        isShowingAd = false;
        AdFreeze.Release(FreezeKey);
        // The field is emptied before the call, so the callback runs once and may set a successor.
        // Its exception is caught so that LoadAd still follows.
        var run = callback;
        callback = null;
        try { run?.Invoke(); }
        catch (Exception e) { Log.Error("[AppOpenAdManager] callback failed: " + e); }
        LoadAd();
    }

    public void HandleAdFailedToPresent(AdError error)
    {
        Log.Info(string.Format("Failed to present the ad (reason: {0})", error.Message));
        ad = null;
        isShowingAd = false;
        AdFreeze.Release(FreezeKey);
        LoadAd();
        FirebaseManager.Instance.LogEvent(new Feature_ADS_OPEN_APP { AdsStatus = Feature_ADS_OPEN_APP.STATUS_RESULT._fail, AdsPosition = adsPosition });
    }

    public void HandleAdDisplayed()
    {
        Log.Info("Displayed app open ad");
        isShowingAd = true;
        AdFreeze.Hold(FreezeKey);
    }

    public void HandleAdImpression()
    {
        Log.Info("Recorded ad impression");
        FirebaseManager.Instance.LogEvent(new Feature_ADS_OPEN_APP { AdsStatus = Feature_ADS_OPEN_APP.STATUS_RESULT._success, AdsPosition = adsPosition });
        AppsflyerHelper.Log(AppsflyerHelper.eventId.af_ads_open_app);
    }

    public void HandlePaid(string currency, long value) =>
        Log.Info(string.Format("Received paid event. (currency: {0}, value: {1}", currency, value));

    private void OnMainThread(IAppOpenAd from, Action handler)
    {
        if (Engine.CurrentOrNull is not { HasQuit: false } engine) return;
        engine.MainThread.Post(() =>
        {
            // Checked when the posted action runs, as the component may be destroyed after the
            // event arrived.
            if (!IsDestroyed) handler();
        });
    }
}
