using Raylib_cs;
using Rubout.Platform.Logging;

namespace Rubout.Desktop.Backend;

/// <summary>
/// Font atlases per (font file, pixel size), holding the code points drawn so far. When a text
/// needs a code point the atlas lacks, the atlas is made again with it added. Atlases not used
/// for a while are freed. Text is drawn at the size it appears, never by scaling an atlas.
/// </summary>
internal sealed unsafe class FontCache(string fontsFolder) : IDisposable
{
    // Short: a text growing or shrinking in a tween makes an atlas for each pixel size it passes.
    private const int UnusedFramesBeforeFree = 180;
    private readonly Dictionary<(string Font, int Size), Entry> _atlases = [];
    private readonly HashSet<string> _missing = [];
    // Code points a font file has no glyph for: kept out of its atlases, so raylib draws '?' for them.
    private readonly Dictionary<string, HashSet<int>> _lacking = [];
    // Font name → file (none when missing): the folder is looked at once per name, not every frame.
    private readonly Dictionary<string, string?> _resolved = new(StringComparer.Ordinal);
    private readonly List<(string, int)> _stale = [];

    private sealed class Entry
    {
        public Font Font;
        public readonly HashSet<int> Codepoints = [];
        public readonly Dictionary<int, int> GlyphIndex = [];
        public int LastUsed;
    }

    /// <summary>How many times the fonts folder was looked at (for the frame diagnostics).</summary>
    public int FileChecks { get; private set; }


    public int Count => _atlases.Count;

    /// <summary>Atlases and their texture bytes, for the log.</summary>
    public (int Atlases, long Bytes) Usage()
    {
        long bytes = 0;
        foreach (var entry in _atlases.Values)
            bytes += (long)entry.Font.Texture.Width * entry.Font.Texture.Height * 2;   // grey and alpha
        return (_atlases.Count, bytes);
    }

    /// <summary>A font that can draw <paramref name="text"/> at <paramref name="size"/> pixels; raylib's own when the file is missing.</summary>
    public Font Get(string? fontName, int size, string text, int frame) => Get(fontName, size, text, frame, out _);

    /// <summary>As <see cref="Get(string?, int, string, int)"/>, with the glyph index of each code point of the returned font (none for raylib's own).</summary>
    public Font Get(string? fontName, int size, string text, int frame, out Dictionary<int, int>? glyphIndex)
    {
        glyphIndex = null;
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

        if (!_lacking.TryGetValue(path, out var lacking)) _lacking[path] = lacking = [];
        var grown = entry.Font.Texture.Id == 0;
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && !lacking.Contains(rune.Value) && entry.Codepoints.Add(rune.Value)) grown = true;
        glyphIndex = entry.GlyphIndex;
        if (!grown) return entry.Font;

