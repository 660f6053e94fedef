/*
 * Times two unrelated things on one headless host: producing a level object, from its file or from
 * a loaded template, and testing points and a moving circle against a fixed set of areas. Setup
 * loads the template and scatters the areas; the two area benchmarks then share the probe points
 * and the counter that walks through them.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rubout.Platform.Hosting;
using Rubout.Platform.Physics;
using Rubout.Platform.Resources;
using Rubout.Platform.Scene;

namespace Rubout.Bench;

/// <summary>
/// The worked-example level: read cold (a fresh resource store, so the file and its pictures
/// are read and parsed) and copied from the cached template into the scene (copy, enter the
/// scene, destroy, one frame). Areas: the point query and one frame of mover contacts over 50
/// areas of every shape.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelBench
{
    private HeadlessHost _host = null!;
    private GameObject _template = null!;
    private AreaSystem _areas = null!;
    private Vector2[] _probes = null!;
    private CircleArea _tip = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _template = Resources.Load<GameObject>("Level/Example") ?? throw new InvalidOperationException("Level/Example did not load");
        // The fixed seed repeats the same layout in each run. Areas and probes draw from this one
        // generator, so an added draw shifts all that follow.
        var random = new Random(7);
        for (int i = 0; i < 50; i++)
        {
            var obj = new GameObject("area " + i);
            obj.Transform.Position = new Vector3(random.NextSingle() * 5 - 2.5f, random.NextSingle() * 9 - 4.5f, 0);
            obj.Transform.LocalEulerAngles = new Vector3(0, 0, random.NextSingle() * 360);
            Area area = (i % 3) switch
            {
                0 => obj.AddComponent<BoxArea>(),
                1 => obj.AddComponent<CircleArea>(),
                _ => obj.AddComponent<PolygonArea>(),
            };
            // The eight corners form a U, a square of side 1.2 with a notch 0.4 wide open at the
            // top, so the polygon is concave and its own origin lies outside it.
            if (area is PolygonArea polygon)
                polygon.SetPoints([new(-0.6f, -0.6f), new(0.6f, -0.6f), new(0.6f, 0.6f), new(0.2f, 0.6f), new(0.2f, -0.2f), new(-0.2f, -0.2f), new(-0.2f, 0.6f), new(-0.6f, 0.6f)]);
            area.SortingOrder = i % 5;
        }
        _tip = new GameObject("tip").AddComponent<CircleArea>();
        _tip.Radius = 0.1f;
        _tip.Mover = true;
        _areas = AreaSystem.For(_host.Scene);
        _probes = Enumerable.Range(0, 64).Select(_ => new Vector2(random.NextSingle() * 5 - 2.5f, random.NextSingle() * 9 - 4.5f)).ToArray();
        _host.StepFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public GameObject ReadExampleCold()
    {
        var store = new ResourceStore(_host.Engine.ContentPath);
        return store.Load<GameObject>("Level/Example")!;
    }

    [Benchmark]
    public GameObject InstantiateCached()
    {
        var copy = GameObject.Instantiate(_template);
        // Destroying the copy and stepping a frame keeps copies from piling up in the scene
        // between calls.
        copy.Destroy();
        _host.Step();
        return copy;
    }

    /// <summary>
    /// The mask wraps the counter over the 64 probes, so 64 gives 0 again, and it stays in range
    /// even after the counter overflows to negative. It works only while the probe count is a power
    /// of two.
    /// </summary>
    [Benchmark]
    public Area? PointQuery50() => _areas.AreaAt(_probes[_next++ & 63]);

    [Benchmark]
    public void MoverContacts50()
    {
        // The tip moves first, so each contact step has a new position to work on.
        _tip.Transform.Position = new Vector3(_probes[_next++ & 63], 0);
        _areas.Step(_host.Engine.Clock);
    }
}
