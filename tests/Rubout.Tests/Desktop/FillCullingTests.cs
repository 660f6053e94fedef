using System.Numerics;
using Rubout.Desktop.Backend;
using Rubout.Platform;
using Rubout.Platform.Rendering;
using Extent = Rubout.Desktop.Backend.FillCulling.Extent;

namespace Rubout.Tests.Desktop;

public sealed class FillCullingTests
{
    private const uint Clear = 0x00FFFFFF, Solid = 0xFF336699, Faint = 0x01000000;

    private static uint[] Pixels(int w, int h, uint fill, params (int X, int Y, uint Pixel)[] set)
    {
        var p = Enumerable.Repeat(fill, w * h).ToArray();
        foreach (var (x, y, pixel) in set) p[y * w + x] = pixel;
        return p;
    }

    [Fact]
    public void A_scan_finds_the_coloured_part_padded_by_a_texel()
    {
        // Coloured from (3, 2) to (5, 6) in a 10x8 texture, one pixel only just visible.
        var p = Pixels(10, 8, Clear, (3, 2, Solid), (5, 6, Faint), (4, 4, Solid));
        Assert.Equal(new Extent(2 / 10f, 1 / 8f, 7 / 10f, 8 / 8f, false, false), FillCulling.Scan(p, 10, 8, mipmapped: false));

        // Touching the edges: the padding stops at the texture.
        var edges = Pixels(4, 4, Clear, (0, 0, Solid), (3, 3, Solid));
        Assert.Equal(new Extent(0, 0, 1, 1, false, false), FillCulling.Scan(edges, 4, 4, false));
    }

    [Fact]
    public void A_scan_tells_clear_opaque_and_mipmapped_textures()
    {
        Assert.True(FillCulling.Scan(Pixels(6, 5, Clear), 6, 5, false).Empty);
        Assert.Equal(Extent.Whole with { Opaque = true }, FillCulling.Scan(Pixels(6, 5, Solid), 6, 5, false));
        // One texel not quite opaque makes the whole texture blend.
        Assert.False(FillCulling.Scan(Pixels(6, 5, Solid, (5, 4, 0xFE000000)), 6, 5, false).Opaque);
        // Mipmapped: drawn whole (smaller levels blur further out), opacity still known.
        var small = Pixels(8, 8, Clear, (4, 4, Solid));
        Assert.Equal(Extent.Whole, FillCulling.Scan(small, 8, 8, mipmapped: true));
        Assert.Equal(Extent.Whole with { Opaque = true }, FillCulling.Scan(Pixels(8, 8, Solid), 8, 8, true));
    }

    [Fact]
    public void Trimming_cuts_the_quad_and_its_texture_coordinates_alike()
    {
        // A 100x200 quad showing the whole texture; the colour sits in u 0.2..0.6, v 0.25..0.5 (v from the top).
        var e = new Extent(0.2f, 0.25f, 0.6f, 0.5f, false, false);
        Vector2 min = new(0, 0), max = new(100, 200);
        var uv = new Vector4(0, 0, 1, 1);
        Assert.True(FillCulling.Trim(e, ref min, ref max, ref uv));
        Assert.Equal(new Vector4(0.2f, 0.25f, 0.6f, 0.5f), uv);
        AssertNear(new Vector2(20, 100), min);   // bottom edge: v 0.5 is half way down
        AssertNear(new Vector2(60, 150), max);   // top edge: v 0.25 is a quarter down

        // A region of the texture (one cell of a nine-slice, or a fill cut) is cut in its own terms.
        min = new(10, 10); max = new(20, 30);
        uv = new Vector4(0.5f, 0, 1, 0.5f);
        Assert.True(FillCulling.Trim(e, ref min, ref max, ref uv));
        Assert.Equal(new Vector4(0.5f, 0.25f, 0.6f, 0.5f), uv);
        AssertNear(new Vector2(10, 10), min);
        AssertNear(new Vector2(12, 20), max);
    }

    [Fact]
    public void Trimming_drops_quads_with_nothing_coloured_and_keeps_reversed_regions()
    {
        var e = new Extent(0.2f, 0.25f, 0.6f, 0.5f, false, false);
        Vector2 min = new(0, 0), max = new(10, 10);
        var outside = new Vector4(0.7f, 0, 1, 1);
        Assert.False(FillCulling.Trim(e, ref min, ref max, ref outside));
        var any = new Vector4(0, 0, 1, 1);
        Assert.False(FillCulling.Trim(new Extent(0, 0, 0, 0, false, true), ref min, ref max, ref any));

        var reversed = new Vector4(1, 0, 0, 1);
        Assert.True(FillCulling.Trim(e, ref min, ref max, ref reversed));
        Assert.Equal(new Vector4(1, 0, 0, 1), reversed);
        Assert.Equal((new Vector2(0, 0), new Vector2(10, 10)), (min, max));
    }

