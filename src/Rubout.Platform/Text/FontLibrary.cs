using System.Text.Json;

namespace Rubout.Platform.Text;

/// <summary>
/// The fonts of a content folder ("Fonts/"), with "fonts.json" naming the font file of each
/// language. Files are read once per process and shared; they never change while the game runs.
/// </summary>
public sealed class FontLibrary
{
    /// <summary>The font for a language the map does not name.</summary>
    public const string DefaultFont = "NotoSans-Regular.ttf";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, FontLibrary> Libraries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FontFile?> _files = new(StringComparer.Ordinal);

    static FontLibrary() => StaticState.Register(() => { lock (Gate) { Libraries.Clear(); _last = null; } });

    private FontLibrary(string folder, Dictionary<string, string> byLanguage)
    {
        Folder = folder;
        ByLanguage = byLanguage;
    }

    public string Folder { get; }

    /// <summary>Language name → font file name.</summary>
    public IReadOnlyDictionary<string, string> ByLanguage { get; }

    /// <summary>The library of the running game's content (or of the content beside the binaries).</summary>
    public static FontLibrary Current
    {
        get
        {
            var root = Engine.CurrentOrNull?.ContentPath ?? DefaultRoot;
            var last = _last;
            return last is not null && ReferenceEquals(last.Root, root) ? last.Library : Remember(root);
        }
    }

    private static readonly string DefaultRoot = Path.Combine(AppContext.BaseDirectory, "content");
    // One reference, so a reader on another thread never sees a root paired with another root's library.
    private static Remembered? _last;

    private sealed record Remembered(string Root, FontLibrary Library);

    private static FontLibrary Remember(string root)
    {
        var lib = ForContent(root);
        _last = new Remembered(root, lib);
        return lib;
    }

    public static FontLibrary ForContent(string contentRoot)
    {
        var folder = Path.Combine(contentRoot, "Fonts");
        lock (Gate)
        {
            if (Libraries.TryGetValue(folder, out var lib)) return lib;
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            var json = Path.Combine(folder, "fonts.json");
            if (File.Exists(json))
            {
                try
                {
                    map = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(json)) ?? map;
                }
                catch (JsonException e)
                {
                    Logging.Log.Error($"[Fonts] {json} cannot be read: {e.Message}");
                }
            }
            lib = new FontLibrary(folder, map);
            Libraries[folder] = lib;
            return lib;
        }
    }

    /// <summary>The font file name for a language (the default font for an unknown one).</summary>
    public string FontNameFor(string? language) =>
        language is not null && ByLanguage.TryGetValue(language, out var file) ? file : DefaultFont;

    /// <summary>Every font file the map names, the default first.</summary>
    public IEnumerable<string> FontNames => new[] { DefaultFont }.Concat(ByLanguage.Values).Distinct();

    /// <summary>The font's metrics; none when the file is missing or unreadable (logged once).</summary>
    public FontFile? Get(string fileName)
    {
        lock (_files)
        {
            if (_files.TryGetValue(fileName, out var font)) return font;
            var path = Path.Combine(Folder, fileName);
            try
            {
                font = FontFile.Load(path);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
            {
                Logging.Log.Error($"[Fonts] {path} cannot be read: {e.Message}");
                font = null;
            }
            _files[fileName] = font;
            return font;
        }
    }
}
