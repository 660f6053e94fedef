using System.Numerics;
using Rubout.Core;
using Rubout.Data;
using Rubout.Gameplay;
using Rubout.Platform;
using Rubout.Platform.Erasing;
using Rubout.Platform.Hosting;
using Rubout.Platform.Input;
using Rubout.Platform.Physics;
using Rubout.Platform.Resources;
using Rubout.Platform.Scene;
using Rubout.Platform.Services;
using Rubout.Platform.Services.Ads;
using Rubout.Platform.Tweening;
using Rubout.Platform.UI;
using Rubout.Screens;
using Rubout.UI;

namespace Rubout.Soak;

/// <summary>What the running game holds at one moment; a soak compares these across many level loads.</summary>
public readonly record struct SoakCounts(int SceneObjects, int BusListeners, int Tweens, int Pooled, int Spawned, int CachedResources)
{
    public override string ToString() =>
        $"objects={SceneObjects} listeners={BusListeners} tweens={Tweens} pooled={Pooled} spawned={Spawned} resources={CachedResources}";
}

/// <summary>
/// The shipped game on the headless host (Skia pictures, the simulated ad network with every ad
/// filled and shown at once), played level after level as a player would: every level of the
/// catalogue that has a level file, in turn; erase levels rubbed clean, line levels drawn through
/// their "Hint" areas, battles watched to the end; a hint (a rewarded ad) every third load, the
/// level list opened, scrolled and closed every fourth, the rate popup answered when it comes.
/// </summary>
public sealed class GameSoak : IDisposable
{
    private readonly List<StageData> _levels;
    private int _finished, _battlesEnded;

    private GameSoak(HeadlessHost host, GameScene game)
    {
        Host = host;
        Game = game;
        Loader = host.Scene.FindFirst<LevelManager>() ?? throw new InvalidOperationException("no level loader");
        foreach (var stages in new[] { game.Data.stagesAsset!, game.Data.stagesAsset2! })
            foreach (var stage in stages.list) stage.isUnlocked = true;
        var store = ResourceStore.For(host.Engine);
        _levels = game.Data.StagesAsset!.list.Where(s => store.Exists<GameObject>("Level/" + s.name)).ToList();
        if (_levels.Count == 0) throw new InvalidOperationException("no stage of the catalogue has a level file");
        EventDispatcher.Instance.RegisterListener(EventID.FinishLevel, _ => _finished++);
        EventDispatcher.Instance.RegisterListener(EventID.BattleEnd, _ => _battlesEnded++);
    }

    public HeadlessHost Host { get; }
    public GameScene Game { get; }
    public LevelManager Loader { get; }
    public IReadOnlyList<StageData> Levels => _levels;
    public int Loads { get; private set; }
    public int Wins { get; private set; }

    /// <param name="width">The game area's width in pixels.</param>
    /// <param name="height">The game area's height in pixels.</param>
    public static GameSoak Start(int width = 540, int height = 960)
    {
        var host = new HeadlessHost(rasterizer: new Rubout.Raster.SkiaRasterizer());
        host.Engine.Display.Resize(width, height);
        var network = new SimulatedAdNetwork(new SimulatedAdOptions { FillRate = 1, Latency = 0, Seed = 3 }, () => false) { Presenter = new AtOnce() };
        host.Engine.RegisterService<IMediationService>(network);
        host.Engine.RegisterService<IAppOpenAdService>(network);
        return new GameSoak(host, GameStart.Build(host));
    }

    /// <summary>Counts after the frame just run (the objects destroyed in it are gone).</summary>
    public SoakCounts Measure()
    {
        var scene = Host.Scene;
        var (pooled, spawned) = ObjectPool.instance.Counts;
        return new SoakCounts(scene.All(includeInactive: true).Count(), EventDispatcher.Instance.ListenerCount,
            TweenSystem.For(scene).ActiveCount, pooled, spawned, ResourceStore.For(Host.Engine).CachedCount);
    }

