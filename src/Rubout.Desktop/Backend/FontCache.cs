using System.Runtime.InteropServices;
using Raylib_cs;
using Rubout.Platform.Logging;

namespace Rubout.Desktop.Backend;

/// <summary>
/// Font atlases per (font file, pixel size), holding the code points drawn so far. When a text
/// needs a code point the atlas lacks, the atlas is made again with it added. Atlases not used
/// for a while are freed. Small text is drawn from an atlas of the size it appears; large text
/// from the atlas of a ladder size a little above it, scaled down (see <see cref="AtlasSize"/>).
/// </summary>
internal sealed unsafe partial class FontCache(string fontsFolder) : IDisposable
{
    // Short: popups and labels come and go, and a tweening text leaves an atlas per ladder size it passes.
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
            bytes += (long)entry.Font.Texture.Width * entry.Font.Texture.Height * (entry.Font.Texture.Format == PixelFormat.UncompressedGrayscale ? 1 : 2);
        return (_atlases.Count, bytes);
    }

    /// <summary>A font that can draw <paramref name="text"/> at <paramref name="size"/> pixels; raylib's own when the file is missing. Its BaseSize is the atlas size, which may be above <paramref name="size"/>.</summary>
    public Font Get(string? fontName, int size, string text, int frame) => Get(fontName, size, text, frame, out _);

    /// <summary>As <see cref="Get(string?, int, string, int)"/>, with the glyph index of each code point of the returned font (none for raylib's own).</summary>
    public Font Get(string? fontName, int size, string text, int frame, out Dictionary<int, int>? glyphIndex)
    {
        glyphIndex = null;
        var path = Resolve(fontName);
        if (path is null) return Raylib.GetFontDefault();
        size = AtlasSize(size);
        if (!_atlases.TryGetValue((path, size), out var entry))
        {
            entry = new Entry();
            if (size < FewGlyphsFrom)
                for (int c = 32; c < 127; c++) entry.Codepoints.Add(c);
            _atlases[(path, size)] = entry;
        }
        entry.LastUsed = frame;

        if (!_lacking.TryGetValue(path, out var lacking)) _lacking[path] = lacking = [];
        var grown = entry.Font.Texture.Id == 0;
        foreach (var rune in text.EnumerateRunes())
        {
            // What the font lacks is drawn as '?'; tabs and no-break spaces as spaces, which are not drawn.
            var cp = lacking.Contains(rune.Value) ? '?' : rune.Value;
            if (cp > 32 && cp != 0xA0 && cp != 0x202F && entry.Codepoints.Add(cp)) grown = true;
        }
        glyphIndex = entry.GlyphIndex;
        if (!grown) return entry.Font;
        entry.Codepoints.Add(' ');   // an atlas of no glyph at all is never asked of raylib

        var font = Load(path, size, entry.Codepoints);
        if (font is { } loaded && DropLacking(loaded, entry.Codepoints, lacking))
        {
            Raylib.UnloadFont(loaded);
            entry.Codepoints.Add('?');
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

    // From this size up an atlas holds only the code points its texts draw: a big glyph costs much,
    // and big text is headings and labels of few letters. Smaller atlases keep all of ASCII, which
    // is cheap and saves rebuilding them as new texts come.
    internal const int FewGlyphsFrom = 48;
    // From this size up text is drawn from the atlas of the next ladder size at or above it, scaled
    // down, so text growing or shrinking in a tween reuses a few atlases instead of one per pixel.
    internal const int LadderFrom = 48;
    private const float LadderStep = 1.06f;
    private const int MaxSize = 512;
    private static readonly int[] Ladder = MakeLadder();

    private static int[] MakeLadder()
    {
        var sizes = new List<int> { LadderFrom };
        while (sizes[^1] < MaxSize)
            sizes.Add(Math.Min(MaxSize, Math.Max(sizes[^1] + 1, (int)MathF.Round(sizes[^1] * LadderStep))));
        return [.. sizes];
    }

    /// <summary>The atlas size text of <paramref name="size"/> pixels is drawn from: the size itself below the ladder, else the smallest ladder size not below it.</summary>
    internal static int AtlasSize(int size)
    {
        size = Math.Clamp(size, 4, MaxSize);
        if (size < LadderFrom) return size;
        var at = Array.BinarySearch(Ladder, size);
        return Ladder[at >= 0 ? at : ~at];
    }

    // LoadFontData's glyph bitmaps packed into an atlas sized to them: one byte of coverage per
    // texel, drawn as white with that alpha. raylib's own packer is not used, as its size estimate
    // falls short for a few large glyphs and it then writes past its image.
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

        var cells = new (int Width, int Height)[list.Length];
        for (int i = 0; i < list.Length; i++)
        {
            // raylib gives the space a clear bitmap a whole line high; it is never drawn.
            ref var image = ref glyphs[i].Image;
            cells[i] = image.Data == null || glyphs[i].Value == ' ' ? (0, 0) : (image.Width, image.Height);
        }
        var placed = Pack(cells, GlyphPadding, out var width, out var height);

        _swizzles ??= CanSwizzle();
        var oneByte = _swizzles == true;
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * (oneByte ? 1 : 2)));   // zeroed
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(list.Length * sizeof(Rectangle)));
        for (int i = 0; i < list.Length; i++)
        {
            var (x, y, w, h) = placed[i];
            recs[i] = new Rectangle(x, y, w, h);
            var source = (byte*)glyphs[i].Image.Data;
            for (int row = 0; row < h; row++)
            {
                if (oneByte)
                {
                    Buffer.MemoryCopy(source + row * w, pixels + (y + row) * width + x, w, w);
                    continue;
                }
                var to = pixels + ((y + row) * width + x) * 2;
                for (int col = 0; col < w; col++)
                {
                    to[2 * col] = 255;
                    to[2 * col + 1] = source[row * w + col];
                }
            }
        }
        var atlas = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = oneByte ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        var font = new Font { BaseSize = size, GlyphCount = list.Length, GlyphPadding = GlyphPadding, Texture = texture, Recs = recs, Glyphs = glyphs };
        if (texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            return null;
        }
        if (oneByte) CoverageAsAlpha(texture.Id);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        FreeGlyphPixels(font);
        return font;
    }

    /// <summary>
    /// Places glyph bitmaps of these sizes on shelves, tallest first, each with
    /// <paramref name="padding"/> clear texels round it; gives each glyph's place (without its
    /// padding) and the atlas size that holds them all. Empty glyphs get a clear cell too, so a
    /// quad drawn for one samples nothing of its neighbours.
    /// </summary>
    internal static (int X, int Y, int Width, int Height)[] Pack(ReadOnlySpan<(int Width, int Height)> sizes, int padding, out int atlasWidth, out int atlasHeight)
    {
        var placed = new (int X, int Y, int Width, int Height)[sizes.Length];
        long area = 0;
        int widest = 1;
        var order = new int[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            order[i] = i;
            var cellW = sizes[i].Width + 2 * padding;
            area += (long)cellW * (sizes[i].Height + 2 * padding);
            widest = Math.Max(widest, cellW);
        }
        var heights = sizes.ToArray();
        Array.Sort(order, (a, b) => heights[b].Height != heights[a].Height ? heights[b].Height.CompareTo(heights[a].Height) : a.CompareTo(b));
        // Roughly square; shelves leave some of each row clear, hence a little more than the area's root.
        atlasWidth = Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area) * 1.15));
        int x = 0, y = 0, shelf = 0, right = 1;
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            int cellW = w + 2 * padding, cellH = h + 2 * padding;
            if (x + cellW > atlasWidth)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            placed[i] = (x + padding, y + padding, w, h);
            x += cellW;
            right = Math.Max(right, x);
            shelf = Math.Max(shelf, cellH);
        }
        atlasWidth = right;
        atlasHeight = Math.Max(1, y + shelf);
        return placed;
    }

    // Whether one-channel atlases can be read as alpha: texture swizzles need desktop GL 3.3 and the
    // GL library's own entry point. Where either is missing, atlases are grey and alpha, as raylib's.
    private static bool? _swizzles;

    private static bool CanSwizzle()
    {
        var version = Rlgl.GetVersion();
        if (version is not (GlVersion.OpenGl33 or GlVersion.OpenGl43)) return false;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return false;
        return NativeLibrary.TryGetExport(gl, "glTexParameteri", out _);
    }

    // A one-channel texture reads as grey; the atlas holds coverage, so it is to read as white with
    // that alpha (as raylib's own grey-and-alpha atlases do, at half the bytes).
    private static void CoverageAsAlpha(uint texture)
    {
        Rlgl.EnableTexture(texture);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureSwizzleR, Gl.One);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureSwizzleG, Gl.One);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureSwizzleB, Gl.One);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureSwizzleA, Gl.Red);
        Rlgl.DisableTexture();
    }

    /// <summary>
    /// raylib keeps each glyph's bitmap in main memory after loading; text is drawn from the
    /// texture alone, so the bitmaps go (their sizes stay, for <see cref="DropLacking"/>).
    /// Unloading the font frees a null pixel pointer, which is harmless.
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

    private static partial class Gl
    {
        public const int Texture2D = 0x0DE1, TextureSwizzleR = 0x8E42, TextureSwizzleG = 0x8E43, TextureSwizzleB = 0x8E44, TextureSwizzleA = 0x8E45;
        public const int One = 1, Red = 0x1903;

        [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
        public static partial void TexParameteri(int target, int name, int value);
    }

    public void Dispose()
    {
        foreach (var entry in _atlases.Values)
            if (entry.Font.Texture.Id != 0) Raylib.UnloadFont(entry.Font);
        _atlases.Clear();
    }
}
