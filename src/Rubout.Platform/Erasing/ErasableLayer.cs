using System.Numerics;
using System.Runtime.CompilerServices;
using Rubout.Platform.Logging;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;

namespace Rubout.Platform.Erasing;

/// <summary>
/// A cover picture over whatever lies beneath it, rubbed away by a round brush while the
/// pointer is held on it. The cover is rasterized once into a mask of
/// <see cref="TexelsPerUnit"/> texels per unit of the layer's own size, whatever the window
/// size, so <see cref="Progress"/> is the same everywhere. Each frame the brush is stamped
/// along the pointer's whole path since the last frame (a capsule), so a fast drag leaves no
/// gaps; a stamp touches only the texels under the capsule and re-uploads only their rectangle.
/// </summary>
public sealed class ErasableLayer : WorldRenderer
{
    /// <summary>Mask texels per unit of the layer's size (before the transform's scale).</summary>
    public const int TexelsPerUnit = 128;

    /// <summary>Cover texels with an alpha above this (of 255) are the ones that count.</summary>
    public const byte VisibleAlpha = 12;

    /// <summary>Width of the brush's soft rim in texels; a texel counts as erased past its middle.</summary>
    public const float SoftEdge = 3f;

    private const int MaxSide = 4096;
    private const byte Half = 128;

    private string? _cover;
    private ImageAsset? _coverImage;
    private Vector2 _size;
    private float _pixelsPerUnit = 100f;

    [NotCopied] private bool _needsBuild = true;
    [NotCopied] private PixelImage? _picture;
    [NotCopied] private byte[] _alpha = [];
    [NotCopied] private byte[] _erased = [];
    [NotCopied] private int _width, _height;
    [NotCopied] private Vector2 _builtSize;
    [NotCopied] private int _visible, _erasedCount;
    [NotCopied] private bool _cleared;
    [NotCopied] private bool _stroke;
    [NotCopied] private Vector2 _last;

    /// <summary>
    /// The cover picture by content path, e.g. "Art/L6/bush.svg", or one element of a drawing,
    /// "Art/L6/bush.svg#leaves". The extension may be left out.
    /// </summary>
    public string? Cover
    {
        get => _cover;
        set { _cover = value; _coverImage = null; _needsBuild = true; }
    }

    /// <summary>A picture given directly instead of <see cref="Cover"/> (made by code).</summary>
    public ImageAsset? CoverImage
    {
        get => _coverImage;
        set { _coverImage = value; _needsBuild = true; }
    }

    /// <summary>Brush radius in world units.</summary>
    public float Brush { get; set; } = 0.3f;

    /// <summary>Size in units; zero takes the picture's size over <see cref="PixelsPerUnit"/>, as sprites do.</summary>
    public Vector2 Size
    {
        get => _size;
        set { _size = value; _needsBuild = true; }
    }

    /// <summary>Picture pixels per unit when <see cref="Size"/> is zero.</summary>
    public float PixelsPerUnit
    {
        get => _pixelsPerUnit;
        set { _pixelsPerUnit = value; _needsBuild = true; }
    }

    /// <summary>0..1 of the size from the bottom-left.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Whether the pointer erases it now; a press made while off erases nothing until the next press.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The erased part of the cover's visible texels, 0..1 (a running count).</summary>
    public float Progress
    {
        get
        {
            EnsureBuilt();
            return _visible > 0 ? (float)_erasedCount / _visible : _cleared ? 1f : 0f;
        }
    }

    /// <summary>The size in units the layer covers (before the transform's scale).</summary>
    public Vector2 LayerSize { get { EnsureBuilt(); return _builtSize; } }

    public int MaskWidth { get { EnsureBuilt(); return _width; } }
    public int MaskHeight { get { EnsureBuilt(); return _height; } }
    public int VisibleTexels { get { EnsureBuilt(); return _visible; } }
    public int ErasedTexels { get { EnsureBuilt(); return _erasedCount; } }

    /// <summary>The cover as drawn, with its holes.</summary>
    public PixelImage? Picture { get { EnsureBuilt(); return _picture; } }

    /// <summary>True while a press that began on this layer is held.</summary>
    public bool IsErasing => _stroke;

    /// <summary>How erased a mask texel is, 0 (covered) to 255 (gone); x from the left, y from the top.</summary>
    public byte ErasedAt(int x, int y)
    {
        EnsureBuilt();
        return _erased[y * _width + x];
    }