        var font = Load(path, size, entry.Codepoints);
        if (font is { } loaded && DropLacking(loaded, entry.Codepoints, lacking))
        {
            Raylib.UnloadFont(loaded);
            font = Load(path, size, entry.Codepoints);
        }
        if (font is not { } ready)
        {
            if (_missing.Add(path)) Log.Warning($"[Render] cannot load the font {path}");
            _atlases.Remove((path, size));
            glyphIndex = null;
            return Raylib.GetFontDefault();
        }
        if (entry.Font.Texture.Id != 0) Raylib.UnloadFont(entry.Font);
        entry.Font = ready;
        entry.GlyphIndex.Clear();
        for (int i = 0; i < ready.GlyphCount; i++) entry.GlyphIndex.TryAdd(ready.Glyphs[i].Value, i);
        return ready;
    }

    // raylib's default padding round each glyph in the atlas (as its LoadFontEx uses).
    private const int GlyphPadding = 4;

    // LoadFontEx's steps, with the atlas cut to the rows and columns its glyphs fill: raylib sizes
    // the atlas a power of two (a square or half of one), which often leaves much of it clear.
    private static Font? Load(string path, int size, HashSet<int> codepoints)
    {
        var list = codepoints.Order().ToArray();
        int dataSize = 0;
        var data = Raylib.LoadFileData(path, ref dataSize);
        if (data == null || dataSize == 0) return null;
        GlyphInfo* glyphs;
        fixed (int* points = list) glyphs = Raylib.LoadFontData(data, dataSize, size, points, list.Length, FontType.Default);
        Raylib.UnloadFileData(data);
        if (glyphs == null) return null;

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, list.Length, size, GlyphPadding, 0);
        if (atlas.Data == null || recs == null)
        {
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(glyphs, list.Length);
            if (recs != null) Raylib.MemFree(recs);
            return null;
        }
        var (width, height) = UsedExtent(new ReadOnlySpan<Rectangle>(recs, list.Length), GlyphPadding, atlas.Width, atlas.Height);
        if (width < atlas.Width || height < atlas.Height) Raylib.ImageCrop(&atlas, new Rectangle(0, 0, width, height));
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        var font = new Font { BaseSize = size, GlyphCount = list.Length, GlyphPadding = GlyphPadding, Texture = texture, Recs = recs, Glyphs = glyphs };
        if (texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            return null;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        FreeGlyphPixels(font);
        return font;
    }

    /// <summary>
    /// The part of an atlas from its top-left corner that holds every glyph with its padding and
    /// one clear texel more (the bilinear filter reads it), at most the whole atlas.
    /// </summary>
    internal static (int Width, int Height) UsedExtent(ReadOnlySpan<Rectangle> recs, int padding, int atlasWidth, int atlasHeight)
    {
        float right = 0, bottom = 0;
        foreach (var rec in recs)
        {
            right = MathF.Max(right, rec.X + rec.Width + padding);
            bottom = MathF.Max(bottom, rec.Y + rec.Height + padding);
        }
        return (Math.Clamp((int)MathF.Ceiling(right) + 1, 1, atlasWidth), Math.Clamp((int)MathF.Ceiling(bottom) + 1, 1, atlasHeight));
    }

    /// <summary>
    /// raylib keeps each glyph's bitmap in main memory after packing them into the atlas texture;
    /// text is drawn from the texture alone, so the bitmaps go (their sizes stay, for
    /// <see cref="DropLacking"/>). Unloading the font frees a null pixel pointer, which is harmless.
    /// </summary>
    private static void FreeGlyphPixels(Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            ref var image = ref font.Glyphs[i].Image;
            if (image.Data == null) continue;
            Raylib.MemFree(image.Data);
            image.Data = null;
        }
    }

    /// <summary>Finds glyphs the font does not have (no advance, no picture); true when there were any.</summary>
    private static bool DropLacking(Font font, HashSet<int> codepoints, HashSet<int> lacking)
    {
        var found = false;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            if (glyph.AdvanceX != 0 || glyph.Image.Width != 0 || glyph.Value == '?') continue;
            if (glyph.Value is 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF) continue;   // meant to be invisible
            lacking.Add(glyph.Value);
            codepoints.Remove(glyph.Value);
            found = true;
        }
        return found;
    }

    /// <summary>Frees atlases that have not been drawn with for a while.</summary>
    public void Trim(int frame)
    {
        _stale.Clear();
        foreach (var (key, entry) in _atlases)
            if (frame - entry.LastUsed >= UnusedFramesBeforeFree) _stale.Add(key);
        foreach (var key in _stale)
        {
            var entry = _atlases[key];
            if (entry.Font.Texture.Id != 0) Raylib.UnloadFont(entry.Font);
            _atlases.Remove(key);
        }
    }

    private string? Resolve(string? fontName)
    {
        if (fontName is null) return null;
        if (!_resolved.TryGetValue(fontName, out var path)) _resolved[fontName] = path = Find(fontName);
        return path;
    }

    private string? Find(string fontName)
    {
        FileChecks++;
        if (string.IsNullOrWhiteSpace(fontName) || fontName.Contains("..", StringComparison.Ordinal)) return null;
        var direct = Path.Combine(fontsFolder, fontName);
        if (File.Exists(direct)) return direct;
        foreach (var ext in (ReadOnlySpan<string>)[".ttf", ".otf"])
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
