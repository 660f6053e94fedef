using Rubout.Audio;
using Rubout.Core;
using Rubout.Data;
using Rubout.Platform.Logging;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;
using Rubout.Platform.Settings;
using Rubout.Platform.Tweening;
using Rubout.Services;
using Rubout.UI;

namespace Rubout.Screens;

/// <summary>
/// Shows and hides the overlays over the HUD in answer to the bus (level list, settings,
/// language, rate and no-connection popups), hides the splash once the saved data is in,
/// asks for the app-open ad on later launches, checks the connection every few levels and
/// offers the rate popup after one battle.
/// <para>
/// The panels are found by their class name among the scene's panels when a field was not
/// set, so each screen can be built on its own and still be reached from here.
/// </para>
/// </summary>
public class GameUIManager : Component
{
    public const string FirstOpenKey = "isFirstOpen";
    public const string RateKey = "rate";

    public UICore? UIListLevel;
    public UICore? UISetting;
    public UICore? UIPopupRate;
    public UIAnimation? UIPopupInternet;
    public UICore? UIPopupLanguage;
    public GameObject? UISplash;
    public int countdownCheckInternet;
    public bool internetConnection = true;

    /// <summary>The pending splash hide and app-open call of the start-up (kept so a test or a quit can see them).</summary>
    [NonSerialized] public Tween? splashHide;
    [NonSerialized] public Tween? appOpenShow;

    [NonSerialized] private bool _listening;
    [NonSerialized] private bool _subscribed;
    [NonSerialized] private bool _dataLoaded;
    [NonSerialized] private bool _levelPlaced;

    public static GameUIManager? instance;

    static GameUIManager() => Rubout.Platform.StaticState.Register(() => instance = null);

    protected override void OnCreated()
    {
        instance = this;
        DataManager.OnDataLoaded += DataManager_OnLoaded;
        _subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (_subscribed) DataManager.OnDataLoaded -= DataManager_OnLoaded;
        _subscribed = false;
        if (instance == this) instance = null;
    }

    protected override void OnEnabled()
    {
        if (_listening) return;
        _listening = true;
        this.RegisterListener(EventID.ShowListLevel, ShowListLevelHandler);
        this.RegisterListener(EventID.HideListLevel, HideListLevelHandle);
        this.RegisterListener(EventID.ShowSetting, ShowSettingHandler);
        this.RegisterListener(EventID.HideSetting, HideSettingHandle);
        this.RegisterListener(EventID.ShowLanguage, ShowLanguageHandler);
        this.RegisterListener(EventID.HideLanguage, HideLanguageHandler);
        this.RegisterListener(EventID.InitLevel, InitLevelHandle);
        this.RegisterListener(EventID.InitLevelInfo, InitLevelInfoHandle);
        this.RegisterListener(EventID.InternetConnection, InternetHandle);
        this.RegisterListener(EventID.BattleEnd, BattleEndHandler);
    }

    protected override void OnDisabled()
    {
        if (!_listening) return;
        _listening = false;
        if (!EventDispatcher.HasInstance) return;
        var bus = EventDispatcher.Instance;
        bus.RemoveListener(EventID.ShowListLevel, ShowListLevelHandler);
        bus.RemoveListener(EventID.HideListLevel, HideListLevelHandle);
        bus.RemoveListener(EventID.ShowSetting, ShowSettingHandler);
        bus.RemoveListener(EventID.HideSetting, HideSettingHandle);
        bus.RemoveListener(EventID.ShowLanguage, ShowLanguageHandler);
        bus.RemoveListener(EventID.HideLanguage, HideLanguageHandler);
        bus.RemoveListener(EventID.InitLevel, InitLevelHandle);
        bus.RemoveListener(EventID.InitLevelInfo, InitLevelInfoHandle);
        bus.RemoveListener(EventID.InternetConnection, InternetHandle);
        bus.RemoveListener(EventID.BattleEnd, BattleEndHandler);
    }