    /// <summary>Covers the whole layer again: progress 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ResetScratchCard()
    {
        EnsureBuilt();
        _stroke = false;
        _cleared = false;
        if (_picture is null) return;
        Array.Clear(_erased);
        _erasedCount = 0;
        var px = _picture.Pixels;
        for (int k = 0; k < _alpha.Length; k++) px[k * 4 + 3] = _alpha[k];
        _picture.MarkAllDirty();
    }

    /// <summary>Erases the whole layer at once: progress 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ClearInstantly()
    {
        EnsureBuilt();
        _stroke = false;
        _cleared = true;
        if (_picture is null) return;
        Array.Fill(_erased, (byte)255);
        _erasedCount = _visible;
        var px = _picture.Pixels;
        for (int k = 0; k < _alpha.Length; k++) px[k * 4 + 3] = 0;
        _picture.MarkAllDirty();
    }

    /// <summary>Stamps the brush along a segment between two world points (the pointer does this itself).</summary>
    public void EraseAlong(Vector2 worldFrom, Vector2 worldTo)
    {
        EnsureBuilt();
        if (_picture is null) return;
        var toLocal = Transform.WorldToLocal;
        var a = ToTexel(Vector3.Transform(new Vector3(worldFrom, 0), toLocal));
        var b = ToTexel(Vector3.Transform(new Vector3(worldTo, 0), toLocal));
        var scale = Transform.LossyScale;
        var unitScale = (MathF.Abs(scale.X) + MathF.Abs(scale.Y)) / 2f;
        if (unitScale <= 0f) return;
        var radius = Brush / unitScale * (_width / _builtSize.X);
        Stamp(a, b, radius);
    }

    protected override void OnFirstFrame() => EnsureBuilt();

    // After the updates: by then the UI event step of this frame has seen a new press and
    // told whether it landed on the UI.
    protected override void OnLateUpdate()
    {
        var input = Engine.Current.Input;
        if (input.PointerWentDown)
        {
            _stroke = Interactable && !input.PressClaimedByUI && PointerWorld(input.PointerPosition) is not null;
            if (_stroke)
            {
                _last = PointerWorld(input.PointerPosition)!.Value;
                EraseAlong(_last, _last);
            }
        }
        else if (_stroke && (input.PointerHeld || input.PointerWentUp))
        {
            if (!Interactable || PointerWorld(input.PointerPosition) is not { } now) _stroke = false;
            else
            {
                EraseAlong(_last, now);
                _last = now;
            }
        }
        if (!input.PointerHeld) _stroke = false;
    }

    private static Vector2? PointerWorld(Vector2 screen)
    {
        if (Camera.Camera.Main is not { } camera) return null;
        var w = camera.ScreenToWorldPoint(new Vector3(screen, 0));
        return new Vector2(w.X, w.Y);
    }

    public override void Draw(DrawContext context)
    {
        EnsureBuilt();
        if (_picture is null || Color.A <= 0f) return;
        context.List.AddWorld(DrawCommand.ImageAt(_picture, DrawContext.WorldMatrix(Transform), _builtSize, Pivot, Color), SortKey);
    }

    protected override void OnDestroyed() => _picture?.Release();

    // ---- the mask ----------------------------------------------------------------------

    private Vector2 ToTexel(Vector3 local) => new(
        (local.X / _builtSize.X + Pivot.X) * _width,
        (1f - (local.Y / _builtSize.Y + Pivot.Y)) * _height);

    private void EnsureBuilt()
    {
        if (!_needsBuild) return;
        _needsBuild = false;
        _picture?.Release();
        _picture = null;
        _alpha = _erased = [];
        _width = _height = _visible = _erasedCount = 0;
        _stroke = _cleared = false;
        _builtSize = _size;

        var image = _coverImage;
        string? element = null;
        if (image is null && !string.IsNullOrEmpty(_cover))
        {
            var (path, id) = SplitPath(_cover);
            element = id;
            image = Resources.Resources.Load<ImageAsset>(path);
            if (image is null)
            {
                Log.Error($"[Erase] no cover picture '{_cover}'");
                return;
            }
        }
        if (image is null) return;

        (_builtSize, _width, _height) = Measure(image);
        try
        {
            _picture = Engine.Current.Rasterizer.Rasterize(image, _width, _height, element);
        }
        catch (Exception e) when (e is not InvalidOperationException)
        {
            Log.Error($"[Erase] cannot rasterize the cover '{_cover ?? image.Path}': {e.Message}");
            _width = _height = 0;
            return;
        }

        var px = _picture.Pixels;
        _alpha = new byte[_width * _height];
        _erased = new byte[_alpha.Length];
        for (int k = 0; k < _alpha.Length; k++)
        {
            var a = px[k * 4 + 3];
            _alpha[k] = a;
            if (a > VisibleAlpha) _visible++;
        }
    }