    /// <summary>Opens the next level of the round, plays it to its win (and battle), and lets the game settle.</summary>
    public void PlayNext()
    {
        var stage = _levels[Loads % _levels.Count];
        var n = Loads++;
        DataManager.Instance.CurrentStage = stage;
        var before = Loader.levelInstance;
        EventDispatcher.Instance.PostEvent(EventID.InitLevel);
        if (!Host.StepUntil(() => Loader.levelInstance is { } l && l != before && l.currentLevelData is not null, 120))
            throw new InvalidOperationException($"{stage.name} did not open");
        var level = Loader.levelInstance!;

        if (n % 3 == 1) AskHint();
        var finished = _finished;
        if (level.GetComponent<LineLevel>() is not null) DrawThroughHints(level);
        else Erase(level.listNeedDeleteCard);
        if (!Host.StepUntil(() => _finished > finished, 120)) throw new InvalidOperationException($"{stage.name} was not won");
        Wins++;
        if (level.isBattle)
        {
            var ended = _battlesEnded;
            if (!Host.StepUntil(() => _battlesEnded > ended, 60 * 45)) throw new InvalidOperationException($"the battle of {stage.name} did not end");
        }
        Host.StepSeconds(1.5f);
        AnswerRate();
        if (n % 4 == 2) BrowseLevelList();
        // The loader lets unused templates and pictures go a few seconds after each load.
        Host.StepSeconds(LevelManager.UnloadDelay + 0.5f);
    }

    private void AskHint()
    {
        if (Host.Scene.FindFirst<UIIngame>()?.btnHint is { } hint && hint.GameObject.ActiveInHierarchy)
        {
            Host.Press(hint);
            Host.StepFrames(30);
        }
    }

    private void Erase(IEnumerable<ErasableLayer> layers)
    {
        Host.DragWorld(ErasePath(layers), framesPerSegment: 6);
        Host.StepFrames(2);
    }

    private void DrawThroughHints(Level level)
    {
        Host.DragWorld(LinePath(level), framesPerSegment: 30);
        Host.StepFrames(2);
    }

    /// <summary>The world points of one drag that wins the level: its covers rubbed, or its line drawn.</summary>
    public static IReadOnlyList<Vector2> AnswerPath(Level level) =>
        level.GetComponent<LineLevel>() is not null ? LinePath(level) : ErasePath(level.listNeedDeleteCard);

    /// <summary>A zig-zag over each layer's world rectangle, rows a little closer than the brush is wide.</summary>
    public static List<Vector2> ErasePath(IEnumerable<ErasableLayer> layers)
    {
        var points = new List<Vector2>();
        foreach (var layer in layers)
        {
            var half = layer.LayerSize * new Vector2(layer.Transform.LossyScale.X, layer.Transform.LossyScale.Y) / 2;
            var at = new Vector2(layer.Transform.Position.X, layer.Transform.Position.Y);
            points.AddRange(HeadlessHost.ZigZag(at - half, at + half, layer.Brush * 1.2f));
        }
        return points;
    }

    /// <summary>A stroke through the level's "Hint" areas, or along the path the level declares.</summary>
    public static List<Vector2> LinePath(Level level)
    {
        var points = level.GameObject.GetComponentsInChildren<Area>(true).Where(a => a.GameObject.Tag == "Hint")
            .Select(a => new Vector2(a.Transform.Position.X, a.Transform.Position.Y)).ToList();
        if (points.Count < 2) throw new InvalidOperationException($"{level.GameObject.Name} has fewer than two Hint areas");
        // A stroke that bends round a wall is declared by the level itself.
        if (level.GetComponent<LineLevel>()!.answer is { Count: > 0 } path) points = [.. path];
        return points;
    }

    private void AnswerRate()
    {
        var rate = Game.Menus!.Rate;
        if (rate.state != UIAnimStatus.IsShow) return;
        Host.Press(rate.GetComponentsInChildren<UIButton>(true).Single(b => b.Name == "Later"));
        Host.StepUntil(() => rate.state == UIAnimStatus.IsHide, 120);
    }

    private void BrowseLevelList()
    {
        var list = Game.Menus!.ListLevel;
        list.Show();
        if (!Host.StepUntil(() => list.state == UIAnimStatus.IsShow, 120)) throw new InvalidOperationException("the level list did not open");
        if (list.sr is { } scroll)
            for (int i = 0; i < 20; i++)
            {
                scroll.ScrollOffset += new Vector2(0, i < 10 ? 120 : -120);
                Host.Step();
            }
        Host.KeyDown(Key.Escape);
        Host.Step();
        Host.KeyUp(Key.Escape);
        if (!Host.StepUntil(() => list.state == UIAnimStatus.IsHide, 120)) throw new InvalidOperationException("the level list did not close");
    }

    public void Dispose() => Host.Dispose();

    /// <summary>Shows every ad at once and closes it, the reward granted.</summary>
    private sealed class AtOnce : IAdPresenter
    {
        public bool Present(AdPresentation ad)
        {
            ad.Displayed();
            if (ad.Format == AdFormat.Rewarded) ad.GrantReward();
            ad.Close();
            return true;
        }
    }
}
