using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Rubout;
using Rubout.Platform.Erasing;
using Rubout.Platform.Figures;
using Rubout.Platform.Hosting;
using Rubout.Platform.Resources;
using Rubout.Platform.Scene;
using Rubout.Raster;

namespace Rubout.Tools.LevelPreview;

/// <summary>The moments of a level a preview shows.</summary>
public enum PreviewState
{
    /// <summary>As the player first sees it: every cover on.</summary>
    Question,
    /// <summary>The answer found: the answer's covers erased.</summary>
    Solved,
    /// <summary>A moment later, as the win plays.</summary>
    Celebration,
}

/// <summary>A rendered picture, RGBA rows from the top.</summary>
public sealed record Picture(int Width, int Height, byte[] Rgba)
{
    public void Save(string path) => PngFile.Write(path, Rgba, Width, Height);
}

/// <summary>
/// Renders level files without a window: each level is placed through a headless host (its
/// components found by type name, as the game reads it) under the game's camera, put into a
/// state and drawn by the CPU renderer. Figures play "lvN_1" for the question, "lvN_2" once
/// solved and "lvN_3" for the celebration, where they have them. The covers: every erasable
/// layer is on for the question; once solved, the layers the level's <c>Level</c> component
/// lists in <c>listNeedDeleteCard</c> are cleared, or every layer when the level has no such list.
/// </summary>
public sealed partial class LevelPreviewer : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly SkiaDrawListRenderer _renderer;
    private GameObject? _shown;

    public LevelPreviewer(string contentPath, int width = 540, int height = 960)
    {
        ContentPath = Path.GetFullPath(contentPath);
        Width = width;
        Height = height;
        _host = new HeadlessHost(contentPath: ContentPath, rasterizer: new SkiaRasterizer());
        _host.Engine.Display.Resize(width, height);
        _renderer = new SkiaDrawListRenderer(ContentPath);
        GameBuilder.MainCamera(GameBuilder.Background);
    }

    public string ContentPath { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Game time the figures play before each picture is taken, so they are mid-move rather than at rest.</summary>
    public float Settle { get; set; } = 0.5f;

    /// <summary>Problems the host logged (content errors of the level files read so far).</summary>
    public IEnumerable<string> Problems => _host.LogCapture.Entries
        .Where(e => e.Level >= Platform.Logging.LogLevel.Warning).Select(e => e.Message);

    /// <summary>The level files of content/Level: "Level_N" by number, then the others by name.</summary>
    public IReadOnlyList<string> LevelFiles()
    {
        var folder = Path.Combine(ContentPath, "Level");
        if (!Directory.Exists(folder)) return [];
        return Directory.EnumerateFiles(folder, "*.json")
            .OrderBy(f => NumberOf(f) ?? int.MaxValue).ThenBy(f => Path.GetFileName(f), StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>The number of a level file ("Level_12.json" → 12), none for others.</summary>
    public static int? NumberOf(string file)
    {
        var match = LevelName().Match(Path.GetFileNameWithoutExtension(file));
        return match.Success ? int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    [GeneratedRegex(@"^Level_(\d+)$")]
    private static partial Regex LevelName();

    /// <summary>
    /// Reads a level file into a template: one inside the content folder by its content path
    /// (through the store, as the game loads it), any other from its text. Throws
    /// <see cref="ContentFileException"/> for a broken file.
    /// </summary>
    public GameObject Read(string file)
    {
        var full = Path.GetFullPath(file);
        var store = ResourceStore.For(_host.Engine);
        var text = File.ReadAllText(full);
        var path = ContentWatcher.ContentPathOf(ContentPath, full);
        // The content path names the file in messages, as the game's own load would.
        return LevelFile.Read(path is null ? Path.GetFileName(full) : path + Path.GetExtension(full), text, store);
    }

    /// <summary>Every state of one level.</summary>
    public IReadOnlyDictionary<PreviewState, Picture> RenderAll(GameObject template, int? number) =>
        Enum.GetValues<PreviewState>().ToDictionary(s => s, s => Render(template, number, s));

    /// <summary>A fresh copy of the level in a state, drawn at the previewer's size.</summary>
    public Picture Render(GameObject template, int? number, PreviewState state)
    {
        Show(template, number, state);
        var rgba = _renderer.Render(_host.Renderer.LastFrame, Width, Height);
        return new Picture(Width, Height, rgba);
    }

    /// <summary>Places a fresh copy of the level and puts it into the state (the tests look at the scene through it).</summary>
    public GameObject Show(GameObject template, int? number, PreviewState state)
    {
        if (_shown is not null)
        {
            _shown.Destroy();
            _host.Step();
        }
        _shown = GameObject.Instantiate(template);
        _host.Step();   // first frame: covers built, figures loaded

        foreach (var layer in _shown.GetComponentsInChildren<ErasableLayer>(includeInactive: true))
            layer.ResetScratchCard();
        if (state != PreviewState.Question)
            foreach (var layer in AnswerLayers(_shown)) layer.ClearInstantly();

        if (number is { } n)
        {
            var animation = $"lv{n}_{(int)state + 1}";
            foreach (var figure in _shown.GetComponentsInChildren<Figure>(includeInactive: true))
                if (figure.SkeletonData?.HasAnimation(animation) == true) figure.SetAnimation(animation);
        }
        _host.StepSeconds(state == PreviewState.Celebration ? Settle * 2 : Settle);
        return _shown;
    }

    /// <summary>The layers a solved level has erased: the Level component's list when it has one, else all.</summary>
    public static IReadOnlyList<ErasableLayer> AnswerLayers(GameObject level)
    {
        var all = level.GetComponentsInChildren<ErasableLayer>(includeInactive: true);
        var component = level.Components.FirstOrDefault(c => c.GetType().Name == "Level");
        var field = component?.GetType().GetField("listNeedDeleteCard", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        if (field?.GetValue(component) is not IEnumerable listed) return all;
        var layers = new List<ErasableLayer>();
        foreach (var item in listed)
        {
            var found = item switch
            {
                ErasableLayer layer => [layer],
                GameObject obj => obj.GetComponents<ErasableLayer>(),
                Component c => c.GameObject.GetComponents<ErasableLayer>(),
                _ => [],
            };
            layers.AddRange(found);
        }
        return layers;
    }

    public void Dispose()
    {
        _renderer.Dispose();
        _host.Dispose();
    }
}