    // The size in units and the mask's pixels for a cover picture.
    private (Vector2 Size, int Width, int Height) Measure(ImageAsset image)
    {
        var size = _size;
        if (size.X <= 0 || size.Y <= 0)
        {
            var ppu = _pixelsPerUnit > 0 ? _pixelsPerUnit : 100f;
            size = new Vector2(image.Width / ppu, image.Height / ppu);
        }
        return (size, System.Math.Clamp((int)MathF.Round(size.X * TexelsPerUnit), 1, MaxSide), System.Math.Clamp((int)MathF.Round(size.Y * TexelsPerUnit), 1, MaxSide));
    }

    /// <summary>
    /// The cover picture and the pixels it will be rasterized at, without building the mask (for
    /// preparing a level's art ahead); none without a cover or when the picture is missing.
    /// </summary>
    public (ImageAsset Image, string? Element, int Width, int Height)? CoverRaster()
    {
        var image = _coverImage;
        string? element = null;
        if (image is null && !string.IsNullOrEmpty(_cover))
        {
            (var path, element) = SplitPath(_cover);
            image = Resources.Resources.Load<ImageAsset>(path);
        }
        if (image is null) return null;
        var (_, width, height) = Measure(image);
        return (image, element, width, height);
    }

    private static (string Path, string? Element) SplitPath(string cover)
    {
        var hash = cover.IndexOf('#');
        var path = hash < 0 ? cover : cover[..hash];
        var element = hash < 0 || hash == cover.Length - 1 ? null : cover[(hash + 1)..];
        var ext = System.IO.Path.GetExtension(path);
        if (ext.Equals(".svg", StringComparison.OrdinalIgnoreCase) || ext.Equals(".png", StringComparison.OrdinalIgnoreCase))
            path = path[..^ext.Length];
        return (path, element);
    }

