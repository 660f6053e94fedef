/*
 * Fills a scene once with sprites and lines, then times collecting it into one reused draw list.
 * Both benchmarks clear the list and collect the same scene; they differ only in whether World is
 * then enumerated or just counted.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rubout.Platform;
using Rubout.Platform.Hosting;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;

namespace Rubout.Bench;

/// <summary>
/// Building one frame's draw list for 1000 sprites on four sorting layers plus 50 lines of 32
/// points (what a busy level puts on screen), without the window: the platform's share of a frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class DrawBench
{
    private HeadlessHost _host = null!;
    private readonly DrawCollector _collector = new();
    private readonly DrawList _list = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Rubout.Platform.Camera.Camera>();
        var sprite = new Sprite(new ImageAsset("Art/bench", 128, 128));
        var parent = new GameObject("board").Transform;
        for (int i = 0; i < 1000; i++)
        {
            // Piece 85, for example, sits in column 5 of row 2 at depth 1, on layer 1 with order
            // 7. The divisors 7, 4 and 13 share no factor, so a combination of depth, layer and
            // order returns only after 364 pieces.
            var obj = new GameObject("piece " + i);
            if (i % 3 == 0) obj.Transform.SetParent(parent, false);
            obj.Transform.LocalPosition = new Vector3(i % 40 * 0.1f, i / 40 * 0.1f, i % 7);
            var r = obj.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingLayer = i % 4;
            r.SortingOrder = i % 13;
        }
        for (int i = 0; i < 50; i++)
        {
            var line = new GameObject("line " + i).AddComponent<LineRenderer>();
            for (int k = 0; k < 32; k++) line.AddPosition(new Vector3(k * 0.1f, i * 0.1f, 0));
        }
        // One frame runs here so that first-frame work stays out of the measurement.
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int CollectAndSort()
    {
        _list.Clear();
        _collector.Collect(_host.Scene, _list, new Vector2(1080, 1920));
        var n = 0;
        // Walking World is the extra work compared with CollectOnly, and returning the count keeps
        // the loop from being optimized away.
        foreach (var _ in _list.World) n++;
        return n;
    }

    [Benchmark]
    public int CollectOnly()
    {
        _list.Clear();
        _collector.Collect(_host.Scene, _list, new Vector2(1080, 1920));
        return _list.WorldCount;
    }
}
