using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rubout.Desktop.Scenes;
using Rubout.Platform;
using Rubout.Platform.Hosting;
using Rubout.Platform.Rendering;

namespace Rubout.Bench;

/// <summary>
/// The steady frame of the desktop's UI demo (labels in ten languages, buttons, a switch, a
/// scroll list behind a mask, nine-sliced cards) through the headless host, with the draw list
/// collected into one reused list and read back the way the window's renderer reads it.
/// Nothing should be allocated once the screen has settled.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class UiDemoFrameBench
{
    private HeadlessHost _host = null!;
    private ReusingRenderer _renderer = null!;


    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Engine.Display.Resize(540, 960);
        _renderer = new ReusingRenderer();
        _host.Engine.Renderer = _renderer;
        new UiDemoScene().Build(_host.Engine);
        _host.StepFrames(240);   // panels slide in, the first toast comes and goes
        if (_renderer.List.Overlay.Count < 50) throw new InvalidOperationException($"the demo drew {_renderer.List.Overlay.Count} commands");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int SteadyFrame()
    {
        _host.Step();
        return _renderer.Read;
    }
}
