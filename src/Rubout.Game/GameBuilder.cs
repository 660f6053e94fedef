using System.Numerics;
using Rubout.Ads;
using Rubout.Audio;
using Rubout.Data;
using Rubout.Data.Content;
using Rubout.Platform;
using Rubout.Platform.Audio;
using Rubout.Platform.Rendering;
using Rubout.Platform.Resources;
using Rubout.Platform.Scene;
using Rubout.Platform.UI;
using Rubout.Screens;
using Rubout.Services;
using Rubout.UI;
using CameraComponent = Rubout.Platform.Camera.Camera;

namespace Rubout;

/// <summary>What a host hands the game builder besides the outside services it registered with the engine.</summary>
public sealed class GameBuildOptions
{
    /// <summary>The authored catalogues and settings; by default read from the engine's content folder.</summary>
    public GameContent? Content { get; init; }

    /// <summary>A level number to open once the data is in, instead of the current stage; it must be unlocked.</summary>
    public int? StartLevel { get; init; }

    /// <summary>Told, in one line, why <see cref="StartLevel"/> cannot be opened; the current stage opens instead.</summary>
    public Action<string>? StartLevelRefused { get; init; }
}

/// <summary>The game scene as the builder made it: the camera and each part, reachable without a search.</summary>
public sealed class GameScene
{
    private readonly List<Component> _services = [];

    public required CameraComponent MainCamera { get; init; }
    public required DataManager Data { get; init; }
    public required LocalizationSetup Localization { get; init; }
    public required UICanvas Canvas { get; init; }
    public required UIManager UI { get; init; }
    public required AdsManager Ads { get; init; }
    public required FirebaseManager Analytics { get; init; }
    public required SoundManager Sound { get; init; }
    public required MusicManager Music { get; init; }
    public required VibrateManager Vibrate { get; init; }
    public required NotificationManager Notifications { get; init; }
    public required AppsflyerHelper Attribution { get; init; }

    /// <summary>The in-level HUD, the splash, the desktop keys and the screen orchestration.</summary>
    public HudParts? Hud { get; internal set; }

    /// <summary>The level list, settings and the language, rate and no-connection popups (made by <see cref="GameBuilder"/>'s screens step).</summary>
    public MenuScreens? Menus { get; internal set; }

    /// <summary>The service components in the order they were created (the start-up order).</summary>
    public IReadOnlyList<Component> Services => _services;

    internal void Add(Component service) => _services.Add(service);
}

/// <summary>
/// Assembles the one game scene, the same for the desktop and for tests: the main camera, then
/// the service components in start-up order (the data manager first, so everything after it
/// may subscribe to <see cref="DataManager.OnDataLoaded"/>), then gameplay, ads and screens.
/// Each service registers its instance when it is created. Outside services (analytics,
/// remote configuration, attribution, reminders, store review, audio output, address opener)
/// are whatever the host registered with the engine beforehand; what it left out, the game
/// finds with its plain defaults.
/// </summary>
public static class GameBuilder
{
    /// <summary>The cream behind the game area until the screens cover it.</summary>
    public static readonly Color Background = Color.FromHex("#FFF6E9");

    public static GameScene Build(Engine engine, GameBuildOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // Objects join the current engine's scene.
        engine.MakeCurrent();
        // A broken content file stops the start here, before anything is in the scene.
        var content = options?.Content ?? DataContent.Load(engine.ContentPath);

        var camera = MainCamera(Background);
        var data = DataManager.Create(content);
        // The language is picked before any label asks for a text.
        var localization = new GameObject("Localization").AddComponent<LocalizationSetup>();
        var canvas = new GameObject("UI").AddComponent<UICanvas>();
        var ui = canvas.GameObject.AddComponent<UIManager>();
        // The ad policy with its adapter and the app-open controller, after the UI manager.
        var ads = AdsSetup.AddTo(new GameObject(nameof(AdsManager)));
        Screens.ScreenAds.Current = new AdsScreenSeam();
        var analytics = new GameObject(nameof(FirebaseManager)).AddComponent<FirebaseManager>();
        var sound = new GameObject(nameof(SoundManager)).AddComponent<SoundManager>();
        var music = Music();
        var vibrate = new GameObject(nameof(VibrateManager)).AddComponent<VibrateManager>();
        var notifications = new GameObject(nameof(NotificationManager)).AddComponent<NotificationManager>();
        var attribution = new GameObject(nameof(AppsflyerHelper)).AddComponent<AppsflyerHelper>();

        var game = new GameScene
        {
            MainCamera = camera,
            Data = data,
            Localization = localization,
            Canvas = canvas,
            UI = ui,
            Ads = ads,
            Analytics = analytics,
            Sound = sound,
            Music = music,
            Vibrate = vibrate,
            Notifications = notifications,
            Attribution = attribution,
        };
        foreach (var service in new Component[] { data, localization, ui, ads, analytics, sound, music, vibrate, notifications, attribution })
            game.Add(service);

        AddGameplay(game, options);
        AddScreens(game);
        return game;
    }

    /// <summary>The main camera: 10 units back, showing the world around the origin.</summary>
    public static CameraComponent MainCamera(Color background)
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0, 0, -10);
        var component = camera.AddComponent<CameraComponent>();
        component.BackgroundColor = background;
        return component;
    }

    // The level flow controller (GameCoreManager), the level loader (LevelManager), the line
    // drawing (ShapeDetect), the effects (EffectManager) and the pencil join here: they come
    // after the services they subscribe to and before the screens that show their state.
    private static void AddGameplay(GameScene game, GameBuildOptions? options) => Gameplay.GameplaySetup.Add(game, options);

    // The screens join here, over the gameplay: the orchestrator (GameUIManager), the HUD, the
    // level list, settings (which hand the sound, music and vibration switches to their
    // managers), the popups and, last and so in front, the splash.
    private static void AddScreens(GameScene game)
    {
        AddHud(game);
        AddMenus(game);
    }

    // The HUD over every level, the splash in front of everything (its own canvas) and the
    // orchestrator that shows the other panels by their type.
    private static void AddHud(GameScene game) => game.Hud = HudScreens.AddHud(game);

    // The menus: level list, settings (with the sound, music and vibration switches handed to
    // their managers before those take them on their first frame), the language, rate and
    // no-connection popups, all hidden until shown.
    private static void AddMenus(GameScene game) =>
        game.Menus = MenuScreens.Build(game.Canvas, game.Sound, game.Music, game.Vibrate);

    // The player is made with its track before the manager wakes, so the manager finds it when created.
    private static MusicManager Music()
    {
        var obj = new GameObject(nameof(MusicManager));
        obj.SetActive(false);
        obj.AddComponent<AudioPlayer>().Clip = Resources.Load<AudioClip>("Sounds/Music");
        var manager = obj.AddComponent<MusicManager>();
        obj.SetActive(true);
        return manager;
    }
}
