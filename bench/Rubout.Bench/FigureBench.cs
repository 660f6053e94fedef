using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Rubout.Platform;
using Rubout.Platform.Figures;
using Rubout.Platform.Hosting;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;

namespace Rubout.Bench;

/// <summary>
/// One frame of 20 animated figures of 15 parts each (a busy level): the whole frame loop with
/// every figure advancing and posing, and the draw list built from the scene. The list is
/// reused as the desktop does. <see cref="FiguresOnly"/> leaves out the frame loop, whose own
/// per-component cost shows in <see cref="Frame"/>.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FigureBench
{
    private sealed class CollectingRenderer : IFrameRenderer
    {
        private readonly DrawCollector _collector = new();
        public readonly DrawList List = new();

        public void Render(Rubout.Platform.Scene.Scene scene)
        {
            List.Clear();
            _collector.Collect(scene, List, new Vector2(1080, 1920));
            foreach (var _ in List.World) { }
        }
    }

    private HeadlessHost _host = null!;
    private readonly CollectingRenderer _renderer = new();
    private readonly List<Figure> _figures = [];

    /// <summary>0 measures the frame loop and collection alone, as a baseline.</summary>
    [Params(0, 20)]
    public int Figures { get; set; }

    public const int Parts = 15;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Engine.Renderer = _renderer;
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Rubout.Platform.Camera.Camera>();
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture; // the generated file's numbers
        var data = FigureData.Parse(FigureJson(), "Figures/bench");
        for (int i = 0; i < Figures; i++)
        {
            var figure = new GameObject("figure " + i).AddComponent<Figure>();
            figure.Transform.Position = new Vector3(i % 5 - 2, i / 5 - 2, 0);
            figure.SetSkeletonData(data);
            figure.sortingOrder = i % 3;
            figure.SetAnimation("dance");
            figure.AnimationState.GetCurrent(0)!.TrackTime = i * 0.07f;
            _figures.Add(figure);
        }
        _host.StepFrames(10);
    }

    /// <summary>The figures' own share: each advances one frame, then the draw list is built.</summary>
    [Benchmark]
    public int FiguresOnly()
    {
        for (int i = 0; i < _figures.Count; i++) _figures[i].Advance(1f / 60f);
        _renderer.Render(_host.Scene);
        return _renderer.List.WorldCount;
    }

    /// <summary>The figures' code alone: advance and draw each into a reused list, without the collector's walk and sort.</summary>
    [Benchmark]
    public int AdvanceAndDraw()
    {
        _direct.List.Clear();
        for (int i = 0; i < _figures.Count; i++)
        {
            _figures[i].Advance(1f / 60f);
            _figures[i].Draw(_direct);
        }
        return _direct.List.WorldCount;
    }

    private readonly DrawContext _direct = new(new DrawList());

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int Frame()
    {
        _host.Step(1f / 60f);
        return _renderer.List.WorldCount;
    }

    // A chain of 15 bones, one part on each, every bone turning and moving; some parts fade and swap pictures.
    private static string FigureJson()
    {
        var json = new StringBuilder("""{ "bones": [ { "id": "b0" }""");
        for (int i = 1; i < Parts; i++) json.Append($$""", { "id": "b{{i}}", "parent": "b{{(i - 1) / 2}}", "pivot": [0.1, 0.2] }""");
        json.Append("""], "parts": [""");
        for (int i = 0; i < Parts; i++) json.Append($$"""{{(i > 0 ? "," : "")}} { "id": "p{{i}}", "bone": "b{{i}}", "art": "Art/Demo/star", "order": {{i % 4}}, "scale": 0.2 }""");
        json.Append("""], "animations": { "dance": { "length": 1.5, "keys": [""");
        var first = true;
        for (int i = 0; i < Parts; i++)
            foreach (var t in new[] { 0f, 0.5f, 1f, 1.5f })
            {
                json.Append(first ? "" : ",");
                first = false;
                json.Append($$"""{ "bone": "b{{i}}", "t": {{t}}, "rot": {{(t * 40 + i) % 30}}, "pos": [0, {{t * 0.1f}}], "ease": "inOutSine" }""");
                if (i % 3 == 0) json.Append($$""", { "part": "p{{i}}", "t": {{t}}, "alpha": {{1 - t * 0.3f}}, "art": "{{(t == 0.5f ? "Art/Demo/sun" : "Art/Demo/star")}}" }""");
            }
        json.Append("""], "events": [ { "t": 0.75, "name": "beat" } ] } } }""");
        return json.ToString();
    }
}
