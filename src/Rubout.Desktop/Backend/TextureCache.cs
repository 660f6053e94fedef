using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rubout.Platform.Logging;
using Rubout.Platform.Rendering;
using SkiaSharp;
using Svg.Skia;

namespace Rubout.Desktop.Backend;

/// <summary>
/// GPU textures for content pictures. An SVG is rasterized at the scale it is drawn at
/// (rounded up to steps of 2^(1/4), so a growing picture is rasterized a few times, not every
/// frame) and again after the window changed size; a PNG is uploaded once. Pictures a level
/// is about to draw can be prepared ahead (<see cref="Prepare"/>): parsed and rasterized on a
/// worker, uploaded on the frame thread a few at a time (<see cref="BeginFrame"/>). An SVG's
/// texture keeps only the coloured part of its raster (<see cref="TextureCrop"/>): a figure part
/// is drawn on its whole drawing's canvas, mostly clear.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const int MaxSide = 4096;
    private readonly List<ImageAsset> _owned = [];
    private int _generation;

    private sealed class Entry
    {
        public Texture2D Texture;
        public float Scale;          // texture pixels per image pixel
        public TextureCrop? Crop;    // the part of the image the texture holds; none when it holds all of it
        public int Generation;
        public SKPicture? Picture;   // parsed once, rasterized at each new scale
        public bool Failed;
        public int LastDrawn;        // the frame it was last asked for (or prepared)
        public Task<Image>? Decoding;   // a PNG being decoded on a worker
        public bool Dropped, Returned;   // its texture was taken while unused; it was drawn again after that
        public bool WorkerFailed;        // a worker could not rasterize it: the frame thread does, and reports why
        public bool AwaitingDraw;        // warmed ahead and not drawn since: kept for the draw it was warmed for
        public float Asked;              // the largest scale drawn at since its texture was made, for the dump
        public float AskedLately;        // the largest scale drawn at since the last check for oversized textures
    }

    /// <summary>RUBOUT_TEXTURE_DUMP=1: each memory line, and the game's end, is followed by one line per live texture.</summary>
    internal static readonly bool DumpTextures = Environment.GetEnvironmentVariable("RUBOUT_TEXTURE_DUMP") == "1";

    /// <summary>With RUBOUT_TEXTURE_DUMP=1, logs every live texture: size, scale asked and held, its flags, frames since drawn.</summary>
    public void Dump()
    {
        if (!DumpTextures) return;
        foreach (var image in _owned)
        {
            if (image.BackendData is not Entry { Texture.Id: not 0 } e) continue;
            var mb = BytesOf(e.Texture) / 1048576.0;
            var flags = (_levelArt.Contains(image) ? " level-art" : "") + (_warmedAhead.Contains(image) ? " warmed" : "") + (_wanted.Contains(image) ? " wanted" : "")
                        + (e.AwaitingDraw ? " awaiting" : "") + (e.Returned ? " returned" : "");
            Log.Info($"[Render] texture {image.Path}: {e.Texture.Width}x{e.Texture.Height} {mb:0.00} MB, asked {e.Asked:0.###} held {e.Scale:0.###}, {_frame - e.LastDrawn} frames since drawn{flags}");
        }
    }

    /// <summary>
    /// Runs the SVG path once on a worker thread, so its first-use cost (loading and compiling
    /// the SVG and Skia code) overlaps opening the window instead of delaying the first frame.
    /// </summary>
    public static Task WarmUp() => Task.Run(static () =>
    {
        try
        {
            using var svg = new SKSvg();
            var picture = svg.FromSvg("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"8\"><circle cx=\"4\" cy=\"4\" r=\"3\" fill=\"#f80\"/></svg>");
            using var bitmap = new SKBitmap(new SKImageInfo(8, 8, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            using var canvas = new SKCanvas(bitmap);
            if (picture is not null) canvas.DrawPicture(picture);
        }
        catch (Exception e)
        {
            Log.Warning($"[Render] the picture warm-up failed: {e.Message}");
        }
    });

    /// <summary>After a resize the next draw of each SVG rasterizes it at the new scale.</summary>
    public void Invalidate() => _generation++;

    public int Count => _owned.Count;

    /// <summary>
    /// Frames a picture must have gone undrawn before <see cref="DropUndrawn"/> takes its texture:
    /// shorter than the delay from a level's start to the trim, so the level left behind goes then.
    /// </summary>
    public const int IdleFramesBeforeDrop = 120;

    /// <summary>
    /// The same for a picture drawn again after a drop (the win's confetti): shown now and
    /// then, so it keeps its texture unless it goes unused for much longer.
    /// </summary>
    public const int IdleFramesBeforeDropAgain = 1800;

    /// <summary>
    /// The same for level art: a figure's blink or a battle's markers come back within seconds
    /// while their level plays, but a battle's art left behind (4 MB on a tall window) must not
    /// ride through the levels after it.
    /// </summary>
    public const int IdleFramesBeforeLevelArtDropAgain = 600;

    /// <summary>
    /// Smaller textures stay longer (<see cref="IdleFramesBeforeSmallDrop"/>): they cost little and a
    /// popup of many icons would raster them all again at once.
    /// </summary>
    public const long SmallestDropped = 1 << 20;

    /// <summary>
    /// Frames a small picture that is not level art goes undrawn before its texture goes (a
    /// battle's figures, a popup not opened again): over forty levels they add up.
    /// </summary>
    public const int IdleFramesBeforeSmallDrop = 3600;

    /// <summary>
    /// Whether an SVG picture's texture of <paramref name="bytes"/>, undrawn for
    /// <paramref name="idleFrames"/>, is to go. Level art goes by its idle time whatever its size
    /// (cropped level art is often small, but a level left behind must not keep it); pictures
    /// warmed ahead for the splash or the level list keep their small textures, shown again at once
    /// when the list opens.
    /// </summary>
    internal static bool Droppable(long bytes, bool levelArt, bool warmed, bool returned, int idleFrames)
    {
        if (levelArt) return idleFrames >= (returned ? IdleFramesBeforeLevelArtDropAgain : IdleFramesBeforeDrop);
        if (bytes >= SmallestDropped) return idleFrames >= (returned ? IdleFramesBeforeDropAgain : IdleFramesBeforeDrop);
        return !warmed && idleFrames >= IdleFramesBeforeSmallDrop;
    }

    /// <summary>
    /// Frames a PNG picture (the level list's thumbnails: forty of them, 10 MB on a tall window)
    /// goes undrawn before its texture goes: a thumbnail scrolled out of sight, or the whole list
    /// closed, gives its memory back within a second. Decoded again on workers, they are back a
    /// frame or two after they come into sight again.
    /// </summary>
    public const int IdleFramesBeforePngDrop = 45;

    /// <summary>Frames between the checks for PNG textures gone undrawn (only those held are looked at).</summary>
    public const int FramesBetweenPngChecks = 15;

    // The PNG pictures holding a texture: checked often, so they are few to walk.
    private readonly List<ImageAsset> _pngsHeld = [];

    // PNG decodes on workers: once the last of a batch is in (the list's visible thumbnails), the
    // C heap is trimmed, as the decoding workers' heaps keep what the decoder freed.
    private int _decodes;

    private void DecodeEnded()
    {
        if (--_decodes <= 0) { _decodes = 0; _trimAfterWork = true; }
    }

    /// <summary>Frames between the checks for small textures long undrawn and for oversized ones while a level plays.</summary>
    public const int FramesBetweenDropChecks = 300;

    /// <summary>
    /// Frees the textures of SVG pictures not drawn for <see cref="IdleFramesBeforeDrop"/> frames
    /// (pictures of levels left behind, the start-up splash): the level templates the game keeps
    /// hold their pictures, so the store never lets them go. The parsed drawing stays, so a picture
    /// drawn again is only rasterized again. Pictures prepared for the coming level stay. Returns the bytes freed.
    /// </summary>
    public long DropUndrawn() => DropUndrawn(longIdleOnly: false);

    // Between trims only small pictures idle for a minute go: dropping level art mid-level would
    // make a battle's markers, shown now and then, rasterize again while it plays.
    private long DropUndrawn(bool longIdleOnly)
    {
        long freed = 0;
        foreach (var image in _owned)
        {
            if (image is PixelImage || image.BackendData is not Entry entry || entry.Texture.Id == 0) continue;
            if (image.SvgText is null) continue;   // PNGs go by DropIdlePngs
            if (_wanted.Contains(image) || entry.AwaitingDraw) continue;
            var bytes = BytesOf(entry.Texture);
            var levelArt = _levelArt.Contains(image);
            if (longIdleOnly && (levelArt || bytes >= SmallestDropped)) continue;
            if (!Droppable(bytes, levelArt, _warmedAhead.Contains(image), entry.Returned, _frame - entry.LastDrawn)) continue;
            Raylib.UnloadTexture(entry.Texture);
            entry.Dropped = true;
            entry.Texture = default;
            entry.Crop = null;
            entry.Scale = 0;
            freed += bytes;
        }
        _levelArt.RemoveWhere(image => image.IsUnloaded);
        return freed;
    }

    /// <summary>
    /// Frees the textures of PNG pictures (the level list's thumbnails) undrawn for
    /// <see cref="IdleFramesBeforePngDrop"/> frames; each is decoded again on a worker when drawn
    /// again. Returns the bytes freed.
    /// </summary>
    private long DropIdlePngs()
    {
        long freed = 0;
        for (int i = _pngsHeld.Count - 1; i >= 0; i--)
        {
            var image = _pngsHeld[i];
            if (image.BackendData is Entry entry && entry.Texture.Id != 0)
            {
                if (_frame - entry.LastDrawn < IdleFramesBeforePngDrop) continue;
                freed += BytesWithMipmaps(entry.Texture);
                Raylib.UnloadTexture(entry.Texture);
                entry.Texture = default;
            }
            _pngsHeld[i] = _pngsHeld[^1];
            _pngsHeld.RemoveAt(_pngsHeld.Count - 1);
        }
        return freed;
    }

    /// <summary>Live textures, their bytes (mip levels counted) and the parsed drawings' bytes, for the log.</summary>
    public (int Textures, long Bytes, long PictureBytes) Usage()
    {
        int count = 0;
        long bytes = 0, pictures = 0;
        foreach (var image in _owned)
        {
            if (image.BackendData is not Entry entry) continue;
            if (entry.Picture is { } picture) pictures += picture.ApproximateBytesUsed;
            if (entry.Texture.Id == 0) continue;
            count++;
            bytes += BytesWithMipmaps(entry.Texture);
        }
        return (count, bytes, pictures);
    }

    /// <summary>Live textures of pictures ever warmed ahead (<see cref="Warm"/>) and their bytes, for the log.</summary>
    public (int Textures, long Bytes) WarmedUsage()
    {
        int count = 0;
        long bytes = 0;
        foreach (var image in _warmedAhead)
        {
            if (image.BackendData is not Entry { Texture.Id: not 0 } entry) continue;
            count++;
            bytes += BytesOf(entry.Texture);
        }
        return (count, bytes);
    }

    /// <summary>
    /// The texture of an image drawn at <paramref name="scale"/> texture pixels per image pixel;
    /// none when the picture cannot be made into one.
    /// </summary>
    public Texture2D? Get(ImageAsset image, float scale) => Get(image, scale, out _);

    /// <summary>
    /// The same, with the part of the image the texture holds (<paramref name="crop"/>; none when
    /// it holds the whole image): a draw maps its quads onto that part.
    /// </summary>
    public Texture2D? Get(ImageAsset image, float scale, out TextureCrop? crop)
    {
        crop = null;
        var entry = image.BackendData as Entry;
        if (entry is null)
        {
            entry = new Entry();
            image.BackendData = entry;
            _owned.Add(image);
        }
        if (entry.Failed) return null;
        entry.LastDrawn = _frame;
        entry.AwaitingDraw = false;
        if (scale > entry.Asked) entry.Asked = scale;
        if (scale > entry.AskedLately) entry.AskedLately = scale;

        if (image is PixelImage changing) return UploadPixels(changing, entry);

        if (image.SvgText is not null)
        {
            var step = Step(scale, image);
            var stale = entry.Texture.Id == 0 || step > entry.Scale * 1.001f || (entry.Generation != _generation && step < entry.Scale * 0.999f);
            if (stale && entry.Texture.Id != 0 && !entry.WorkerFailed)
            {
                // A picture drawn larger (a popup growing) or after a resize: the texture it has
                // is drawn until its new raster, made on a worker, goes up.
                StartRaster(image, scale);
                crop = entry.Crop;
                return entry.Texture;
            }
            if (stale)
            {
                if (entry.Dropped) (entry.Dropped, entry.Returned) = (false, true);
                Rasterize(image, entry, step);
            }
            entry.Generation = _generation;
        }
        else if (entry.Texture.Id == 0) Upload(image, entry, scale);
        else if (scale < MipmapsBelow && entry.Texture.Mipmaps <= 1)
        {
            // Decoded for a larger draw: drawn this small it needs its mipmaps after all.
            Raylib.GenTextureMipmaps(ref entry.Texture);
            Raylib.SetTextureFilter(entry.Texture, TextureFilter.Trilinear);
        }

        if (entry.Failed || entry.Texture.Id == 0) return null;
        crop = entry.Crop;
        return entry.Texture;
    }

    /// <summary>Frees what was made for a picture (the resource store let it go).</summary>
    public void Release(ImageAsset image)
    {
        if (image.BackendData is not Entry entry) return;
        if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
        if (entry.Decoding is not null) DecodeEnded();
        entry.Decoding?.ContinueWith(static t => Raylib.UnloadImage(t.Result), TaskContinuationOptions.OnlyOnRanToCompletion);
        entry.Picture?.Dispose();
        image.BackendData = null;
        _owned.Remove(image);
        _levelArt.Remove(image);
        _warmedAhead.Remove(image);
    }

    /// <summary>
    /// The scale a picture drawn at <paramref name="scale"/> is rasterized at: the next power of
    /// 2^(1/4) up, so at most 19% more pixels a side (41% in all) than needed, never fewer, and a
    /// picture growing in an animation is rasterized only every 19% of its growth.
    /// </summary>
    internal static float Step(float scale)
    {
        scale = Math.Clamp(scale, 1f / 64f, 64f);
        var exponent = MathF.Ceiling(MathF.Log2(scale) * StepsPerDoubling - 1e-4f) / StepsPerDoubling;
        return MathF.Pow(2f, exponent);
    }

    private const float StepsPerDoubling = 4;

    /// <summary>A texture this large at its draw's step is held a rung under it (see <see cref="Step(float, ImageAsset)"/>).</summary>
    public const long LargeTextureBytes = 4 << 20;

    /// <summary>
    /// The scale <paramref name="image"/> drawn at <paramref name="scale"/> is rasterized at:
    /// <see cref="Step(float)"/> of that scale times the picture's <see cref="ImageAsset.Detail"/>
    /// (under 1 for faint or soft layers), or a rung under it when that texture would take
    /// <see cref="LargeTextureBytes"/> or more. Only backdrops are that large (a level's scene at
    /// full height on a tall window): they are drawn up to 19 % larger than held, which their
    /// soft shapes and wide fills bear, at 29 % less memory.
    /// </summary>
    internal static float Step(float scale, ImageAsset image)
    {
        // A faint or soft layer asks for fewer texels than it is drawn at.
        var step = Step(scale * image.Detail);
        return (double)image.Width * image.Height * step * step * 4 >= LargeTextureBytes ? step / MathF.Pow(2f, 1f / StepsPerDoubling) : step;
    }

    private void Rasterize(ImageAsset image, Entry entry, float scale)
    {
        try
        {
            entry.Picture ??= Parse(image.SvgText!);
            var (bitmap, crop) = Draw(image, entry.Picture, ref scale);
            using (bitmap) UploadBitmap(entry, bitmap, scale, crop);
        }
        catch (Exception e)
        {
            entry.Failed = true;
            Log.Error($"[Render] cannot draw the picture '{image.Path}': {e.Message}");
        }
    }

    // CPU only (Skia): safe on a worker for a picture of its own.
    internal static SKPicture Parse(string svgText)
    {
        using var svg = new SKSvg();
        var picture = svg.FromSvg(svgText) ?? throw new InvalidDataException("the SVG holds nothing to draw");
        // Keep our own reference: the SKSvg disposes its picture with itself.
        using var recorder = new SKPictureRecorder();
        var canvas = recorder.BeginRecording(picture.CullRect);
        canvas.DrawPicture(picture);
        return recorder.EndRecording();
    }

    // CPU only (Skia): the picture at this scale, made smaller to fit the largest texture side,
    // cut to its coloured part.
    private static (SKBitmap Bitmap, TextureCrop? Crop) Draw(ImageAsset image, SKPicture picture, ref float scale)
    {
        var width = Math.Max(1, (int)MathF.Ceiling(image.Width * scale));
        var height = Math.Max(1, (int)MathF.Ceiling(image.Height * scale));
        if (width > MaxSide || height > MaxSide)
        {
            var fit = Math.Min((float)MaxSide / width, (float)MaxSide / height);
            width = Math.Max(1, (int)(width * fit));
            height = Math.Max(1, (int)(height * fit));
            scale *= fit;
        }
        // A large picture (a level's background) is drawn in bands side by side: a picture plays
        // back on several threads at once, and a level chosen again waits the less for it.
        var bands = (long)width * height >= BandedPixels ? Math.Clamp(Environment.ProcessorCount / 2, 1, 4) : 1;
        var (bitmap, crop) = Cut(image, Raster(picture, width, height, bands));
        return (Packed(bitmap), crop);
    }

    /// <summary>Opaque rasters of this many bytes or more are held in 16-bit colour (see <see cref="Packed"/>).</summary>
    public const long PackedFromBytes = 1 << 20;

    // An opaque raster of a megabyte or more (a level's scene, the splash's backdrop) is held in
    // 16-bit colour, 5 bits red, 6 green and 5 blue, dithered so that gradients do not band: half
    // the memory, and the software GL samples it no slower. Anything with a clear texel keeps RGBA.
    private static SKBitmap Packed(SKBitmap rgba)
    {
        int width = rgba.Width, height = rgba.Height;
        if ((long)width * height * 4 < PackedFromBytes || rgba.ColorType != SKColorType.Rgba8888 || rgba.RowBytes != width * 4) return rgba;
        var pixels = new ReadOnlySpan<uint>((void*)rgba.GetPixels(), width * height);
        if (!Opaque(pixels)) return rgba;
        var packed = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgb565, SKAlphaType.Opaque));
        if (packed.RowBytes != width * 2) { packed.Dispose(); return rgba; }
        ToRgb565(pixels, new Span<ushort>((void*)packed.GetPixels(), width * height), width);
        rgba.Dispose();
        return packed;
    }

    /// <summary>Whether every RGBA pixel (alpha in the top byte) is fully opaque.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static bool Opaque(ReadOnlySpan<uint> pixels)
    {
        var wide = MemoryMarshal.Cast<uint, Vector<uint>>(pixels);
        var all = new Vector<uint>(0xFF000000);
        foreach (var v in wide) all &= v;
        uint one = 0xFF000000;
        for (int i = 0; i < Vector<uint>.Count; i++) one &= all[i];
        foreach (var p in pixels[(wide.Length * Vector<uint>.Count)..]) one &= p;
        return one >= 0xFF000000;
    }

    // Ordered dithering over a 4×4 Bayer matrix: each channel rounds up or down by where its pixel
    // falls in the pattern, so a gradient keeps its average colour at every spot.
    private static ReadOnlySpan<byte> Bayer => [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];

    // Each channel value's packed level at each of the sixteen thresholds: (v * levels + t) / 255,
    // t = (b + 1/2) / 16 of a level, in integers; looked up, as a level's scene is a million pixels.
    private static readonly byte[] Dither5 = DitherTable(31), Dither6 = DitherTable(63);

    private static byte[] DitherTable(int levels)
    {
        var table = new byte[16 * 256];
        for (int b = 0; b < 16; b++)
            for (int v = 0; v < 256; v++)
                table[b * 256 + v] = (byte)((v * levels * 32 + (2 * b + 1) * 255) / 8160);
        return table;
    }

    /// <summary>RGBA pixels (red in the low byte) to 5-6-5 colour, red in the top bits, dithered; alpha is dropped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void ToRgb565(ReadOnlySpan<uint> rgba, Span<ushort> to, int width)
    {
        ReadOnlySpan<byte> bayer = Bayer, five = Dither5, six = Dither6;
        for (int i = 0, y = 0; i < rgba.Length; y++)
        {
            var row = (y & 3) * 4;
            for (int x = 0; x < width && i < rgba.Length; x++, i++)
            {
                var p = rgba[i];
                var at = bayer[row + (x & 3)] * 256;
                to[i] = (ushort)((five[at + (int)(p & 0xFF)] << 11) | (six[at + (int)((p >> 8) & 0xFF)] << 5) | five[at + (int)((p >> 16) & 0xFF)]);
            }
        }
    }

    /// <summary>Bytes a texel of this texture takes: two for packed colour, four for RGBA.</summary>
    internal static int BytesPerTexel(in Texture2D texture) => texture.Format == PixelFormat.UncompressedR5G6B5 ? 2 : 4;

    /// <summary>Bytes of a texture's top level.</summary>
    private static long BytesOf(in Texture2D texture) => (long)texture.Width * texture.Height * BytesPerTexel(texture);

    /// <summary>Bytes of a texture with its mipmap levels (a third more when it has them).</summary>
    private static long BytesWithMipmaps(in Texture2D texture) => texture.Mipmaps > 1 ? BytesOf(texture) * 4 / 3 : BytesOf(texture);

    private static PixelFormat FormatOf(SKBitmap bitmap) => bitmap.ColorType == SKColorType.Rgb565 ? PixelFormat.UncompressedR5G6B5 : PixelFormat.UncompressedR8G8B8A8;

    /// <summary>The picture drawn over a raster of this size, in this many bands of rows drawn side by side.</summary>
    internal static SKBitmap Raster(SKPicture picture, int width, int height, int bands)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (bands <= 1) DrawBand(bitmap, picture, 0, height, width, height);
        else
        {
            var rows = (height + bands - 1) / bands;
            Parallel.For(0, bands, b => DrawBand(bitmap, picture, b * rows, Math.Min(rows, height - b * rows), width, height));
        }
        return bitmap;
    }

    /// <summary>Pictures of this many pixels or more are drawn in bands on several threads.</summary>
    private const long BandedPixels = 1 << 20;

    // Rows y0 to y0 + rows of the whole raster, through a bitmap over those rows of its pixels.
    private static void DrawBand(SKBitmap whole, SKPicture picture, int y0, int rows, int width, int height)
    {
        if (rows <= 0) return;
        using var band = new SKBitmap();
        if (!band.InstallPixels(new SKImageInfo(width, rows, SKColorType.Rgba8888, SKAlphaType.Unpremul), whole.GetPixels() + (nint)y0 * whole.RowBytes, whole.RowBytes))
            throw new InvalidOperationException("cannot draw into the raster");
        using var canvas = new SKCanvas(band);
        canvas.Clear(SKColors.Transparent);
        canvas.Translate(0, -y0);
        var bounds = picture.CullRect;
        if (bounds.Width > 0 && bounds.Height > 0)
            canvas.Scale(width / bounds.Width, height / bounds.Height);
        canvas.DrawPicture(picture);
        canvas.Flush();
    }

    // The whole raster is made and scanned (exact, filters and antialiasing included), then only
    // its coloured part is kept: the texels are the same as the whole raster's, so is the picture.
    private static (SKBitmap Bitmap, TextureCrop? Crop) Cut(ImageAsset image, SKBitmap whole)
    {
        int width = whole.Width, height = whole.Height;
        var pixels = (uint*)whole.GetPixels();
        if (pixels == null || whole.RowBytes != width * 4) return (whole, null);
        if (TextureCrop.Bounds(new ReadOnlySpan<uint>(pixels, width * height), width, height) is not { } kept)
            return (whole, null);
        var (x, y, w, h) = kept;
        var part = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var to = (uint*)part.GetPixels();
        for (int row = 0; row < h; row++)
            new ReadOnlySpan<uint>(pixels + (long)(y + row) * width + x, w).CopyTo(new Span<uint>(to + (long)row * w, w));
        whole.Dispose();
        return (part, TextureCrop.Of(x, y, w, h, width, height, image.Width, image.Height));
    }

    // GL: frame thread only.
    private void UploadBitmap(Entry entry, SKBitmap bitmap, float scale, TextureCrop? crop, Texture2D? uploaded = null)
    {
        var pixels = new Image
        {
            Data = (void*)bitmap.GetPixels(),
            Width = bitmap.Width,
            Height = bitmap.Height,
            Mipmaps = 1,
            Format = FormatOf(bitmap),
        };
        if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
        entry.Texture = uploaded ?? Raylib.LoadTextureFromImage(pixels);   // copies to the GPU; Skia keeps its memory
        Raylib.SetTextureFilter(entry.Texture, TextureFilter.Bilinear);
        // Filtering at a picture's edge must not reach round to the opposite edge (a thin line above a figure).
        Raylib.SetTextureWrap(entry.Texture, TextureWrap.Clamp);
        entry.Scale = scale;
        entry.Asked = 0;
        entry.AskedLately = 0;
        entry.Crop = crop;
        entry.Generation = _generation;
    }

    /// <summary>
    /// A PNG picture first drawn at less than this many texture pixels per image pixel gets
    /// mipmaps (a third more memory); drawn larger (the level list's thumbnails on a tall window)
    /// plain filtering serves.
    /// </summary>
    public const float MipmapsBelow = 0.75f;

    // PNGs (the level list's thumbnails) are decoded, and given their mipmaps when drawn small, on a
    // worker: a list of forty opening would otherwise stall its first frame for tens of
    // milliseconds. Each shows from the first frame after its decoding is done.
    private void Upload(ImageAsset image, Entry entry, float scale)
    {
        if (entry.Decoding is null)
        {
            if (image.PngBytes is not { } bytes)
            {
                entry.Failed = true;
                Log.Error($"[Render] the picture '{image.Path}' has no pixels");
                return;
            }
            var mipmaps = scale < MipmapsBelow;
            entry.Decoding = Task.Run(() => Decode(bytes, mipmaps));
            _decodes++;
            return;
        }
        if (!entry.Decoding.IsCompleted) return;
        var pixels = entry.Decoding.IsCompletedSuccessfully ? entry.Decoding.Result : default;
        entry.Decoding = null;
        DecodeEnded();
        if (pixels.Width == 0)
        {
            entry.Failed = true;
            Log.Error($"[Render] cannot decode the PNG '{image.Path}'");
            return;
        }
        entry.Texture = Raylib.LoadTextureFromImage(pixels);   // all its mipmap levels
        Raylib.UnloadImage(pixels);
        if (entry.Texture.Id != 0) _pngsHeld.Add(image);
        Raylib.SetTextureFilter(entry.Texture, entry.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(entry.Texture, TextureWrap.Clamp);
        entry.Scale = 1;
    }

    private static Image Decode(byte[] bytes, bool mipmaps)
    {
        var pixels = Raylib.LoadImageFromMemory(".png", bytes);
        if (mipmaps && pixels.Width > 0) Raylib.ImageMipmaps(&pixels);
        else if (pixels.Width > 0) Pack(ref pixels);
        return pixels;
    }

    // A decoded PNG opaque all over (a thumbnail) is packed to dithered 16-bit colour like an
    // opaque raster (see Packed); one with mipmaps, or any clear texel, stays as it is.
    private static void Pack(ref Image pixels)
    {
        if (pixels.Format != PixelFormat.UncompressedR8G8B8A8 || pixels.Mipmaps != 1 || pixels.Data == null) return;
        var count = pixels.Width * pixels.Height;
        var rgba = new ReadOnlySpan<uint>(pixels.Data, count);
        if (!Opaque(rgba)) return;
        var packed = Raylib.MemAlloc((uint)count * 2);
        if (packed == null) return;
        ToRgb565(rgba, new Span<ushort>(packed, count), pixels.Width);
        Raylib.MemFree(pixels.Data);
        pixels.Data = packed;
        pixels.Format = PixelFormat.UncompressedR5G6B5;
    }

    private byte[] _patch = [];

    // Pixel images change while shown: the first draw uploads them whole, later ones only the
    // rectangle that changed since (see notes: a small patch costs a fraction of a full upload).
    private Texture2D? UploadPixels(PixelImage image, Entry entry)
    {
        if (entry.Texture.Id == 0)
        {
            image.TakeDirty();
            fixed (byte* data = image.Pixels)
            {
                var pixels = new Image { Data = data, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                entry.Texture = Raylib.LoadTextureFromImage(pixels);
            }
            Raylib.SetTextureFilter(entry.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(entry.Texture, TextureWrap.Clamp);
            entry.Scale = 1;
            image.Released += Release;
            return entry.Texture;
        }
        var dirty = image.TakeDirty();
        if (dirty.IsEmpty) return entry.Texture;
        // The rectangle's rows are packed into one buffer, as the upload takes them.
        var rowBytes = dirty.Width * 4;
        if (_patch.Length < rowBytes * dirty.Height) _patch = new byte[rowBytes * dirty.Height];
        for (int y = 0; y < dirty.Height; y++)
            Buffer.BlockCopy(image.Pixels, ((dirty.Y + y) * image.Width + dirty.X) * 4, _patch, y * rowBytes, rowBytes);
        fixed (byte* data = _patch)
            Raylib.UpdateTextureRec(entry.Texture, new Rectangle(dirty.X, dirty.Y, dirty.Width, dirty.Height), data);
        return entry.Texture;
    }

    // ---- preparing ahead --------------------------------------------------------------------

    /// <summary>Longest a frame spends uploading prepared pictures (at least one, or one strip of a large one, goes up each frame).</summary>
    public const double UploadBudgetMs = 1;

    /// <summary>Prepared pictures of this many bytes or more go up a strip of rows at a time, over frames.</summary>
    public const int StripUploadBytes = 1 << 20;

    /// <summary>Rows of a large picture uploaded at once (the budget is looked at between strips).</summary>
    public const int StripRows = 96;

    private sealed record Prepared(ImageAsset Image, int Generation, float Scale, SKPicture Picture, SKBitmap Bitmap, TextureCrop? Crop, bool Warmed = false, bool Smaller = false);

    private readonly ConcurrentQueue<Prepared> _ready = new();
    // Pictures ever prepared as a level's art: only these are dropped when undrawn, never the HUD's or a popup's.
    private readonly HashSet<ImageAsset> _levelArt = new(ReferenceEqualityComparer.Instance);
    private HashSet<ImageAsset> _wanted = new(ReferenceEqualityComparer.Instance);
    private CancellationTokenSource? _preparing;
    private Task _work = Task.CompletedTask;
    private bool _trimAfterWork;
    private int _frame;

    /// <summary>Prepared pictures waiting for their upload, the one going up in strips with them.</summary>
    public int Waiting => _ready.Count + (_goingUp is null ? 0 : 1);

    // The large prepared picture going up in strips: its texture and the rows uploaded so far. It
    // is installed once whole, so nothing draws it half made.
    private (Prepared P, Texture2D Texture, int Rows)? _goingUp;

    /// <summary>The work of the last <see cref="Prepare"/> (done when everything was rasterized or it was called off).</summary>
    public Task Preparing => _work;

    /// <summary>
    /// Rasterizes these SVG pictures on a worker at the scales given (texture pixels per image
    /// pixel, as a draw asks for them); each goes up to the GPU at a later <see cref="BeginFrame"/>.
    /// Pictures already held at that scale are skipped. Pictures neither asked for here nor drawn
    /// lately lose their textures, by the rule of <see cref="DropUndrawn"/>.
    /// </summary>
    public void Prepare(IReadOnlyList<(ImageAsset Image, float Scale)> pictures)
    {
        _preparing?.Cancel();
        var cancel = _preparing = new CancellationTokenSource();
        var generation = _generation;
        var wanted = new HashSet<ImageAsset>(ReferenceEqualityComparer.Instance);
        var work = new List<(ImageAsset Image, float Scale)>();
        foreach (var (image, scale) in pictures)
        {
            if (image is PixelImage || image.SvgText is null || image.IsUnloaded) continue;
            wanted.Add(image);
            _levelArt.Add(image);
            var step = Step(scale, image);
            if (image.BackendData is Entry e && (e.Failed || (e.Texture.Id != 0 && e.Generation == generation && e.Scale >= step * 0.999f))) continue;
            work.Add((image, step));
        }
        _wanted = wanted;
        DropUndrawn();
        if (work.Count == 0) return;
        _trimAfterWork = true;
        _work = Task.Run(() => RasterAhead(work, generation, warmed: false, cancel.Token));
    }

    private readonly CancellationTokenSource _closing = new();
    private Task _warming = Task.CompletedTask;
    private readonly HashSet<ImageAsset> _warmedAhead = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Rasterizes these SVG pictures on a worker at the scales given (texture pixels per image
    /// pixel, as a draw asks for them) before they are first drawn; each goes up at a later
    /// <see cref="BeginFrame"/>. Unlike <see cref="Prepare"/> this calls nothing off and marks
    /// nothing as level art: a warmed picture keeps its texture until it is drawn, and from then on
    /// by the rule of any picture drawn (small ones stay, large ones go once undrawn a while), or
    /// until the store lets it go. Pictures held at that scale already are skipped; warm-ups run
    /// one after another.
    /// </summary>
    public void Warm(IReadOnlyList<(ImageAsset Image, float Scale)> pictures)
    {
        var generation = _generation;
        var steps = new Dictionary<ImageAsset, float>(ReferenceEqualityComparer.Instance);
        foreach (var (image, scale) in pictures)
        {
            if (image is PixelImage || image.SvgText is null || image.IsUnloaded || !(scale > 0) || !float.IsFinite(scale)) continue;
            _warmedAhead.Add(image);
            var step = Step(scale, image);
            if (image.BackendData is Entry e && (e.Failed || (e.Texture.Id != 0 && e.Generation == generation && e.Scale >= step * 0.999f))) continue;
            if (!steps.TryGetValue(image, out var asked) || asked < step) steps[image] = step;
        }
        if (steps.Count == 0) return;
        var work = new List<(ImageAsset Image, float Step)>(steps.Count);
        foreach (var (image, step) in steps) work.Add((image, step));
        var token = _closing.Token;
        _trimAfterWork = true;
        _warming = _warming.ContinueWith(_ => RasterAhead(work, generation, warmed: true, token), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    // Worker: each picture parsed and rasterized, queued for its upload on the frame thread.
    private void RasterAhead(List<(ImageAsset Image, float Step)> work, int generation, bool warmed, CancellationToken cancel)
    {
        foreach (var (image, step) in work)
        {
            if (cancel.IsCancellationRequested || _closing.IsCancellationRequested) return;
            // One that fails is drawn again on the frame thread, which reports it there.
            if (RasterOnWorker(image, image.SvgText!, step, generation, "prepare the picture", "", warmed) is { } p) _ready.Enqueue(p);
        }
    }

    // Worker: a picture parsed and rasterized at this step, or null (logged: "[Render] cannot {what} '{path}'{how}: why").
    private static Prepared? RasterOnWorker(ImageAsset image, string svg, float step, int generation, string what, string how, bool warmed = false, bool smaller = false)
    {
        try
        {
            var picture = Parse(svg);
            var (bitmap, crop) = Draw(image, picture, ref step);
            return new Prepared(image, generation, step, picture, bitmap, crop, warmed, smaller);
        }
        catch (Exception e)
        {
            Log.Warning($"[Render] cannot {what} '{image.Path}'{how}: {e.Message}");
            return null;
        }
    }

    /// <summary>Counts the frame and uploads prepared pictures within <see cref="UploadBudgetMs"/>; frame thread.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % FramesBetweenDropChecks == 0)
        {
            if (DropUndrawn(longIdleOnly: true) > 0) _trimAfterWork = true;
            ShrinkOversized();
        }
        // Thumbnails decoded on workers leave those workers' heaps holding what was freed: the
        // trim after the drop gives it back with them.
        if (_pngsHeld.Count > 0 && _frame % FramesBetweenPngChecks == 0 && DropIdlePngs() > 0) _trimAfterWork = true;
        if (_smaller.Count > 0) InstallSmaller();
        if (_ready.IsEmpty && _goingUp is null)
        {
            // The workers' rasterizing leaves free pages in their heaps: give them back once all is up.
            if (_trimAfterWork && _work.IsCompleted && _warming.IsCompleted) { _trimAfterWork = false; CHeap.GiveBackFreePages(); }
            return;
        }
        UploadPrepared(UploadBudgetMs);
    }

    /// <summary>Uploads every prepared picture waiting, whatever the budget: the frame is about to draw them.</summary>
    public void UploadWaiting() => UploadPrepared(double.PositiveInfinity);

    // Installs prepared pictures until the budget is spent: at least one, or one strip of a large one.
    private void UploadPrepared(double budgetMs)
    {
        var start = Stopwatch.GetTimestamp();
        while (true)
        {
            if (_goingUp is var (p, texture, rows))
            {
                var bitmap = p.Bitmap;
                var strip = Math.Min(StripRows, bitmap.Height - rows);
                Raylib.UpdateTextureRec(texture, new Rectangle(0, rows, bitmap.Width, strip), (byte*)bitmap.GetPixels() + (long)rows * bitmap.RowBytes);
                rows += strip;
                if (rows < bitmap.Height) _goingUp = (p, texture, rows);
                else
                {
                    _goingUp = null;
                    Install(p, texture);
                }
            }
            // Only this thread takes from the queue: the one peeked at is the one taken.
            else if (!_ready.TryPeek(out var next)) return;
            else if (!GoesUpInStrips(next))
            {
                _ready.TryDequeue(out _);
                Install(next);
            }
            // A large one's texture is made in a frame's spare time when one comes soon (see UseSpareTime).
            else if (budgetMs < double.PositiveInfinity && ++_framesForSpareTime <= FramesForSpareTime) return;
            else
            {
                _ready.TryDequeue(out _);
                StartStrips(next);
            }
            if (Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs) return;
        }
    }

    private bool GoesUpInStrips(Prepared p) =>
        (long)p.Bitmap.RowBytes * p.Bitmap.Height >= StripUploadBytes && p.Bitmap.RowBytes == p.Bitmap.Width * p.Bitmap.BytesPerPixel && p.Generation == _generation && !p.Image.IsUnloaded;

    // Makes the texture a large prepared picture goes up into; its rows follow over the next calls.
    private void StartStrips(Prepared p)
    {
        _framesForSpareTime = 0;
        var format = FormatOf(p.Bitmap);
        var id = Rlgl.LoadTexture(null, p.Bitmap.Width, p.Bitmap.Height, format, 1);
        if (id == 0) Install(p);   // the usual upload reports what went wrong
        else _goingUp = (p, new Texture2D { Id = id, Width = p.Bitmap.Width, Height = p.Bitmap.Height, Mipmaps = 1, Format = format }, 0);
    }

    /// <summary>Frames a large prepared picture waits for spare time to make its texture in before a frame makes it anyway.</summary>
    public const int FramesForSpareTime = 4;

    private int _framesForSpareTime;

    /// <summary>About what making a texture costs a megabyte on the frame thread (the software GL's fresh memory filled).</summary>
    public const double TextureMsPerMegabyte = 0.6;

    /// <summary>
    /// Frame thread, in the time left before the next frame once this one is presented: the
    /// texture of the next large prepared picture is made here when it fits in
    /// <paramref name="spareMs"/> with time to spare, so the frames that upload its rows only copy.
    /// </summary>
    public void UseSpareTime(double spareMs)
    {
        if (_goingUp is not null || !_ready.TryPeek(out var next) || !GoesUpInStrips(next)) return;
        var cost = (long)next.Bitmap.RowBytes * next.Bitmap.Height / 1048576.0 * TextureMsPerMegabyte;
        if (spareMs < cost + 2 || !_ready.TryDequeue(out next)) return;
        StartStrips(next);
    }

    // A prepared picture becomes its image's texture, unless it is stale or no longer needed;
    // `uploaded` is its texture when it went up in strips (let go here when it is not used).
    private void Install(Prepared p, Texture2D? uploaded = null)
    {
        if (!Accept(p)) { if (uploaded is { } unused) Raylib.UnloadTexture(unused); return; }
        var entry = (Entry)p.Image.BackendData!;
        var lastDrawn = entry.LastDrawn;
        UploadBitmap(entry, p.Bitmap, p.Scale, p.Crop, uploaded);
        p.Bitmap.Dispose();
        entry.LastDrawn = p.Smaller ? lastDrawn : _frame;   // fresh: not dropped before the level it was made for draws it
        if (p.Warmed) entry.AwaitingDraw = true;
    }

    // Whether the prepared picture is to replace its image's texture; its entry made when the
    // image has none. Its bitmap is disposed when not.
    private bool Accept(Prepared p)
    {
        var image = p.Image;
        // A resize since, or the store let the picture go: the work is stale.
        if (p.Generation != _generation || image.IsUnloaded)
        {
            p.Picture.Dispose();
            p.Bitmap.Dispose();
            return false;
        }
        var entry = image.BackendData as Entry;
        if (entry is null)
        {
            entry = new Entry { LastDrawn = _frame };
            image.BackendData = entry;
            _owned.Add(image);
        }
        if (entry.Picture is null) entry.Picture = p.Picture;
        else p.Picture.Dispose();
        var wanted = !entry.Failed && (p.Smaller
            // Drawn larger again since the smaller raster was started: the texture held stays.
            ? entry.Texture.Id != 0 && entry.AskedLately <= p.Scale * 1.001f && entry.Scale > p.Scale * 1.001f
            : entry.Texture.Id == 0 || entry.Generation != _generation || entry.Scale < p.Scale * 0.999f);
        if (!wanted) p.Bitmap.Dispose();
        return wanted;
    }

    // ---- making oversized textures smaller --------------------------------------------------

    /// <summary>
    /// Rungs of <see cref="Step"/> a texture may be held above what its draws asked for over the
    /// last <see cref="FramesBetweenDropChecks"/> before it is rasterized smaller: two rungs is
    /// twice the pixels (a cast figure warmed at the splash's size, then drawn smaller in a level).
    /// </summary>
    public const int RungsOversized = 2;

    /// <summary>Textures smaller than this stay as they are, however much larger than needed.</summary>
    public const long SmallestShrunk = 64 << 10;

    /// <summary>
    /// Whether a texture held at <paramref name="held"/> whose draws lately asked for at most
    /// <paramref name="asked"/> is to be rasterized again at <see cref="Step"/>(asked): only when it
    /// is <see cref="RungsOversized"/> rungs larger, so a picture pulsing a little keeps its texture.
    /// </summary>
    internal static bool Oversized(float held, float asked, long bytes) =>
        asked > 0 && bytes >= SmallestShrunk && held > Step(asked) * MathF.Pow(2f, (RungsOversized - 0.5f) / StepsPerDoubling);

    private readonly Dictionary<ImageAsset, Task<Prepared?>> _smaller = new(ReferenceEqualityComparer.Instance);

    // Frame thread, once each check: pictures drawn lately and held much larger than drawn are
    // rasterized again on a worker at the scale they are drawn at; the larger texture is drawn until then.
    private void ShrinkOversized()
    {
        foreach (var image in _owned)
        {
            if (image is PixelImage || image.SvgText is not { } svg || image.BackendData is not Entry entry || entry.Texture.Id == 0 || entry.WorkerFailed) continue;
            var asked = entry.AskedLately;
            entry.AskedLately = 0;
            if (_frame - entry.LastDrawn >= FramesBetweenDropChecks || entry.Generation != _generation || _smaller.ContainsKey(image) || _rasters.ContainsKey(image)) continue;
            if (!Oversized(entry.Scale, asked, BytesOf(entry.Texture))) continue;
            var step = Step(asked, image);
            var generation = _generation;
            _smaller[image] = Task.Run(() => RasterOnWorker(image, svg, step, generation, "rasterize the picture", " smaller", smaller: true));
        }
    }

    // Frame thread: one smaller raster done goes up each frame.
    private void InstallSmaller()
    {
        foreach (var (image, task) in _smaller)
        {
            if (!task.IsCompleted) continue;
            _smaller.Remove(image);
            if (task.IsCompletedSuccessfully && task.Result is { } p)
            {
                Install(p);
                _trimAfterWork = true;
            }
            return;
        }
    }

    // ---- rasterizing on workers for the frame ---------------------------------------------

    private readonly Dictionary<ImageAsset, Task<Prepared?>> _rasters = new(ReferenceEqualityComparer.Instance);

    /// <summary>Rasters started by <see cref="StartRaster"/> and not installed yet.</summary>
    public int Rastering => _rasters.Count;

    /// <summary>Whether drawing this picture now would rasterize it on the frame thread: an SVG with no texture.</summary>
    public bool Missing(ImageAsset image) =>
        image is not PixelImage && image.SvgText is not null && !image.IsUnloaded
        && (image.BackendData is not Entry e || (!e.Failed && !e.WorkerFailed && e.Texture.Id == 0));

    /// <summary>Rasterizes a picture at this draw scale on a worker (once until it is installed by <see cref="FinishRasters"/>).</summary>
    public void StartRaster(ImageAsset image, float scale)
    {
        if (image.SvgText is not { } svg || _rasters.ContainsKey(image)) return;
        var step = Step(scale, image);
        var generation = _generation;
        // The draw tries again on the frame thread and reports it there.
        _rasters[image] = Task.Run(() => RasterOnWorker(image, svg, step, generation, "rasterize the picture", " on a worker"));
    }

    /// <summary>
    /// Waits up to <paramref name="waitMs"/> for the rasters started, and uploads those done
    /// (frame thread). True when none is left.
    /// </summary>
    public bool FinishRasters(double waitMs)
    {
        if (_rasters.Count == 0) return true;
        if (waitMs > 0)
        {
            var timeout = double.IsPositiveInfinity(waitMs) ? Timeout.InfiniteTimeSpan : TimeSpan.FromMilliseconds(waitMs);
            try { Task.WaitAll([.. _rasters.Values], timeout); }
            catch (AggregateException) { }
        }
        List<ImageAsset>? done = null;
        foreach (var (image, task) in _rasters)
        {
            if (!task.IsCompleted) continue;
            (done ??= []).Add(image);
            if (!task.IsCompletedSuccessfully || task.Result is not { } p)
            {
                if (image.BackendData is Entry failed) failed.WorkerFailed = true;
                continue;
            }
            if (image.BackendData is Entry { Dropped: true } entry) (entry.Dropped, entry.Returned) = (false, true);
            Install(p);
        }
        if (done is not null) foreach (var image in done) _rasters.Remove(image);
        if (done is not null && _rasters.Count == 0) CHeap.GiveBackFreePages();   // as after a preparation
        return _rasters.Count == 0;
    }

    public void Dispose()
    {
        Dump();   // what is live at the end, with RUBOUT_TEXTURE_DUMP=1
        _preparing?.Cancel();
        _closing.Cancel();
        try { _work.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        try { _warming.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        foreach (var task in _rasters.Values)
        {
            try { task.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
            if (task.IsCompletedSuccessfully && task.Result is { } p) { p.Bitmap.Dispose(); p.Picture.Dispose(); }
        }
        _rasters.Clear();
        foreach (var task in _smaller.Values)
        {
            try { task.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
            if (task.IsCompletedSuccessfully && task.Result is { } p) { p.Bitmap.Dispose(); p.Picture.Dispose(); }
        }
        _smaller.Clear();
        while (_ready.TryDequeue(out var p)) { p.Bitmap.Dispose(); p.Picture.Dispose(); }
        if (_goingUp is var (up, texture, _))
        {
            Raylib.UnloadTexture(texture);
            up.Bitmap.Dispose();
            up.Picture.Dispose();
            _goingUp = null;
        }
        foreach (var image in _owned.ToArray()) Release(image);
        _closing.Dispose();
    }
}
