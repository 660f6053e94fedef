using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rubout.Data;
using Rubout.Data.Content;
using Rubout.Platform;
using Rubout.Platform.Hosting;
using Rubout.Platform.Rendering;
using Rubout.Platform.UI;
using Rubout.Screens;
using Rubout.UI;
using Rubout.Soak;

namespace Rubout.Bench;

/// <summary>
/// The level list of the built game with 40 stages (the first twelve open) on the headless host,
/// the draw list collected into a reused list as the window's renderer does.
/// <c>FirstShow</c>: the first <see cref="UIListLevel.Show"/> of a run up to the frame in which
/// the grid has made its cells (the show call and that frame). <c>ScrollFrame</c>: one whole frame
/// of the shown list while it scrolls (a wheel-sized step, down to the end and back), so cells
/// leave and come in. <c>IdleFrame</c>: one frame of the shown list at rest.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MenusBench
{
    private HeadlessHost _host = null!;
    private GameScene _game = null!;
    private ReusingRenderer _renderer = null!;
    private UIScrollView _scroll = null!;
    private float _step = 120;


    private static GameContent Content()
    {
        StagesAsset Stages() => new(Enumerable.Range(1, 40).Select(level => new StageData
        {
            name = "Level_" + level, id = "Level_" + level, index = level - 1, level = level,
            isUnlocked = level <= 12, isSelected = level == 12,
        }).ToList());
        return new GameContent
        {
            stagesAsset = Stages(), stagesAsset2 = Stages(), battleAsset = new BattleAsset(),
            thumbnailAsset = new ThumbnailManager(), gameConfig = new GameConfig(),
        };
    }

    private void Start()
    {
        _host = new HeadlessHost();
        _host.Engine.Display.Resize(540, 960);
        _renderer = new ReusingRenderer();
        _host.Engine.Renderer = _renderer;
        _game = GameStart.Build(_host, new GameBuildOptions { Content = Content() }, pastSplash: false);
        _host.StepFrames(5);
    }

    // ---- first show ----------------------------------------------------------------------------

    [IterationSetup(Target = nameof(FirstShow))]
    public void SetupFirstShow() => Start();

    [IterationCleanup(Target = nameof(FirstShow))]
    public void CleanupFirstShow() => _host.Dispose();

    [Benchmark]
    [InvocationCount(1)]
    public int FirstShow()
    {
        var list = _game.Menus!.ListLevel;
        list.Show();
        var frames = 0;
        while (!list.loopgridInit && frames++ < 60) _host.Step();
        if (!list.loopgridInit) throw new InvalidOperationException("the grid was not set up");
        return list.mLoopGridView!.VisibleItemCount;
    }

    // ---- the shown list ---------------------------------------------------------------------------

    [GlobalSetup(Targets = [nameof(ScrollFrame), nameof(IdleFrame)])]
    public void SetupShown()
    {
        Start();
        var list = _game.Menus!.ListLevel;
        list.Show();
        if (!_host.StepUntil(() => list.state == UIAnimStatus.IsShow, 120)) throw new InvalidOperationException("the list did not open");
        _scroll = list.sr!;
        // Warm every path once: down to the end and back, so each cell has shown each kind.
        for (int i = 0; i < 200; i++) ScrollFrame();
        _host.StepFrames(30);
    }

    [GlobalCleanup(Targets = [nameof(ScrollFrame), nameof(IdleFrame)])]
    public void CleanupShown() => _host.Dispose();

    [Benchmark]
    public int ScrollFrame()
    {
        var off = _scroll.ScrollOffset;
        if (off.Y + _step > _scroll.ScrollRange.Y || off.Y + _step < 0) _step = -_step;
        _scroll.ScrollOffset = off + new Vector2(0, _step);
        _host.Step();
        return _renderer.Read;
    }

    [Benchmark]
    public int IdleFrame()
    {
        _host.Step();
        return _renderer.Read;
    }
}