    /// <summary>
    /// Stamps a capsule of <paramref name="radius"/> texels from a to b (texel space, y down).
    /// Row by row: the capsule's span on the row, with the inner part (fully erased) filled
    /// without a distance and only the soft rim measured. Work is the capsule's area. Compiled
    /// optimized at once: its loops would otherwise be recompiled on the frames of the first strokes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Stamp(Vector2 a, Vector2 b, float radius)
    {
        if (_picture is null || radius <= 0f) return;
        var outer = radius + SoftEdge / 2f;
        var inner = MathF.Max(0f, radius - SoftEdge / 2f);
        int y0 = System.Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - outer));
        int y1 = System.Math.Min(_height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + outer));
        if (y0 > y1) return;

        var d = b - a;
        var lengthSq = d.LengthSquared();
        var invLengthSq = lengthSq > 1e-8f ? 1f / lengthSq : 0f;
        var erased = _erased;
        var alpha = _alpha;
        var px = _picture.Pixels;
        int width = _width, count = _erasedCount;
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        var rimScale = 255f / SoftEdge;

        for (int y = y0; y <= y1; y++)
        {
            var py = y + 0.5f;
            if (!Span(a, b, d, lengthSq, py, outer, out var lo, out var hi)) continue;
            int x0 = System.Math.Max(0, (int)MathF.Ceiling(lo - 0.5f));
            int x1 = System.Math.Min(width - 1, (int)MathF.Floor(hi - 0.5f));
            if (x0 > x1) continue;
            int i0 = x1 + 1, i1 = x1;   // inner texels: none unless the inner span holds some
            if (inner > 0f && Span(a, b, d, lengthSq, py, inner, out var ilo, out var ihi))
            {
                i0 = System.Math.Max(x0, (int)MathF.Ceiling(ilo - 0.5f));
                i1 = System.Math.Min(x1, (int)MathF.Floor(ihi - 0.5f));
                if (i0 > i1) { i0 = x1 + 1; i1 = x1; }
            }
            // Only texels that change widen the dirty rectangle: holding still uploads nothing.
            int rowMin = int.MaxValue, rowMax = -1;
            var row = y * width;
            var rimEnd = i0 <= i1 ? i0 - 1 : x1;
            for (int x = x0; x <= rimEnd; x++) Rim(x);
            for (int x = i0; x <= i1; x++)
            {
                var k = row + x;
                var old = erased[k];
                if (old == 255) continue;
                erased[k] = 255;
                if (old < Half && alpha[k] > VisibleAlpha) count++;
                px[k * 4 + 3] = 0;
                if (x < rowMin) rowMin = x;
                rowMax = x;
            }
            if (i0 <= i1)
                for (int x = i1 + 1; x <= x1; x++) Rim(x);
            if (rowMax >= 0)
            {
                if (rowMin < minX) minX = rowMin;
                if (rowMax > maxX) maxX = rowMax;
                if (y < minY) minY = y;
                maxY = y;
            }

            [MethodImpl(MethodImplOptions.AggressiveOptimization)]
            void Rim(int x)
            {
                var k = row + x;
                var old = erased[k];
                if (old == 255) return;
                var p = new Vector2(x + 0.5f, py) - a;
                var t = System.Math.Clamp(Vector2.Dot(p, d) * invLengthSq, 0f, 1f);
                var dist = (p - d * t).Length();
                var amount = (int)((outer - dist) * rimScale + 0.5f);
                if (amount <= old) return;
                if (amount > 255) amount = 255;
                erased[k] = (byte)amount;
                if (old < Half && amount >= Half && alpha[k] > VisibleAlpha) count++;
                px[k * 4 + 3] = (byte)((alpha[k] * (255 - amount) + 127) / 255);
                if (x < rowMin) rowMin = x;
                if (x > rowMax) rowMax = x;
            }
        }
        _erasedCount = count;
        if (maxX >= 0) _picture.MarkDirty(new PixelRect(minX, minY, maxX - minX + 1, maxY - minY + 1));
    }

    /// <summary>
    /// Where the row y = <paramref name="py"/> crosses the capsule of radius r around segment
    /// a→b: the union of the two end discs' chords and the band between them (one interval,
    /// the capsule being convex).
    /// </summary>
    private static bool Span(Vector2 a, Vector2 b, Vector2 d, float lengthSq, float py, float r, out float lo, out float hi)
    {
        lo = float.MaxValue;
        hi = float.MinValue;
        Chord(a, py, r, ref lo, ref hi);
        Chord(b, py, r, ref lo, ref hi);
        if (lengthSq > 1e-8f)
        {
            // Along the segment: 0 <= (p-a)·d <= |d|²; across it: |(p-a)×d| <= r|d|.
            float bandLo = float.MinValue, bandHi = float.MaxValue;
            var ay = py - a.Y;
            var reach = r * MathF.Sqrt(lengthSq);
            if (Between(d.X, ay * d.Y, 0f, lengthSq, a.X, ref bandLo, ref bandHi)
                && Between(d.Y, -ay * d.X, -reach, reach, a.X, ref bandLo, ref bandHi)
                && bandLo <= bandHi)
            {
                if (bandLo < lo) lo = bandLo;
                if (bandHi > hi) hi = bandHi;
            }
        }
        return lo <= hi;
    }

    private static void Chord(Vector2 c, float py, float r, ref float lo, ref float hi)
    {
        var dy = py - c.Y;
        var h = r * r - dy * dy;
        if (h < 0f) return;
        h = MathF.Sqrt(h);
        if (c.X - h < lo) lo = c.X - h;
        if (c.X + h > hi) hi = c.X + h;
    }

    // Narrows [lo, hi] to the x where min <= coef·(x - ax) + k <= max; false when none.
    private static bool Between(float coef, float k, float min, float max, float ax, ref float lo, ref float hi)
    {
        if (MathF.Abs(coef) < 1e-12f) return k >= min && k <= max;
        var u = (min - k) / coef + ax;
        var v = (max - k) / coef + ax;
        if (u > v) (u, v) = (v, u);
        if (u > lo) lo = u;
        if (v < hi) hi = v;
        return true;
    }
}
