using System.Numerics;
using Rubout.Desktop.Backend;

namespace Rubout.Tests.Desktop;

public sealed class TextureCropTests
{
    private const uint Clear = 0x00000000, Solid = 0xFF336699, Faint = 0x01000000;

    private static uint[] Pixels(int w, int h, uint fill, params (int X, int Y, uint Pixel)[] set)
    {
        var p = Enumerable.Repeat(fill, w * h).ToArray();
        foreach (var (x, y, pixel) in set) p[y * w + x] = pixel;
        return p;
    }

    public static TheoryData<string, uint[], int, int, (int, int, int, int)?> BoundsCases() => new()
    {
        // Coloured from (3, 2) to (5, 6): one clear texel kept on each side.
        { "inside", Pixels(10, 8, Clear, (3, 2, Solid), (5, 6, Faint), (4, 4, Solid)), 10, 8, (2, 1, 5, 7) },
        // At the picture's edges the padding stops there.
        { "top-left corner", Pixels(10, 8, Clear, (0, 0, Solid), (2, 1, Solid)), 10, 8, (0, 0, 4, 3) },
        { "bottom-right corner", Pixels(10, 8, Clear, (9, 7, Solid)), 10, 8, (8, 6, 2, 2) },
        // Nothing to save: the whole picture stays as it is.
        { "edge to edge", Pixels(4, 4, Clear, (0, 0, Solid), (3, 3, Solid)), 4, 4, null },
        { "padding reaches the edges", Pixels(5, 5, Clear, (1, 1, Solid), (3, 3, Solid)), 5, 5, null },
        // A clear picture keeps one clear texel.
        { "clear", Pixels(6, 5, Clear), 6, 5, (0, 0, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(BoundsCases))]
    public void The_kept_texels_are_the_coloured_ones_and_a_clear_border(string name, uint[] pixels, int w, int h, (int, int, int, int)? expected)
    {
        Assert.True(expected == TextureCrop.Bounds(pixels, w, h), name);
    }

    [Fact]
    public void Drawing_through_the_crop_samples_the_same_colours_as_the_whole_texture()
    {
        // A 40x30 picture rasterized at 2x (80x60), colour in a ragged patch.
        const int w = 80, h = 60;
        var whole = new uint[w * h];
        for (int y = 17; y < 41; y++)
        for (int x = 23 + y % 3; x < 61 - y % 5; x++)
            whole[y * w + x] = 0xFF000000u | (uint)(x * 3) << 16 | (uint)(y * 4) << 8 | (uint)(x ^ y);
        var (bx, by, bw, bh) = TextureCrop.Bounds(whole, w, h)!.Value;
        var part = new uint[bw * bh];
        for (int y = 0; y < bh; y++) Array.Copy(whole, (by + y) * w + bx, part, y * bw, bw);
        var crop = TextureCrop.Of(bx, by, bw, bh, w, h, 40, 30);
        Assert.Equal(new TextureCrop(bx / 2f, by / 2f, (bx + bw) / 2f, (by + bh) / 2f, 40, 30), crop);

        // Quads showing all of the picture, a part inside the crop, a part across its edge.
        foreach (var shown in new[] { new Vector4(0, 0, 1, 1), new Vector4(0.4f, 0.4f, 0.6f, 0.6f), new Vector4(0.05f, 0.1f, 0.5f, 0.45f) })
        {
            Vector2 min = new(-3, 5), max = new(117, 95);
            Vector2 cutMin = min, cutMax = max;
            var uv = shown;
            Assert.True(crop.Map(ref cutMin, ref cutMax, ref uv));
            Assert.True(cutMin.X >= min.X - 1e-3f && cutMin.Y >= min.Y - 1e-3f && cutMax.X <= max.X + 1e-3f && cutMax.Y <= max.Y + 1e-3f);
            for (float fx = 0; fx <= 1.0001f; fx += 1 / 64f)
            for (float fy = 0; fy <= 1.0001f; fy += 1 / 64f)
            {
                // A point of the first quad: what it shows of the whole texture.
                var p = new Vector2(min.X + (max.X - min.X) * fx, min.Y + (max.Y - min.Y) * fy);
                var expected = Sample(whole, w, h, At(p, min, max, shown));
                var inside = p.X >= cutMin.X && p.X <= cutMax.X && p.Y >= cutMin.Y && p.Y <= cutMax.Y;
                // Cut away only where the whole texture is clear there; kept, it shows the same.
                if (!inside) Assert.True(expected.W < 1e-6f, $"cut away at {p} though coloured");
                else AssertClose(expected, Sample(part, bw, bh, At(p, cutMin, cutMax, uv)), p);
            }
        }
    }

    [Fact]
    public void Regions_outside_are_dropped_and_reversed_ones_only_mapped()
    {
        var crop = new TextureCrop(20, 30, 60, 90, 100, 100);   // u 0.2..0.6, v 0.3..0.9
        Vector2 min = new(0, 0), max = new(10, 10);
        var uv = new Vector4(0.7f, 0.1f, 0.9f, 0.2f);
        Assert.False(crop.Map(ref min, ref max, ref uv));

        // A reversed region keeps its quad; its uv are the texture's (the clamped clear border shows past the edge).
        min = new(0, 0); max = new(10, 10);
        uv = new Vector4(0.6f, 0.3f, 0.2f, 0.9f);
        Assert.True(crop.Map(ref min, ref max, ref uv));
        Assert.Equal((new Vector2(0, 0), new Vector2(10, 10)), (min, max));
        Assert.True(Vector4.Distance(new Vector4(1, 0, 0, 1), uv) < 1e-5f, $"{uv}");

        Assert.True(Vector2.Distance(new Vector2(0.5f, 0.5f), crop.ToTexture(new Vector2(0.4f, 0.6f))) < 1e-5f);
    }

    // The uv a point of a quad (y up, uv's v from the top) shows.
    private static Vector2 At(Vector2 p, Vector2 min, Vector2 max, Vector4 uv)
    {
        var fx = (p.X - min.X) / (max.X - min.X);
        var fy = (max.Y - p.Y) / (max.Y - min.Y);
        return new Vector2(uv.X + (uv.Z - uv.X) * fx, uv.Y + (uv.W - uv.Y) * fy);
    }

    // Bilinear filtering with clamped edges, as the GPU samples the textures.
    private static Vector4 Sample(uint[] pixels, int w, int h, Vector2 uv)
    {
        float x = uv.X * w - 0.5f, y = uv.Y * h - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float ax = x - x0, ay = y - y0;
        Vector4 Texel(int tx, int ty)
        {
            var c = pixels[Math.Clamp(ty, 0, h - 1) * w + Math.Clamp(tx, 0, w - 1)];
            return new Vector4(c & 0xFF, c >> 8 & 0xFF, c >> 16 & 0xFF, c >> 24) / 255f;
        }
        var top = Vector4.Lerp(Texel(x0, y0), Texel(x0 + 1, y0), ax);
        var bottom = Vector4.Lerp(Texel(x0, y0 + 1), Texel(x0 + 1, y0 + 1), ax);
        return Vector4.Lerp(top, bottom, ay);
    }

    private static void AssertClose(Vector4 expected, Vector4 actual, Vector2 at) =>
        Assert.True(Vector4.Distance(expected, actual) < 1e-3f, $"at {at}: expected {expected}, got {actual}");
}
