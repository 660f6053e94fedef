/*
 * Starts the built game on a headless host for screen tests and offers recording doubles for the
 * ads and the desktop window. `ScreenRig.Start` creates the host with its content, attaches the ad
 * double and the event listeners, and only then loads the game. Tests drive it with `Post`,
 * `PlayLevel` and `Step`, and read `Posts` and `Ads`. `Parts`, `Data` and the like look through
 * the current `Game`, so references taken before `Restart` belong to the previous game.
 */
using Rubout.Ads;
using Rubout.Core;
using Rubout.Data;
using Rubout.Data.Content;
using Rubout.Platform.App;
using Rubout.Platform.Scene;
using Rubout.Platform.UI;
using Rubout.Screens;
using Rubout.Tests.Services;
using Rubout.Tests.WholeGame;
using Rubout.UI;

namespace Rubout.Tests.Screens;

/// <summary>An ad facade double: records every request and answers with <see cref="Answer"/> (none: the request stays open).</summary>
internal sealed class FakeAds : IScreenAds
{
    public readonly List<string> Requests = [];
    /// <summary>
    /// A value is handed back inside the show call itself, before that call returns, so the
    /// caller's result handling runs at once.
    /// </summary>
    public AdEvent? Answer = AdEvent.NotAvailable;
    public bool IsInit { get; set; }
    public bool InterstitialIsReady { get; set; }
    public bool VideoRewaredIsReady { get; set; }
    public bool IsAdShowing { get; set; }
    public bool LatestAdsIsReward { get; set; }
    /// <summary>
    /// Counted apart from `Requests`, so an app-open request leaves that list unchanged.
    /// </summary>
    public int AppOpenRequests;

    public void Init() { Requests.Add("init"); IsInit = true; }
    public void InterLoad() => Requests.Add("inter-load");
    public void RewardLoad() => Requests.Add("reward-load");
    public void ShowAppOpenAdIfAvailable() => AppOpenRequests++;

    public void ShowInterstitial(Action<AdEvent> onResult, string placementName, string itemId, bool userWanted)
    {
        // Set here and not by the reward video. The flag stays true after the answer until a test
        // resets it.
        IsAdShowing = true;
        Requests.Add($"inter {placementName} {itemId} {(userWanted ? "wanted" : "policy")}");
        if (Answer is { } a) onResult(a);
    }

    public void ShowVideoReward(Action<AdEvent> onResult, string placementName, string itemId)
    {
        Requests.Add($"reward {placementName} {itemId}");
        if (Answer is { } a) onResult(a);
    }
}

/// <summary>A window double for the F11 / F12 requests.</summary>
internal sealed class FakeWindow(string folder, bool writes = true) : IDesktopWindow
{
    public int Toggles;
    public readonly List<string> Shots = [];
    public string ScreenshotFolder => folder;
    public void ToggleFullScreen() => Toggles++;

    public void SaveScreenshot(string fileName, Action<string?> done)
    {
        Shots.Add(fileName);
        // No file is written: the callback receives the path the picture would have, or null to
        // play a failed save.
        done(writes ? Path.Combine(folder, fileName) : null);
    }
}

/// <summary>The built game on a headless host, loaded, with the screens' parts at hand and every bus post recorded.</summary>
internal sealed class ScreenRig : IDisposable
{
    public GameHost Game { get; private set; }
    public FakeAds Ads { get; private set; } = new();
    public readonly List<(EventID Id, object? Payload)> Posts = [];

    /// <summary>
    /// Posts of other kinds, such as `BattleEnd`, do not appear in `Posts`.
    /// </summary>
    private static readonly EventID[] Watched = [EventID.InitLevel, EventID.ShowHint, EventID.ShowListLevel, EventID.HideListLevel,
        EventID.InternetConnection, EventID.HideSetting, EventID.HideLanguage];

    private ScreenRig(GameHost game)
    {
        Game = game;
        Attach();
    }

