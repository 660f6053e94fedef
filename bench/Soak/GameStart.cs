using Rubout.Data;
using Rubout.Platform.Hosting;
using Rubout.Screens;

namespace Rubout.Soak;

/// <summary>The built game on a headless host, stepped until its data loaded and, if asked, its splash went.</summary>
internal static class GameStart
{
    public static GameScene Build(HeadlessHost host, GameBuildOptions? options = null, bool pastSplash = true)
    {
        var loaded = false;
        DataManager.OnDataLoaded += () => loaded = true;
        var game = options is null ? GameBuilder.Build(host.Engine) : GameBuilder.Build(host.Engine, options);
        if (!host.StepUntil(() => loaded, 600)) throw new InvalidOperationException("the data did not load");
        if (!pastSplash) return game;
        var splash = host.Scene.FindFirst<GameUIManager>()?.UISplash;
        if (!host.StepUntil(() => splash is null || !splash.ActiveInHierarchy, 600)) throw new InvalidOperationException("the splash stayed");
        return game;
    }
}
