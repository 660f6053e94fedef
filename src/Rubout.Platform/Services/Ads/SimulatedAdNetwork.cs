/*
 * Runs a make-believe ad network in-process: a load is decided by an offline check and a random
 * draw, and its result comes back on the single worker thread. Interstitial and rewarded units
 * pass from the loading set to the ready set, and a show takes them out again and hands an
 * AdPresentation to the presenter. The presenter reports through that object to the IAdSink
 * methods, which post the matching event to the worker. App-open ads use no ready set; the loaded
 * object itself is what gets shown. Interstitial and rewarded loads fail until the initialisation
 * step has run on the worker, while banner and app-open loads do not check it.
 */
using Rubout.Platform.App;
using Rubout.Platform.Logging;

namespace Rubout.Platform.Services.Ads;

/// <summary>
/// An ad network that lives on this machine: loads take <see cref="Latency"/> seconds and find
/// an ad with the chance <see cref="FillRate"/>, fail while offline, and shown ads go to the
/// <see cref="Presenter"/>. Every event is raised on the network's own thread, as SDKs do.
/// Nothing is sent anywhere. Keys and unit ids are never written to the log.
/// </summary>
public sealed class SimulatedAdNetwork : IMediationService, IAppOpenAdService, IAdSink, IDisposable
{
    public const string NetworkName = "HouseAds";

    private readonly AdWorker _worker = new();
    /// <summary>
    /// Guards the two sets, the initialised flag, the banner, the call list and the app-open map,
    /// which callers and the worker thread both touch. Events are raised and the presenter is
    /// called outside it.
    /// </summary>
    private readonly object _gate = new();
    private readonly Random _random;
    private readonly HashSet<string> _ready = [];
    private readonly HashSet<string> _loading = [];
    /// <summary>
    /// Made once per instance, so repeated identifier requests get the same answer while another
    /// instance gives a different one.
    /// </summary>
    private readonly string _advertisingId = Guid.NewGuid().ToString();
    private readonly List<string> _calls = [];
    private bool _initialised;
    private string _sdkKey = "";
    private BannerState? _banner;

    /// <summary>
    /// Without options the defaults apply, without a seed the draws differ from run to run, and
    /// without an offline check the network counts as online.
    /// </summary>
    public SimulatedAdNetwork(SimulatedAdOptions? options = null, Func<bool>? isOffline = null)
    {
        options ??= new SimulatedAdOptions();
        FillRate = options.FillRate;
        Latency = options.Latency;
        _random = options.Seed is { } seed ? new Random(seed) : new Random();
        IsOffline = isOffline ?? (() => false);
    }

    /// <summary>
    /// Read when a load finishes, so a change also affects loads already under way; Latency is read
    /// when the wait starts and affects only later ones.
    /// </summary>
    public double FillRate { get; set; }
    public double Latency { get; set; }
    public Func<bool> IsOffline { get; set; }
    public IAdPresenter? Presenter { get; set; }

    /// <summary>The thread that raises the events.</summary>
    public int EventThreadId => _worker.ThreadId;

    public event Action? InitializationFinished;
    public FullScreenAdEvents Interstitial { get; } = new();
    public FullScreenAdEvents Rewarded { get; } = new();

    /// <summary>The banner as it should be drawn now; none while no banner was created.</summary>
    public BannerState? Banner { get { lock (_gate) return _banner; } }

    /// <summary>What the game asked of the network, in order ("load interstitial", "show rewarded", ...), without ids.</summary>
    public IReadOnlyList<string> Calls { get { lock (_gate) return _calls.ToArray(); } }

    /// <summary>Waits until every event due so far has been raised (tests); false after the timeout.</summary>
    public bool WaitIdle(double seconds = 5) => _worker.WaitIdle(TimeSpan.FromSeconds(seconds));

    public void SetSdkKey(string sdkKey) => _sdkKey = sdkKey ?? "";

