using System.Numerics;

namespace Rubout.Desktop.Backend;

/// <summary>
/// The part of a picture a cropped texture holds: X0, Y0 to X1, Y1 in image pixels (y down) of
/// an image <see cref="ImageWidth"/> × <see cref="ImageHeight"/>. A figure part is drawn on its
/// whole drawing's canvas and colours only a little of it, so its texture keeps only that part;
/// the rest is clear and is cut from the quads that would show it. Free of GL, so it is tested
/// on its own.
/// </summary>
public readonly record struct TextureCrop(float X0, float Y0, float X1, float Y1, float ImageWidth, float ImageHeight)
{
    /// <summary>Clear texels kept round the coloured ones: bilinear filtering reaches half a texel past the last coloured one.</summary>
    public const int Padding = 1;

    public float U0 => X0 / ImageWidth;
    public float V0 => Y0 / ImageHeight;
    public float U1 => X1 / ImageWidth;
    public float V1 => Y1 / ImageHeight;

    /// <summary>
    /// The texels of a rasterized picture (RGBA, alpha in the top byte of each little-endian
    /// pixel) worth keeping: the coloured ones and <see cref="Padding"/> clear ones round them,
    /// within the picture. A clear picture keeps one texel; none when the whole picture is kept.
    /// </summary>
    public static (int X, int Y, int Width, int Height)? Bounds(ReadOnlySpan<uint> pixels, int width, int height)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height) return null;
        int x0 = width, y0 = height, x1 = -1, y1 = -1;
        for (int y = 0; y < height; y++)
        {
            var row = pixels.Slice(y * width, width);
            int first = -1;
            for (int x = 0; x < row.Length; x++)
                if (row[x] >> 24 != 0) { first = x; break; }
            if (first < 0) continue;
            int last = first;
            for (int x = row.Length - 1; x > first; x--)
                if (row[x] >> 24 != 0) { last = x; break; }
            if (first < x0) x0 = first;
            if (last > x1) x1 = last;
            if (y < y0) y0 = y;
            y1 = y;
        }
        if (x1 < 0) return (0, 0, 1, 1);
        x0 = Math.Max(0, x0 - Padding);
        y0 = Math.Max(0, y0 - Padding);
        x1 = Math.Min(width, x1 + 1 + Padding);
        y1 = Math.Min(height, y1 + 1 + Padding);
        if (x0 == 0 && y0 == 0 && x1 == width && y1 == height) return null;
        return (x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The image region that texels <paramref name="x"/>, <paramref name="y"/> (size w × h) of a raster <paramref name="rasterWidth"/> × <paramref name="rasterHeight"/> of the whole image cover.</summary>
    public static TextureCrop Of(int x, int y, int w, int h, int rasterWidth, int rasterHeight, float imageWidth, float imageHeight)
    {
        float sx = imageWidth / rasterWidth, sy = imageHeight / rasterHeight;
        return new TextureCrop(x * sx, y * sy, (x + w) * sx, (y + h) * sy, imageWidth, imageHeight);
    }

    /// <summary>
    /// Maps a quad (local <paramref name="min"/>–<paramref name="max"/>, y up, showing the image's
    /// uv u0, v0 at its top-left to u1, v1 at its bottom-right) onto the cropped texture: the quad
    /// is cut to the region the texture holds (outside it the picture is clear) and its uv become
    /// the texture's. A reversed region is not cut, only mapped (the clamped clear edge shows
    /// beyond the texture). False when nothing is left to draw.
    /// </summary>
    public bool Map(ref Vector2 min, ref Vector2 max, ref Vector4 uv)
    {
        if (!FillCulling.Trim(new FillCulling.Extent(U0, V0, U1, V1, false, false), ref min, ref max, ref uv)) return false;
        var a = ToTexture(new Vector2(uv.X, uv.Y));
        var b = ToTexture(new Vector2(uv.Z, uv.W));
        uv = new Vector4(a.X, a.Y, b.X, b.Y);
        return true;
    }

    /// <summary>An image uv (v from the top) in the cropped texture's uv.</summary>
    public Vector2 ToTexture(Vector2 uv) => new((uv.X - U0) / (U1 - U0), (uv.Y - V0) / (V1 - V0));
}
