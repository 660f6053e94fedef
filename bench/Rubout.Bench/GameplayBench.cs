/*
 * Writes a temporary content folder with one small level, starts the whole game on it, and times
 * erasing and level loading. The erasing benchmark depends on its iteration setup, which removes
 * the renderer and presses the pointer, and on its cleanup, which undoes both. The cold load
 * depends on Forget having dropped the loader's references and the unused assets, while the cached
 * load has no such setup. Both loads post the same event and run one frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rubout.Core;
using Rubout.Data;
using Rubout.Gameplay;
using Rubout.Platform.Hosting;
using Rubout.Platform.Resources;
using Rubout.Raster;

namespace Rubout.Bench;

/// <summary>
/// The whole game headless at 540×960 with the Skia rasterizer, on a level of its own (two
/// required layers of 1 × 1 unit, one other, a figure and three hint sprites).
/// <c>ErasingFrame</c>: one frame of game logic (no drawing) while the pointer is held and moves
/// over a required layer; should stay under 1 ms and allocate nothing. <c>InitLevelCold</c> and
/// <c>InitLevelCached</c>: from posting <c>InitLevel</c> to the new level's first drawn frame, the
/// template read from its file (caches emptied) or taken from the loader's cache.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class GameplayBench
{
    private HeadlessHost _host = null!;
    private string _content = null!;
    private LevelManager _loader = null!;
    private Vector2[] _path = [];
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        // The random suffix gives each run its own folder, so runs side by side don't write over
        // each other.
        _content = Path.Combine(Path.GetTempPath(), "rubout-bench-level-" + Guid.NewGuid().ToString("N")[..8]);
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        Directory.CreateDirectory(_content);
        foreach (var entry in Directory.EnumerateFileSystemEntries(shipped))
        {
            var name = Path.GetFileName(entry);
            // Level must not be linked like the other folders: the Level_1.json written below
            // would then land in the shipped content. It is created as a real folder instead.
            if (name == "Level") continue;
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(Path.Combine(_content, name), entry);
            else File.Copy(entry, Path.Combine(_content, name));
        }
        Directory.CreateDirectory(Path.Combine(_content, "Level"));
        Directory.CreateDirectory(Path.Combine(_content, "BenchArt"));
        File.WriteAllText(Path.Combine(_content, "BenchArt", "cover.svg"), """<svg xmlns="http://www.w3.org/2000/svg" width="100" height="100"><rect width="100" height="100" fill="#808890"/></svg>""");
        // The hash references name the ids of the children. The pointer path built at the end of
        // Setup repeats the position of layer a, so moving that layer here means changing the path
        // too.
        File.WriteAllText(Path.Combine(_content, "Level", "Level_1.json"), """
            { "id": "root", "components": [ { "type": "Level", "skeletonAnimations": ["#fig"], "hints": ["#h0", "#h1", "#h2"],
                                              "listNeedDeleteCard": ["#a", "#b"], "listOtherCards": ["#c"] } ],
              "children": [
                { "id": "fig", "position": [0, 3], "components": [ { "type": "Figure", "data": "Figures/buddy" } ] },
                { "id": "a", "position": [-1.2, 1.5], "components": [ { "type": "ErasableLayer", "cover": "BenchArt/cover", "size": [1, 1], "brush": 0.3 } ] },
                { "id": "b", "position": [1.2, 1.5], "components": [ { "type": "ErasableLayer", "cover": "BenchArt/cover", "size": [1, 1], "brush": 0.3 } ] },
                { "id": "c", "position": [0, -1.5], "components": [ { "type": "ErasableLayer", "cover": "BenchArt/cover", "size": [1, 1], "brush": 0.3 } ] },
                { "id": "h0", "position": [-1, -3], "components": [ { "type": "SpriteRenderer", "sprite": "Art/Demo/star" } ] },
                { "id": "h1", "position": [0, -3], "components": [ { "type": "SpriteRenderer", "sprite": "Art/Demo/star" } ] },
                { "id": "h2", "position": [1, -3], "components": [ { "type": "SpriteRenderer", "sprite": "Art/Demo/star" } ] } ] }
            """);

        _host = new HeadlessHost(contentPath: _content, rasterizer: new SkiaRasterizer());
        _host.Engine.Display.Resize(540, 960);
        var loaded = false;
        // Attached before Build, so that a load finishing during the build is still noticed.
        DataManager.OnDataLoaded += () => loaded = true;
        var game = GameBuilder.Build(_host.Engine, new GameBuildOptions
        {
            Content = new Data.Content.GameContent
            {
                stagesAsset = Stages(), stagesAsset2 = Stages(), battleAsset = new BattleAsset(),
                thumbnailAsset = new ThumbnailManager(), gameConfig = new GameConfig(),
            },
        });
        _host.StepUntil(() => loaded);
        _host.StepFrames(5);
        _loader = _host.Scene.FindFirst<LevelManager>()!;

        // A slow circle over layer a, in screen pixels.
        var camera = game.MainCamera;
        // The radius of 0.3 stays inside the layer, which reaches 0.5 from its centre at (-1.2,
        // 1.5): point 0 is (-0.9, 1.5) and point 60 is (-1.2, 1.8). The points are converted to
        // pixels only once, so they hold as long as the camera and the display size don't change.
        _path = Enumerable.Range(0, 240).Select(i =>
        {
            var angle = i * MathF.Tau / 240;
            var w = camera.WorldToScreenPoint(new Vector3(-1.2f + 0.3f * MathF.Cos(angle), 1.5f + 0.3f * MathF.Sin(angle), 0));
            return new Vector2(w.X, w.Y);
        }).ToArray();
    }

    /// <summary>
    /// Called once for each of the two stage assets, so they don't share a StageData object.
    /// </summary>
    private static StagesAsset Stages() => new([new StageData { name = "Level_1", id = "Level_1", index = 0, level = 1, isUnlocked = true, isSelected = true }]);

    [IterationSetup(Target = nameof(ErasingFrame))]
    public void Press()
    {
        _host.Engine.Renderer = null;
        _host.PointerDown(_path[0]);
        _host.Step();
    }

    /// <summary>
    /// The measured time is divided by 60 to give the cost of one frame, so this number and the
    /// loop bound must stay equal.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 60)]
    public void ErasingFrame()
    {
        for (int i = 0; i < 60; i++)
        {
            _step = (_step + 1) % _path.Length;
            // The move comes before the step, so that the frame sees the new position. One call
            // covers a quarter of the circle, and _step carries on from there in the next.
            _host.PointerMove(_path[_step]);
            _host.Step();
        }
    }

    [IterationCleanup(Target = nameof(ErasingFrame))]
    public void Release()
    {
        // The release gets its own frame while the renderer is still off; only then is drawing
        // restored.
        _host.PointerUp();
        _host.Step();
        _host.Engine.Renderer = _host.Renderer;
    }

    /// <summary>
    /// The order matters: the loader's list and its template reference are let go first, a frame
    /// passes, and the second unload then runs with neither of them holding on to the level.
    /// </summary>
    [IterationSetup(Target = nameof(InitLevelCold))]
    public void Forget()
    {
        _loader.listLevel.Clear();
        Resources.UnloadUnusedAssets();
        if (_loader.levelPrefab is { } template) Resources.UnloadAsset(template.GameObject);
        _loader.levelPrefab = null;
        _host.Step();
        Resources.UnloadUnusedAssets();
    }

    [Benchmark]
    public void InitLevelCold() => LoadAndDraw();

    [Benchmark]
    public void InitLevelCached() => LoadAndDraw();

    private void LoadAndDraw()
    {
        EventDispatcher.Instance.PostEvent(EventID.InitLevel);
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        // Deleting recursively removes the symbolic links themselves, not the shipped folders they
        // point to. If the folder can't be removed because of an IOException, it is left behind
        // rather than failing the run.
        try { Directory.Delete(_content, recursive: true); } catch (IOException) { }
    }
}
