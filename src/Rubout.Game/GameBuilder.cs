using System.Numerics;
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
    public required FirebaseManager Analytics { get; init; }
    public required SoundManager Sound { get; init; }
    public required MusicManager Music { get; init; }
    public required VibrateManager Vibrate { get; init; }
    public required NotificationManager Notifications { get; init; }
    public required AppsflyerHelper Attribution { get; init; }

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
        // The ad policy and its adapter (AdsManager) join here, after the UI manager.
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
            Analytics = analytics,
            Sound = sound,
            Music = music,
            Vibrate = vibrate,
            Notifications = notifications,
            Attribution = attribution,
        };
        foreach (var service in new Component[] { data, localization, ui, analytics, sound, music, vibrate, notifications, attribution })
            game.Add(service);

        AddGameplay(game);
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
    private static void AddGameplay(GameScene game) { }

    // The screens join here, over the gameplay: the orchestrator (GameUIManager), the HUD, the
    // level list, settings (which hand the sound, music and vibration switches to their
    // managers), the popups and, last and so in front, the splash.
    private static void AddScreens(GameScene game)
    {
        AddMenus(game);
    }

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