    public HudParts Parts => Game.Game.Hud!;
    public UIIngame Hud => Parts.Hud;
    public GameUIManager Screens => Parts.Screens;
    public DataManager Data => Game.Game.Data;

    /// <summary>The game with <paramref name="stages"/> stages and the given battle levels; loaded unless told otherwise.</summary>
    public static ScreenRig Start(int stages = 30, int[]? battles = null, bool offline = false, bool load = true, GameConfig? config = null)
    {
        var game = GameHost.Start(content: () => Content(stages, battles, config), offline: offline);
        var rig = new ScreenRig(game);
        if (load) rig.Game.StepUntilLoaded();
        return rig;
    }

    /// <summary>
    /// Both catalogues get the same number of stages but are built separately, so unlocking in one
    /// leaves the other alone. A null `battles` becomes an empty list.
    /// </summary>
    public static GameContent Content(int stages, int[]? battles, GameConfig? config) => new()
    {
        stagesAsset = GameFixture.Stages(stages),
        stagesAsset2 = GameFixture.Stages(stages),
        battleAsset = new BattleAsset { BattleLevel = [.. battles ?? []] },
        thumbnailAsset = new ThumbnailManager(),
        gameConfig = config ?? new GameConfig(),
    };

    private void Attach()
    {
        // `ScreenAds.Current` is static, so each start and restart has to install its own double
        // before the game is stepped.
        ScreenAds.Current = Ads;
        foreach (var id in Watched)
            EventDispatcher.Instance.RegisterListener(id, p => Posts.Add((id, p)));
    }

    public ScreenRig Restart()
    {
        // Gives back the same rig around a new game that is not loaded yet; the caller has to run
        // `StepUntilLoaded`. Posts are cleared before listening starts again, so the list covers
        // the new launch alone.
        Game = Game.Restart();
        Ads = new FakeAds();
        Posts.Clear();
        Attach();
        return this;
    }

    public int Count(EventID id) => Posts.Count(p => p.Id == id);

    public void Post(EventID id, object? payload = null) => EventDispatcher.Instance.PostEvent(id, payload);

    /// <summary>Makes level <paramref name="level"/> current, the levels before it unlocked (and, with <paramref name="unlockNext"/>, the one after).</summary>
    public void PlayLevel(int level, bool unlockNext = false)
    {
        var stages = Data.StagesAsset!;
        // Overwrites every stage, so later levels are locked again: level 11 with `unlockNext`
        // leaves exactly 1 to 12 open. `StageSelect` below takes an index, hence the minus one.
        foreach (var s in stages.list) s.isUnlocked = s.level <= level || (unlockNext && s.level == level + 1);
        stages.StageSelect(level - 1);
        Assert.Equal(level, Data.CurrentStage!.level);
        // This post is recorded as well, so clear `Posts` afterwards when counting `InitLevel`.
        Post(EventID.InitLevel);
        Game.Host.Step();
    }

    public void Step(float seconds) => Game.Host.StepSeconds(seconds);

    public static bool Shown(Component? c) => c is not null && c.GameObject.ActiveInHierarchy;

    /// <summary>
    /// Null counts as not shown, and so does an active object below an inactive parent.
    /// </summary>
    public static bool Shown(GameObject? o) => o is not null && o.ActiveInHierarchy;

    /// <summary>A panel of the given kind on the game's canvas, sliding like the menus do.</summary>
    public T AddPanel<T>() where T : UICore, new()
    {
        var rect = UiKit.Rect(Game.Game.Canvas, typeof(T).Name, new(900, 1200));
        rect.GameObject.AddComponent<UIImage>();
        // The animation goes on before the panel component, which therefore finds it on the object
        // when it is added.
        var anim = rect.GameObject.AddComponent<UIAnimation>();
        anim.navigation = UIAnimation.NavigationType.Menu;
        return rect.GameObject.AddComponent<T>();
    }

    public void Dispose() => Game.Dispose();
}
