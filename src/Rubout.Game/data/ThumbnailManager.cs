using System.Text.Json.Serialization;
using Rubout.Platform.Rendering;
using Rubout.Platform.Resources;

namespace Rubout.Data;

/// <summary>
/// Level thumbnails. The configured list holds content paths of the pictures (for example
/// "Art/Thumbnails/level_12"); a picture's name is its file name, the level name in lower case.
/// Pictures are loaded through <see cref="SpriteLoader"/> the first time they are asked for.
/// </summary>
public class ThumbnailManager
{
    public List<string> thumbnailsLevel = new();

    private readonly Dictionary<string, Sprite?> _loaded = new(StringComparer.Ordinal);

    /// <summary>Turns a content path into a picture: the running game's resources unless a test sets its own.</summary>
    [JsonIgnore]
    public Func<string, Sprite?>? SpriteLoader { get; set; } = static path => Resources.Load<Sprite>(path);

    /// <summary>The name a thumbnail is looked up by: its file name without extension.</summary>
    public static string PictureName(string path) => Path.GetFileNameWithoutExtension(path);

    /// <summary>
    /// The thumbnail of a level name ("Level_7" and "Level_7_b" both look for "level_7");
    /// the first thumbnail when none matches, none when there are none.
    /// </summary>
    public Sprite? getSpriteByLevel(string level)
    {
        var path = FindPath(level);
        return path is null ? null : Load(path);
    }

    /// <summary>The configured path <see cref="getSpriteByLevel"/> resolves, without loading it.</summary>
    public string? FindPath(string level)
    {
        if (thumbnailsLevel.Count == 0) return null;
        var key = level.Replace("L", "l").Replace("_b", "");
        foreach (var path in thumbnailsLevel)
            if (PictureName(path) == key) return path;
        return thumbnailsLevel[0];
    }

    private Sprite? Load(string path)
    {
        if (_loaded.TryGetValue(path, out var sprite)) return sprite;
        var loader = SpriteLoader;
        if (loader is null) return null;
        sprite = loader(path);
        _loaded[path] = sprite;
        return sprite;
    }
}