    // ---- panels --------------------------------------------------------------------------

    // Panels missing from the scene are looked for again at most once a second, and reported once.
    [NonSerialized] private readonly Dictionary<string, int> _missedAt = [];

    private UICore? Panel(ref UICore? field, string typeName)
    {
        if (field is not null && !field.IsDestroyed) return field;
        var frame = Rubout.Platform.Engine.Current.Clock.FrameCount;
        var missedBefore = _missedAt.TryGetValue(typeName, out var at);
        if (missedBefore && frame - at < 60) return null;
        field = GameObject.Scene?.FindAll<UICore>(includeInactive: true).FirstOrDefault(p => p.GetType().Name == typeName);
        if (field is not null) return field;
        if (!missedBefore) Log.Warning("[GameUIManager] there is no " + typeName + " in the scene");
        _missedAt[typeName] = frame;
        return null;
    }

    private UIAnimation? InternetPopup()
    {
        if (UIPopupInternet is not null && !UIPopupInternet.IsDestroyed) return UIPopupInternet;
        UICore? core = null;
        UIPopupInternet = Panel(ref core, "UIPopupInternet")?.GetComponent<UIAnimation>();
        return UIPopupInternet;
    }

    /// <summary>The topmost overlay that is on screen or on its way, for the Escape key: popups before panels.</summary>
    public UICore? TopmostOpen()
    {
        UICore? internet = null;
        foreach (var panel in new[] { Panel(ref UIPopupRate, "UIPopupRate"), Panel(ref internet, "UIPopupInternet"),
                     Panel(ref UIPopupLanguage, "UIPopupLanguage"), Panel(ref UISetting, "UISetting"), Panel(ref UIListLevel, "UIListLevel") })
            if (panel is not null && IsOpen(panel)) return panel;
        return null;
    }

    private static bool IsOpen(UICore panel)
    {
        var anim = panel.GetComponent<UIAnimation>();
        return anim is not null && anim.Status is UIAnimStatus.IsShow or UIAnimStatus.IsAnimationShow;
    }

    public void ShowListLevelHandler(object? _)
    {
        Panel(ref UIListLevel, "UIListLevel")?.Show();
        SoundManager.Play("Button");
    }

    public void HideListLevelHandle(object? _)
    {
        Panel(ref UIListLevel, "UIListLevel")?.Hide();
        SoundManager.Play("Button");
    }

    public void ShowSettingHandler(object? _)
    {
        Panel(ref UISetting, "UISetting")?.Show();
        SoundManager.Play("Button");
    }

    public void HideSettingHandle(object? _)
    {
        Panel(ref UISetting, "UISetting")?.Hide();
        SoundManager.Play("Button");
    }

    public void ShowLanguageHandler(object? _)
    {
        Panel(ref UIPopupLanguage, "UIPopupLanguage")?.Show();
        SoundManager.Play("Button");
    }

    public void HideLanguageHandler(object? _)
    {
        Panel(ref UIPopupLanguage, "UIPopupLanguage")?.Hide();
        SoundManager.Play("Button");
    }

    // ---- start-up ------------------------------------------------------------------------

    public void DataManager_OnLoaded()
    {
        if (IsDestroyed) return;
        _dataLoaded = true;
        countdownCheckInternet = DataManager.Instance.GameConfig.levelCountdown;
        var firstOpen = StoredSettings.GetInt(FirstOpenKey, 1);
        StoredSettings.SetInt(FirstOpenKey, 0);
        StoredSettings.Save();
        menusWarm = Delay.Call(MenusWarmDelay, WarmMenus);
        if (firstOpen == 1)
        {
            splashHide = Delay.Call(3f, HideSplash);
        }
        else
        {
            appOpenShow = Delay.Call(7.5f, () => ScreenAds.Current.ShowAppOpenAdIfAvailable());
            splashHide = Delay.Call(5f, HideSplash);
        }
    }

