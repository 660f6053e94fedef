using Rubout.Data;
using Rubout.Data.Content;
using Rubout.Platform.Hosting;
using Rubout.Tests.Services;

namespace Rubout.Tests.WholeGame;

/// <summary>The whole game on a headless host: the host, then <see cref="GameBuilder.Build"/> on its engine.</summary>
internal sealed class GameHost : IDisposable
{
    private readonly Func<GameContent>? _content;
    private readonly Action<HeadlessHost>? _services;

    private GameHost(HeadlessHost host, Func<GameContent>? content, Action<HeadlessHost>? services)
    {
        Host = host;
        _content = content;
        _services = services;
        services?.Invoke(host);
        DataManager.OnDataLoaded += () => DataLoadedCount++;
        Game = GameBuilder.Build(host.Engine, new GameBuildOptions { Content = content?.Invoke() });
    }

    public HeadlessHost Host { get; }
    public GameScene Game { get; }

    /// <summary>How often <see cref="DataManager.OnDataLoaded"/> fired in this run.</summary>
    public int DataLoadedCount { get; private set; }

    /// <summary>
    /// A new game on a fresh data folder (or the given one). The content is made anew for every
    /// run (a restart must not see the last run's objects); by default the shipped content.
    /// Pictures are rasterized by Skia, as on the desktop, so the levels' erasable covers have real
    /// pixels to rub away.
    /// <paramref name="services"/> registers outside services (an ad network, the store review) with
    /// the engine before the game is built, on this run and on every restart.
    /// </summary>
    public static GameHost Start(string? dataPath = null, Func<GameContent>? content = null, bool offline = false, Action<HeadlessHost>? services = null) =>
        new(new HeadlessHost(dataPath, offline: offline, rasterizer: new Rubout.Raster.SkiaRasterizer()), content, services);

    /// <summary>Content with <paramref name="stages"/> plain stages in both catalogues (the first unlocked and selected).</summary>
    public static GameContent Stages(int stages) => new()
    {
        stagesAsset = GameFixture.Stages(stages),
        stagesAsset2 = GameFixture.Stages(stages),
        battleAsset = new BattleAsset(),
        thumbnailAsset = new ThumbnailManager(),
        gameConfig = new GameConfig(),
    };

    /// <summary>Steps until the saved data and remote configuration are in (<see cref="DataManager.OnDataLoaded"/>).</summary>
    public void StepUntilLoaded(int maxFrames = 600)
    {
        Assert.True(Host.StepUntil(() => DataLoadedCount > 0, maxFrames), "the data did not load");
    }

    /// <summary>Steps until the splash has gone, as a player waits for it before the first touch.</summary>
    public void StepPastSplash(int maxFrames = 600)
    {
        var splash = Host.Scene.FindFirst<Rubout.Screens.GameUIManager>()?.UISplash;
        Assert.True(Host.StepUntil(() => splash is null || !splash.ActiveInHierarchy, maxFrames), "the splash stayed");
    }

    /// <summary>Quits and starts the game again on the same data folder, as the player reopening it.</summary>
    public GameHost Restart() => new(Host.Restart(), _content, _services);

    public void Dispose() => Host.Dispose();
}
