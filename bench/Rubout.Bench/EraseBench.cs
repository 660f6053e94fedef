using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rubout.Platform.Erasing;
using Rubout.Platform.Hosting;
using Rubout.Platform.Resources;
using Rubout.Platform.Scene;
using Rubout.Raster;

namespace Rubout.Bench;

/// <summary>
/// One brush step of a drag (an eighth of a unit, a quick finger at 60 frames a second) on a
/// fresh cover, for layers of 256² to 2048² mask texels and three brush radii. The cost
/// should follow the brush, not the layer; the 1024² layer with a 0.35 brush is the game's
/// usual case. Each iteration starts from a covered layer (the reset is not measured) and
/// drags one row across the middle. Allocation should be zero.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class EraseBench
{
    private const int Steps = 16;
    private const float StepLength = 0.125f;
    private HeadlessHost _host = null!;
    private ErasableLayer _layer = null!;

    [Params(256, 1024, 2048)]
    public int MaskSide { get; set; }

    [Params(0.2f, 0.35f, 0.7f)]
    public float Brush { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(rasterizer: new SkiaRasterizer());
        _layer = new GameObject("cover").AddComponent<ErasableLayer>();
        _layer.CoverImage = ImageFiles.FromSvg("Bench/cover", """<svg xmlns="http://www.w3.org/2000/svg" width="100" height="100"><rect width="100" height="100" fill="#8890A0"/></svg>""");
        var units = MaskSide / (float)ErasableLayer.TexelsPerUnit;
        _layer.Size = new Vector2(units, units);
        _layer.Brush = Brush;
        _ = _layer.Progress;   // rasterized here, not in the measurement
    }

    [IterationSetup]
    public void Cover() => _layer.ResetScratchCard();

    [Benchmark(OperationsPerInvoke = Steps)]
    public float BrushStep()
    {
        var from = new Vector2(-1f, 0f);
        for (int i = 0; i < Steps; i++)
        {
            var to = from + new Vector2(StepLength, 0);
            _layer.EraseAlong(from, to);
            from = to;
        }
        return _layer.Progress;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