    /// <summary>Seconds after the saved data is in at which the level list's pictures are warmed: behind the splash, or early in the first level.</summary>
    public const float MenusWarmDelay = 1f;

    /// <summary>The pending warm-up of the level list's pictures.</summary>
    [NonSerialized] public Tween? menusWarm;

    /// <summary>
    /// Has the level list's pictures and the HUD's win pictures rasterized ahead (where the host
    /// can), so their first showing does not wait for them. They are small and stay once made.
    /// </summary>
    public void WarmMenus()
    {
        if (IsDestroyed || Rubout.Platform.Engine.Current.GetService<IArtPreparer>() is not { } preparer) return;
        if (Panel(ref UIListLevel, "UIListLevel") is Rubout.Screens.UIListLevel list) preparer.Warm(list.Pictures());
        if (Rubout.Screens.UIIngame.instance is { IsDestroyed: false } hud) preparer.Warm(hud.WinPictures());
    }

    public void HideSplash()
    {
        if (UISplash is not null && !UISplash.IsDestroyed) UISplash.SetActive(false);
    }

    /// <summary>
    /// The splash is up over a level that is ready to play: the saved data is in and the level
    /// placed. Only then may the player skip it; before that there would be nothing behind it.
    /// </summary>
    public bool CanSkipSplash => _dataLoaded && _levelPlaced && UISplash is { IsDestroyed: false, ActiveInHierarchy: true };

    /// <summary>
    /// The player asked to skip the splash (a press on it or a key): hides it at once when it can
    /// be skipped and says whether it did. The timed hide stays scheduled and finds it gone.
    /// </summary>
    public bool SkipSplash()
    {
        if (!CanSkipSplash) return false;
        Log.Info("[GameUIManager] the player skipped the splash");
        HideSplash();
        return true;
    }

    private void InitLevelInfoHandle(object? payload)
    {
        if (payload is not null) _levelPlaced = true;
    }

    // ---- connectivity --------------------------------------------------------------------

    public void InitLevelHandle(object? _)
    {
        var data = DataManager.Instance;
        var config = data.GameConfig;
        if (data.StagesAsset?.StageStatus(config.levelStartCheck) is not { isUnlocked: true }) return;
        countdownCheckInternet--;
        if (countdownCheckInternet != 0) return;
        if (!Util.InternetConnection())
        {
            // The focus check then keeps probing until the connection is back.
            internetConnection = false;
            this.PostEvent(EventID.InternetConnection, false);
        }
        countdownCheckInternet = config.levelCountdown;
    }

    public void InternetHandle(object? payload)
    {
        if (payload is not bool connected) return;
        var popup = InternetPopup();
        if (!connected)
        {
            internetConnection = false;
            popup?.Show();
            return;
        }
        internetConnection = true;
        popup?.Hide();
        var ads = ScreenAds.Current;
        if (!ads.IsInit)
        {
            ads.Init();
            return;
        }
        if (!ads.InterstitialIsReady) ads.InterLoad();
        if (!ads.VideoRewaredIsReady) ads.RewardLoad();
    }

    protected override void OnAppFocus(bool focused)
    {
        if (internetConnection) return;
        internetConnection = Util.InternetConnection();
        if (!internetConnection) FirebaseManager.Instance.LogEvent("no_internet");
        else this.PostEvent(EventID.InternetConnection, true);
    }

    // ---- rate ----------------------------------------------------------------------------

    public void BattleEndHandler(object? _)
    {
        var data = DataManager.Instance;
        var config = data.GameConfig;
        if (StoredSettings.GetInt(RateKey, 0) == 1) return;
        if (data.CurrentStage is not { } stage || stage.level != config.showRateLevel + 1 || !config.isShowRate) return;
        Delay.Call(0.1f, () => Panel(ref UIPopupRate, "UIPopupRate")?.Show());
    }
}
