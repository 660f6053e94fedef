using System.Numerics;
using Rubout.Platform.Rendering;

namespace Rubout.Desktop.Backend;

/// <summary>
/// The arithmetic that keeps software GL from filling pixels nobody sees: the coloured part of
/// a texture, quads cut to it, and the last opaque full-area command of a frame (all before it
/// is hidden). Free of GL, so it is tested on its own.
/// </summary>
public static class FillCulling
{
    /// <summary>The coloured part of a texture in texture coordinates (v from the top), padded by a texel for the filter.</summary>
    public readonly record struct Extent(float U0, float V0, float U1, float V1, bool Opaque, bool Empty)
    {
        public static readonly Extent Whole = new(0, 0, 1, 1, false, false);
    }

    /// <summary>
    /// Scans RGBA pixels (alpha in the top byte of each little-endian pixel). A mipmapped texture
    /// keeps its whole extent (its smaller levels blur further out) but still tells whether it is opaque.
    /// </summary>
    public static Extent Scan(ReadOnlySpan<uint> pixels, int width, int height, bool mipmapped)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height) return Extent.Whole;
        int x0 = width, y0 = height, x1 = -1, y1 = -1;
        var opaque = true;
        for (int y = 0; y < height; y++)
        {
            var row = pixels.Slice(y * width, width);
            int first = -1, last = -1;
            for (int x = 0; x < row.Length; x++)
            {
                var a = row[x] >> 24;
                if (a != 0xFF) opaque = false;
                if (a == 0) continue;
                if (first < 0) first = x;
                last = x;
            }
            if (first < 0) continue;
            if (first < x0) x0 = first;
            if (last > x1) x1 = last;
            if (y < y0) y0 = y;
            y1 = y;
        }
        if (x1 < 0) return new Extent(0, 0, 0, 0, false, true);
        if (mipmapped) return Extent.Whole with { Opaque = opaque };
        // One texel more on each side: bilinear filtering reaches half a texel past the last coloured one.
        return new Extent(
            Math.Max(0, x0 - 1) / (float)width, Math.Max(0, y0 - 1) / (float)height,
            Math.Min(width, x1 + 2) / (float)width, Math.Min(height, y1 + 2) / (float)height, opaque, false);
    }

    /// <summary>
    /// Cuts a quad (local <paramref name="min"/>–<paramref name="max"/>, y up, showing uv u0, v0 at
    /// its top-left to u1, v1 at its bottom-right) to the coloured extent: the clear rest would
    /// blend to nothing. False when nothing is left to draw.
    /// </summary>
    public static bool Trim(in Extent e, ref Vector2 min, ref Vector2 max, ref Vector4 uv)
    {
        if (e.Empty) return false;
        float u0 = uv.X, v0 = uv.Y, u1 = uv.Z, v1 = uv.W;
        if (u1 <= u0 || v1 <= v0) return true;   // a reversed region is drawn as it is
        float nu0 = MathF.Max(u0, e.U0), nu1 = MathF.Min(u1, e.U1);
        float nv0 = MathF.Max(v0, e.V0), nv1 = MathF.Min(v1, e.V1);
        if (nu1 <= nu0 || nv1 <= nv0) return false;
        if (nu0 == u0 && nu1 == u1 && nv0 == v0 && nv1 == v1) return true;
        float w = max.X - min.X, h = max.Y - min.Y;
        float x0 = min.X + (nu0 - u0) / (u1 - u0) * w, x1 = min.X + (nu1 - u0) / (u1 - u0) * w;
        // v runs from the top (max.Y) down to the bottom (min.Y).
        float yTop = max.Y - (nv0 - v0) / (v1 - v0) * h, yBottom = max.Y - (nv1 - v0) / (v1 - v0) * h;
        min = new Vector2(x0, yBottom);
        max = new Vector2(x1, yTop);
        uv = new Vector4(nu0, nv0, nu1, nv1);
        return true;
    }

    /// <summary>
    /// Where a frame starts to show: the last command that paints the whole game area opaque
    /// (a solid rectangle, or a picture <paramref name="opaqueImage"/> calls opaque all over with
    /// a solid tint, upright, unclipped and not cut by a fill). Returns the first world and
    /// overlay indices to submit; (0, 0) when nothing covers the area, so the background shows.
    /// </summary>
    /// <param name="area">The game area in window pixels: x0, y0, x1, y1.</param>
    /// <param name="opaqueImage">Whether an image command, under its window matrix, draws a texture opaque all over.</param>
    public static (int World, int Overlay) TopCover<TWorld>(TWorld world, IReadOnlyList<DrawCommand> overlay,
        Matrix3x2 worldToWindow, Matrix3x2 areaToWindow, Vector4 area, Func<DrawCommand, Matrix3x2, bool> opaqueImage)
        where TWorld : IReadOnlyList<DrawCommand>
    {
        var found = (World: 0, Overlay: 0);
        var clipDepth = 0;
        for (int i = 0; i < world.Count; i++)
        {
            var c = world[i];
            if (Covers(c, c.Transform * worldToWindow, area, opaqueImage, ref clipDepth)) found = (i, 0);
        }
        clipDepth = 0;
        for (int i = 0; i < overlay.Count; i++)
        {
            var c = overlay[i];
            if (Covers(c, c.Transform * areaToWindow, area, opaqueImage, ref clipDepth)) found = (world.Count, i);
        }
        return found;
    }

    private static bool Covers(in DrawCommand c, Matrix3x2 m, Vector4 area, Func<DrawCommand, Matrix3x2, bool> opaqueImage, ref int clipDepth)
    {
        switch (c.Kind)
        {
            case DrawKind.ClipBegin: clipDepth++; return false;
            case DrawKind.ClipEnd: if (clipDepth > 0) clipDepth--; return false;
            case DrawKind.Rect or DrawKind.Image: break;
            default: return false;
        }
        if (clipDepth > 0 || c.Color.ToBytes().A != 255) return false;
        if (MathF.Abs(m.M12) >= 1e-5f || MathF.Abs(m.M21) >= 1e-5f) return false;
        if (c.Kind == DrawKind.Image && (c.Image is null || c.Slice is not null || (c.FillMethod != FillMethod.None && c.Fill < 1) || !opaqueImage(c, m)))
            return false;
        var min = -c.Pivot * c.Size;
        var a = Vector2.Transform(min, m);
        var b = Vector2.Transform(min + c.Size, m);
        var lo = Vector2.Min(a, b);
        var hi = Vector2.Max(a, b);
        return lo.X <= area.X && lo.Y <= area.Y && hi.X >= area.Z && hi.Y >= area.W;
    }
}
