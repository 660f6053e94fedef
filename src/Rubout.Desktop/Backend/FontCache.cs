using Raylib_cs;
using Rubout.Platform.Logging;

namespace Rubout.Desktop.Backend;

/// <summary>
/// Font atlases per (font file, pixel size), holding the code points drawn so far. When a text
/// needs a code point the atlas lacks, the atlas is made again with it added. Atlases not used
/// for a while are freed. Text is drawn at the size it appears, never by scaling an atlas.
/// </summary>
internal sealed class FontCache(string fontsFolder) : IDisposable
{
    private const int UnusedFramesBeforeFree = 600;
    private readonly Dictionary<(string Font, int Size), Entry> _atlases = [];
    private readonly HashSet<string> _missing = [];

    private sealed class Entry
    {
        public Font Font;
        public readonly HashSet<int> Codepoints = [];
        public int LastUsed;
    }

    public int Count => _atlases.Count;

    /// <summary>A font that can draw <paramref name="text"/> at <paramref name="size"/> pixels; raylib's own when the file is missing.</summary>
    public Font Get(string? fontName, int size, string text, int frame)
    {
        var path = Resolve(fontName);
        if (path is null) return Raylib.GetFontDefault();
        size = Math.Clamp(size, 4, 512);
        if (!_atlases.TryGetValue((path, size), out var entry))
        {
            entry = new Entry();
            for (int c = 32; c < 127; c++) entry.Codepoints.Add(c);
            _atlases[(path, size)] = entry;
        }
        entry.LastUsed = frame;

        var grown = entry.Font.Texture.Id == 0;
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && entry.Codepoints.Add(rune.Value)) grown = true;
        if (grown)
        {
            var codepoints = entry.Codepoints.Order().ToArray();
            var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0)
            {
                if (_missing.Add(path)) Log.Warning($"[Render] cannot load the font {path}");
                _atlases.Remove((path, size));
                return Raylib.GetFontDefault();
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            if (entry.Font.Texture.Id != 0) Raylib.UnloadFont(entry.Font);
            entry.Font = font;
        }
        return entry.Font;
    }

    /// <summary>Frees atlases that have not been drawn with for a while.</summary>
    public void Trim(int frame)
    {
        foreach (var (key, entry) in _atlases.ToArray())
        {
            if (frame - entry.LastUsed < UnusedFramesBeforeFree) continue;
            if (entry.Font.Texture.Id != 0) Raylib.UnloadFont(entry.Font);
            _atlases.Remove(key);
        }
    }

    private string? Resolve(string? fontName)
    {
        if (string.IsNullOrWhiteSpace(fontName) || fontName.Contains("..", StringComparison.Ordinal)) return null;
        var direct = Path.Combine(fontsFolder, fontName);
        if (File.Exists(direct)) return direct;
        foreach (var ext in new[] { ".ttf", ".otf" })
            if (File.Exists(direct + ext)) return direct + ext;
        if (_missing.Add(fontName)) Log.Warning($"[Render] no font '{fontName}' in {fontsFolder}; using the built-in one");
        return null;
    }

    public void Dispose()
    {
        foreach (var entry in _atlases.Values)
            if (entry.Font.Texture.Id != 0) Raylib.UnloadFont(entry.Font);
        _atlases.Clear();
    }
}