    public void Initialize()
    {
        Record("initialise");
        if (_sdkKey.Length == 0) Log.Warning("[SimulatedAds] no SDK key is set; the house network starts anyway");
        // Starting takes half a load's time, 0.3 s at the default 0.6. The flag is set before the
        // event, so a listener can start loading from inside its handler.
        _worker.PostAfter(Latency / 2, () =>
        {
            lock (_gate) _initialised = true;
            InitializationFinished?.Invoke();
        });
    }

    public bool IsInterstitialReady(string adUnitId) => IsReady(AdFormat.Interstitial, adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => IsReady(AdFormat.Rewarded, adUnitId);
    public void LoadInterstitial(string adUnitId) => Load(AdFormat.Interstitial, adUnitId);
    public void LoadRewardedAd(string adUnitId) => Load(AdFormat.Rewarded, adUnitId);
    public void ShowInterstitial(string adUnitId, string placement) => Show(AdFormat.Interstitial, adUnitId, placement);
    public void ShowRewardedAd(string adUnitId, string placement) => Show(AdFormat.Rewarded, adUnitId, placement);

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        Record("create banner");
        // Replaces whatever banner existed. It must be stored before the load starts, because the
        // load gives up when it finds no banner of its unit.
        lock (_gate) _banner = new BannerState(adUnitId, position, Color.Black, Visible: false, Loaded: false);
        LoadBanner(adUnitId);
    }

    public void SetBannerBackgroundColor(string adUnitId, Color colour) =>
        UpdateBanner(adUnitId, b => b with { Background = colour });

    public void ShowBanner(string adUnitId)
    {
        Record("show banner");
        UpdateBanner(adUnitId, b => b with { Visible = true });
    }

    public void DestroyBanner(string adUnitId)
    {
        Record("destroy banner");
        lock (_gate)
        {
            // A late call for a unit that has since been replaced leaves the current banner alone.
            if (_banner?.AdUnitId == adUnitId) _banner = null;
        }
    }

    public void ShowMediationDebugger() => Log.Info("[SimulatedAds] the house network has no debugging screen");
    public void SetVerboseLogging(bool enabled) => Record(enabled ? "verbose on" : "verbose off");

    public void RequestAdvertisingIdentifier(Action<AdvertisingIdentifier> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        _worker.Post(() => answer(new AdvertisingIdentifier(_advertisingId, TrackingEnabled: false, Error: "")));
    }

    public void Load(string adUnitId, ScreenOrientation orientation, Action<IAppOpenAd?, AdError?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Record("load app open");
        // Each call draws its own result, with no check for duplicates; the callback gets either
        // an ad or an error and null for the other.
        _worker.PostAfter(Latency, () =>
        {
            if (Outcome() is { } error) done(null, error);
            else done(new AppOpenAd(this, adUnitId), null);
        });
    }

    private bool IsReady(AdFormat format, string unit)
    {
        lock (_gate) return _ready.Contains(Key(format, unit));
    }

    private void Load(AdFormat format, string unit)
    {
        Record("load " + Name(format));
        var events = Events(format);
        // Checking and marking happen under one lock, so two simultaneous loads of a unit start
        // only one wait. The early failure is posted rather than raised here, so listeners get it
        // on the network's thread as well.
        lock (_gate)
        {
            if (!_initialised)
            {
                _worker.Post(() => events.RaiseLoadFailed(unit, new AdError(AdError.NotInitialised, "The network is not initialised")));
                return;
            }
            // A second load of a unit that is loading or loaded changes nothing, as with the real SDKs.
            if (_ready.Contains(Key(format, unit)) || !_loading.Add(Key(format, unit))) return;
        }
        _worker.PostAfter(Latency, () =>
        {
            var error = Outcome();
            lock (_gate)
            {
                // The mark is cleared on failure too, otherwise the unit could not be loaded
                // again. Both sets are settled before the event, so a Loaded listener sees the
                // unit ready and a LoadFailed listener can retry at once.
                _loading.Remove(Key(format, unit));
                if (error is null) _ready.Add(Key(format, unit));
            }
            if (error is null) events.RaiseLoaded(unit, Info(unit, ""));
            else events.RaiseLoadFailed(unit, error);
        });
    }

