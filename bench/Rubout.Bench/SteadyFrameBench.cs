using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rubout.Data;
using Rubout.Gameplay;
using Rubout.Platform;
using Rubout.Platform.Erasing;
using Rubout.Platform.Hosting;
using Rubout.Platform.Rendering;
using Rubout.Raster;
using Rubout.Screens;
using Rubout.Soak;

namespace Rubout.Bench;

/// <summary>
/// The steady frame of the shipped game on level 1 with its HUD (the splash gone), through the
/// headless host at 540×960 with the Skia rasterizer, the draw list collected into one reused
/// list and read back as the window's renderer does. <c>IdleFrame</c>: the level at rest (its
/// figures and the tutorial hand animate). <c>ErasingFrame</c>: the pointer held and moving in a
/// small circle over the quilt (not enough of it to win; the quilt is covered again between
/// iterations). Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SteadyFrameBench
{
    private HeadlessHost _host = null!;
    private ReusingRenderer _renderer = null!;
    private Vector2[] _circle = [];
    private int _step;

    /// <summary>The shipped game on a fresh data folder, on level 1 once the splash has gone.</summary>
    internal static (HeadlessHost Host, GameScene Game, LevelManager Loader) StartOnLevelOne(IFrameRenderer? renderer)
    {
        var host = new HeadlessHost(rasterizer: new SkiaRasterizer());
        host.Engine.Display.Resize(540, 960);
        if (renderer is not null) host.Engine.Renderer = renderer;
        var game = GameStart.Build(host);
        var loader = host.Scene.FindFirst<LevelManager>()!;
        if (loader.levelInstance?.GameObject.Name != "Level_1") throw new InvalidOperationException("level 1 is not on screen");
        return (host, game, loader);
    }

    /// <summary>240 screen points on a small circle over level 1's quilt (too little of it to win).</summary>
    internal static Vector2[] CircleOverQuilt(GameScene game, LevelManager loader)
    {
        var quilt = loader.levelInstance!.listNeedDeleteCard[0];
        var at = quilt.Transform.Position;
        var camera = game.MainCamera;
        return Enumerable.Range(0, 240).Select(i =>
        {
            var angle = i * MathF.Tau / 240;
            var s = camera.WorldToScreenPoint(new Vector3(at.X + 0.3f * MathF.Cos(angle), at.Y + 0.3f * MathF.Sin(angle), 0));
            return new Vector2(s.X, s.Y);
        }).ToArray();
    }

    [GlobalSetup]
    public void Setup()
    {
        _renderer = new ReusingRenderer();
        (_host, var game, var loader) = StartOnLevelOne(_renderer);
        _host.StepFrames(120);
        _circle = CircleOverQuilt(game, loader);
        // Every path once: a stroke and its release, then rest.
        Press();
        ErasingFrame();
        Release();
        _host.StepFrames(60);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = 60)]
    public int IdleFrame()
    {
        for (int i = 0; i < 60; i++) _host.Step();
        return _renderer.Read;
    }

    [IterationSetup(Target = nameof(ErasingFrame))]
    public void Press()
    {
        _host.PointerDown(_circle[_step]);
        _host.Step();
    }

    [Benchmark(OperationsPerInvoke = 60)]
    public int ErasingFrame()
    {
        for (int i = 0; i < 60; i++)
        {
            _step = (_step + 1) % _circle.Length;
            _host.PointerMove(_circle[_step]);
            _host.Step();
        }
        return _renderer.Read;
    }

    [IterationCleanup(Target = nameof(ErasingFrame))]
    public void Release()
    {
        _host.PointerUp();
        _host.StepFrames(2);
    }
}