    private static readonly ImageAsset OpaquePicture = new("Art/Test/opaque", 100, 100);
    private static readonly ImageAsset SeeThroughPicture = new("Art/Test/clear", 100, 100);
    private static readonly Func<DrawCommand, Matrix3x2, bool> Opaque = (c, _) => c.Image == OpaquePicture;
    private static readonly Vector4 Area = new(0, 0, 100, 200);

    private static DrawCommand FullRect(Color colour) =>
        new() { Kind = DrawKind.Rect, Transform = Matrix3x2.Identity, Size = new(100, 200), Color = colour };

    private static DrawCommand Picture(ImageAsset image, Vector2 size) =>
        DrawCommand.ImageAt(image, Matrix3x2.Identity, size, Vector2.Zero, Color.White);

    private static DrawCommand Small => FullRect(Color.White) with { Size = new(10, 10) };

    private static (int, int) TopCover(List<DrawCommand> world, List<DrawCommand> overlay) =>
        FillCulling.TopCover(world, overlay, Matrix3x2.Identity, Matrix3x2.Identity, Area, Opaque);

    [Fact]
    public void The_last_opaque_full_area_command_hides_all_before_it()
    {
        var full = Picture(OpaquePicture, new(100, 200));
        // Nothing covering: the whole frame shows.
        Assert.Equal((0, 0), TopCover([Small, Small], [Small]));
        // A splash over the level: world and earlier overlay hidden, the splash and what follows drawn.
        Assert.Equal((2, 1), TopCover([Small, Small], [Small, FullRect(Color.White), Small]));
        // The later of two covers wins; a world cover hides the world below it.
        Assert.Equal((2, 2), TopCover([Small, Small], [full, Small, full, Small]));
        Assert.Equal((1, 0), TopCover([Small, full, Small], [Small]));
        // Larger than the area still covers it.
        Assert.Equal((0, 1), TopCover([], [Small, Picture(OpaquePicture, new(300, 300)) with { Pivot = new(0.25f, 0.25f) }]));
    }

    public static TheoryData<string, DrawCommand> NotCovers => new()
    {
        { "see-through colour", FullRect(new Color(1, 1, 1, 0.9f)) },
        { "see-through picture", Picture(SeeThroughPicture, new(100, 200)) },
        { "opaque picture tinted see-through", Picture(OpaquePicture, new(100, 200)) with { Color = new Color(1, 1, 1, 0.5f) } },
        { "one pixel short", FullRect(Color.White) with { Size = new(100, 199) } },
        { "moved off an edge", FullRect(Color.White) with { Transform = Matrix3x2.CreateTranslation(1, 0) } },
        { "turned", FullRect(Color.White) with { Size = new(400, 400), Pivot = new(0.5f, 0.5f), Transform = Matrix3x2.CreateRotation(0.3f) * Matrix3x2.CreateTranslation(50, 100) } },
        { "filled part way", Picture(OpaquePicture, new(100, 200)) with { FillMethod = FillMethod.Vertical, Fill = 0.5f } },
        { "nine-sliced", Picture(OpaquePicture, new(100, 200)) with { Slice = new NineSlice(4, 4, 4, 4) } },
    };

    [Theory]
    [MemberData(nameof(NotCovers))]
    public void Only_opaque_upright_whole_area_commands_cover(string why, DrawCommand candidate)
    {
        Assert.True(TopCover([Small], [Small, candidate, Small]) == (0, 0), why);
    }

    [Fact]
    public void A_command_inside_a_clip_covers_nothing()
    {
        var clip = new DrawCommand { Kind = DrawKind.ClipBegin, Transform = Matrix3x2.Identity, Size = new(100, 200) };
        var end = new DrawCommand { Kind = DrawKind.ClipEnd };
        Assert.Equal((0, 0), TopCover([], [Small, clip, FullRect(Color.White), end, Small]));
        // Once the clip is closed a cover counts again.
        Assert.Equal((1, 4), TopCover([Small], [clip, Small, end, Small, FullRect(Color.White)]));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