    private void Show(AdFormat format, string unit, string placement)
    {
        Record("show " + Name(format));
        var events = Events(format);
        bool wasReady;
        // Remove both tests and uses up the ad, so one load cannot serve two shows. A show that
        // then fails for want of a screen has still spent it.
        lock (_gate) wasReady = _ready.Remove(Key(format, unit));
        if (!wasReady)
        {
            _worker.Post(() => events.RaiseDisplayFailed(unit, new AdError(AdError.NotReady, "No ad is loaded"), Info(unit, placement)));
            return;
        }
        var ad = new AdPresentation(format, unit, placement ?? "", this);
        // A refusal becomes a display failure through Fail, which does nothing if the presenter
        // had already ended the ad itself.
        if (Presenter is not { } presenter || !presenter.Present(ad)) ad.Fail("There is no screen to show the ad on");
    }

    private void LoadBanner(string unit)
    {
        // A failed draw waits at least 5 s before loading again: with a latency of 0.6 s, draws
        // are about 5.6 s apart. That wait is marked as background so WaitIdle does not hang on a
        // banner that finds no ad.
        _worker.PostAfter(Latency, () =>
        {
            lock (_gate)
            {
                // Destroying the banner or creating one for another unit ends the retries here.
                if (_banner is not { } banner || banner.AdUnitId != unit) return;
                if (Outcome() is null)
                {
                    _banner = banner with { Loaded = true };
                    return;
                }
            }
            // Banners keep trying on their own, as the SDK's banner view refreshes.
            _worker.PostAfter(Math.Max(Latency, 5), () => LoadBanner(unit), background: true);
        });
    }

    private void UpdateBanner(string unit, Func<BannerState, BannerState> change)
    {
        // Changes for a unit that is not the current banner are ignored. The record is replaced,
        // not altered, so a BannerState already read through Banner stays as it was.
        lock (_gate)
        {
            if (_banner is { } banner && banner.AdUnitId == unit) _banner = change(banner);
        }
    }

    private AdError? Outcome()
    {
        // Checked before drawing, so an offline load does not advance a seeded sequence.
        if (IsOffline()) return new AdError(AdError.NoNetwork, "No internet connection");
        double draw;
        lock (_random) draw = _random.NextDouble();
        // The draw is at least 0 and below 1, so a rate of 1 fills every online load and 0 fills
        // none; at 0.95 a draw of 0.95 is already no fill.
        return draw < FillRate ? null : new AdError(AdError.NoFill, "No fill");
    }

    /// <summary>
    /// Everything but Rewarded maps to the interstitial events, so app-open ads must be branched
    /// off before calling this.
    /// </summary>
    private FullScreenAdEvents Events(AdFormat format) => format == AdFormat.Rewarded ? Rewarded : Interstitial;
    /// <summary>
    /// The format is part of the key, so one unit id used for two formats is tracked separately, as
    /// "0:unit" and "1:unit".
    /// </summary>
    private static string Key(AdFormat format, string unit) => (int)format + ":" + unit;
    private static string Name(AdFormat format) => format switch { AdFormat.Rewarded => "rewarded", AdFormat.AppOpen => "app open", _ => "interstitial" };
    private static AdInfo Info(string unit, string placement) => new(unit, NetworkName, placement, 0.0);

    private void Record(string call)
    {
        lock (_gate) _calls.Add(call);
    }

