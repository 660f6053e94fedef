using System.Numerics;
using Rubout.Core;
using Rubout.Data;
using Rubout.Gameplay;
using Rubout.Platform.Erasing;
using Rubout.Platform.Physics;
using Rubout.Platform.Scene;

namespace Rubout.Tests.WholeGame;

/// <summary>
/// Plays the shipped levels in a whole game on the headless host, as a player would: it finds
/// the live level, rubs over layers and draws strokes through the real input path, and notes
/// the gameplay events the bus carries.
/// </summary>
internal sealed class LevelPlayer
{
    private readonly List<(EventID Id, float Time)> _events = [];

    public LevelPlayer(GameHost game)
    {
        Game = game;
        Loader = game.Host.Scene.Roots.Single(r => r.Name == nameof(LevelManager)).GetComponent<LevelManager>()!;
        var bus = EventDispatcher.Instance;
        foreach (var id in new[] { EventID.OnCheckLevelPass, EventID.FinishLevel, EventID.BattleStart, EventID.BattleEnd, EventID.InitLevelInfo })
            bus.RegisterListener(id, _ => _events.Add((id, Now)));
    }

    /// <summary>A player of a game just started: the data in, the splash gone and level 1 open, as a player first touches it.</summary>
    public static LevelPlayer OnLevel1(GameHost game)
    {
        game.StepUntilLoaded();
        game.StepPastSplash();
        var player = new LevelPlayer(game);
        player.WaitForLevel("Level_1");
        return player;
    }

    public GameHost Game { get; }
    public LevelManager Loader { get; }

    public float Now => (float)Game.Host.Engine.Clock.RealTime;

    public Level Level => Loader.levelInstance ?? throw new InvalidOperationException("no level is loaded");

    public StageData Current => DataManager.Instance.CurrentStage!;

    public int Count(EventID id) => _events.Count(e => e.Id == id);

    public float? TimeOf(EventID id) => _events.Where(e => e.Id == id).Select(e => (float?)e.Time).FirstOrDefault();

    public void ClearEvents() => _events.Clear();

    /// <summary>Steps until the named level is live and has run its first frame.</summary>
    public void WaitForLevel(string name)
    {
        Assert.True(Game.Host.StepUntil(() => Loader.levelInstance is { } l && GameObject.Exists(l.GameObject) && l.GameObject.Name == name && l.currentLevelData is not null),
            $"{name} did not open (live: {Loader.levelInstance?.GameObject.Name ?? "none"})");
    }

    /// <summary>What the HUD's next button does: opens the stage that is current now.</summary>
    public void Next(string expected)
    {
        ClearEvents();
        EventDispatcher.Instance.PostEvent(EventID.InitLevel);
        WaitForLevel(expected);
    }

    /// <summary>Unlocks the stage and opens it as the next button would (a level reached by playing the ones before).</summary>
    public void OpenUnlocked(StageData stage)
    {
        stage.isUnlocked = true;
        DataManager.Instance.CurrentStage = stage;
        Next(stage.name!);
    }

    /// <summary>The same for the stage of this name.</summary>
    public void OpenUnlocked(string name) => OpenUnlocked(DataManager.Instance.StagesAsset!.list.Single(s => s.name == name));

    public T Find<T>(string id) where T : Component =>
        Level.GameObject.GetComponentsInChildren<Transform>(true).Single(t => t.Name == id).GetComponent<T>()
        ?? throw new InvalidOperationException($"'{id}' has no {typeof(T).Name}");

    public GameObject Object(string id) => Level.GameObject.GetComponentsInChildren<Transform>(true).Single(t => t.Name == id).GameObject;

    /// <summary>A layer's rectangle in the world (its size, scaled, around its position).</summary>
    public static (Vector2 Min, Vector2 Max) Bounds(ErasableLayer layer)
    {
        var half = layer.LayerSize * new Vector2(layer.Transform.LossyScale.X, layer.Transform.LossyScale.Y) / 2;
        var at = new Vector2(layer.Transform.Position.X, layer.Transform.Position.Y);
        return (at - half, at + half);
    }

    /// <summary>Rubs the whole of the given layers in one stroke (rows a little closer than the brush is wide).</summary>
    public void Erase(params ErasableLayer[] layers)
    {
        var points = new List<Vector2>();
        foreach (var layer in layers)
        {
            var (min, max) = Bounds(layer);
            points.AddRange(Rubout.Platform.Hosting.HeadlessHost.ZigZag(min, max, layer.Brush * 1.2f));
        }
        Game.Host.DragWorld(points, framesPerSegment: 6);
        Game.Host.StepFrames(2);
    }

    /// <summary>
    /// Presses, moves through the world points (<paramref name="framesPerSegment"/> frames a
    /// segment), reads <paramref name="beforeRelease"/> while still held, then releases.
    /// </summary>
    public T Stroke<T>(IReadOnlyList<Vector2> world, Func<T> beforeRelease, int framesPerSegment = 8)
    {
        var host = Game.Host;
        var camera = Rubout.Platform.Camera.Camera.FindMain(host.Scene)!;
        Vector2 Screen(Vector2 p) { var s = camera.WorldToScreenPoint(new Vector3(p, 0)); return new Vector2(s.X, s.Y); }
        host.PointerDown(Screen(world[0]));
        host.Step();
        for (int i = 1; i < world.Count; i++)
            for (int f = 1; f <= framesPerSegment; f++)
            {
                host.PointerMove(Screen(Vector2.Lerp(world[i - 1], world[i], (float)f / framesPerSegment)));
                host.Step();
            }
        host.Step();
        var seen = beforeRelease();
        host.PointerUp();
        host.StepFrames(2);
        return seen;
    }

    public void Line(params Vector2[] world) => Stroke(world, () => 0, framesPerSegment: 30);

    /// <summary>The centre of every area in the level tagged <paramref name="tag"/>.</summary>
    public IEnumerable<Vector2> AreaCentres(string tag) =>
        Level.GameObject.GetComponentsInChildren<Area>(true).Where(a => a.GameObject.Tag == tag)
            .Select(a => new Vector2(a.Transform.Position.X, a.Transform.Position.Y));

    public static string Track(Rubout.Platform.Figures.Figure figure) => figure.AnimationState.GetCurrent(0)?.Animation.Name ?? "";
}