    // The presenter's reports, raised on the network's thread.
    void IAdSink.Displayed(AdPresentation ad)
    {
        // The presenter may report from any thread; posting moves the event to the worker and
        // keeps the order of the reports.
        if (ad.Format == AdFormat.AppOpen) _worker.Post(() => AppOpenOf(ad).OnDisplayed());
        else _worker.Post(() => Events(ad.Format).RaiseDisplayed(ad.AdUnitId, Info(ad.AdUnitId, ad.Placement)));
    }

    void IAdSink.Clicked(AdPresentation ad)
    {
        // App-open clicks are dropped because IAppOpenAd has no event for them.
        if (ad.Format != AdFormat.AppOpen) _worker.Post(() => Events(ad.Format).RaiseClicked(ad.AdUnitId, Info(ad.AdUnitId, ad.Placement)));
    }

    /// <summary>
    /// Needs no format check, since GrantReward lets only rewarded ads through, once each. The
    /// reward is fixed at one hint.
    /// </summary>
    void IAdSink.Rewarded(AdPresentation ad) =>
        _worker.Post(() => Rewarded.RaiseRewardReceived(ad.AdUnitId, new AdReward("hint", 1), Info(ad.AdUnitId, ad.Placement)));

    void IAdSink.Closed(AdPresentation ad)
    {
        if (ad.Format == AdFormat.AppOpen) _worker.Post(() => AppOpenOf(ad).Closed());
        else _worker.Post(() => Events(ad.Format).RaiseHidden(ad.AdUnitId, Info(ad.AdUnitId, ad.Placement)));
    }

    void IAdSink.Failed(AdPresentation ad, string message)
    {
        var error = new AdError(AdError.NoScreen, message);
        if (ad.Format == AdFormat.AppOpen) _worker.Post(() => AppOpenOf(ad).Failed(error));
        else _worker.Post(() => Events(ad.Format).RaiseDisplayFailed(ad.AdUnitId, error, Info(ad.AdUnitId, ad.Placement)));
    }

    /// <summary>
    /// Leads from a presentation back to the app-open ad whose listeners want its events.
    /// </summary>
    private readonly Dictionary<AdPresentation, AppOpenAd> _appOpen = [];

    private AppOpenAd AppOpenOf(AdPresentation ad)
    {
        // Throws for an unregistered presentation, so Show must add it first.
        lock (_gate) return _appOpen[ad];
    }

    public void Dispose() => _worker.Dispose();

    private sealed class AppOpenAd(SimulatedAdNetwork network, string unit) : IAppOpenAd
    {
        private int _shown;

        public event Action? Dismissed;
        public event Action<AdError>? FailedToPresent;
        public event Action? Displayed;
        public event Action? ImpressionRecorded;
        public event Action<string, long>? Paid;

        public void Show()
        {
            network.Record("show app open");
            // Exchange returns the old value: the first call gets 0 and goes on, later ones get 1
            // and are told the ad was already shown.
            if (Interlocked.Exchange(ref _shown, 1) == 1)
            {
                network._worker.Post(() => FailedToPresent?.Invoke(new AdError(AdError.NotReady, "The ad was already shown")));
                return;
            }
            var ad = new AdPresentation(AdFormat.AppOpen, unit, "", network);
            // Must come before Present, which may report the ad displayed at once and set the
            // worker looking for this entry.
            lock (network._gate) network._appOpen[ad] = this;
            if (network.Presenter is not { } presenter || !presenter.Present(ad)) ad.Fail("There is no screen to show the ad on");
        }

        internal void OnDisplayed()
        {
            Displayed?.Invoke();
            ImpressionRecorded?.Invoke();
            // The value is zero micros, in line with the 0.0 revenue reported for the other
            // formats.
            Paid?.Invoke("USD", 0);
        }

        internal void Closed() => Dismissed?.Invoke();
        internal void Failed(AdError error) => FailedToPresent?.Invoke(error);
    }
}

/// <summary>The banner as the simulated network holds it.</summary>
public sealed record BannerState(string AdUnitId, BannerPosition Position, Color Background, bool Visible, bool Loaded);
