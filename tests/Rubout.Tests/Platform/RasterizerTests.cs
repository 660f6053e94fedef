/*
 * Checks drawing an SVG into RGBA pixels, whole or by element id, and how a pixel image keeps
 * track of its changed area. The first two tests build a picture from SVG text, rasterize it and
 * read single pixels through At; the last works on PixelImage alone. No host or scene is started.
 */
using Rubout.Platform.Rendering;
using Rubout.Platform.Resources;
using Rubout.Raster;

namespace Rubout.Tests.Platform;

public sealed class RasterizerTests
{
    /// <summary>
    /// Both gradient stops are the same blue, so the right half has one exact colour, while its
    /// fill still depends on defs, which lies outside the group.
    /// </summary>
    private const string TwoParts = """
        <svg xmlns="http://www.w3.org/2000/svg" width="100" height="50">
          <defs><linearGradient id="g"><stop offset="0" stop-color="#00f"/><stop offset="1" stop-color="#00f"/></linearGradient></defs>
          <g id="left"><rect width="50" height="50" fill="#f00"/></g>
          <g id="right"><rect x="50" width="50" height="50" fill="url(#g)"/></g>
        </svg>
        """;

    private static (int R, int G, int B, int A) At(PixelImage image, int x, int y)
    {
        // Four bytes a pixel, row after row: (10, 10) in a picture 200 wide starts at byte (10 *
        // 200 + 10) * 4 = 8040.
        var k = (y * image.Width + x) * 4;
        var p = image.Pixels;
        return (p[k], p[k + 1], p[k + 2], p[k + 3]);
    }

    [Fact]
    public void An_svg_is_drawn_whole_or_one_element_in_its_place()
    {
        var rasterizer = new SkiaRasterizer();
        var image = ImageFiles.FromSvg("Test/two", TwoParts);

        // Stretched to twice the size: red on the left, blue on the right, rows from the top.
        var whole = rasterizer.Rasterize(image, 200, 100);
        Assert.Equal((255, 0, 0, 255), At(whole, 10, 10));
        Assert.Equal((0, 0, 255, 255), At(whole, 190, 90));

        // Only the right part, still on the right, its gradient from defs kept.
        var right = rasterizer.Rasterize(image, 200, 100, "right");
        Assert.Equal(0, At(right, 10, 10).A);
        Assert.Equal((0, 0, 255, 255), At(right, 190, 90));

        Assert.Throws<KeyNotFoundException>(() => rasterizer.Rasterize(image, 200, 100, "nose"));
    }

    [Fact]
    public void Half_covered_pixels_keep_their_colour_unpremultiplied()
    {
        const string svg = """<svg xmlns="http://www.w3.org/2000/svg" width="4" height="4"><rect width="4" height="4" fill="#ff0000" fill-opacity="0.5"/></svg>""";
        var pixels = new SkiaRasterizer().Rasterize(ImageFiles.FromSvg("Test/half", svg), 4, 4);
        var (r, g, b, a) = At(pixels, 1, 1);
        // Half of 255 is 127.5, so rounding either way passes. Premultiplied red would be near 128
        // as well and fail the next check.
        Assert.InRange(a, 126, 129);
        Assert.InRange(r, 253, 255);
        Assert.Equal((0, 0), (g, b));
    }

    [Fact]
    public void A_pixel_image_gathers_its_changes_until_taken()
    {
        var image = new PixelImage(64, 32);
        Assert.Equal(image.Bounds, image.TakeDirty());   // a new picture goes up whole
        Assert.True(image.TakeDirty().IsEmpty);

        var before = image.Version;
        image.MarkDirty(new PixelRect(10, 4, 5, 5));
        image.MarkDirty(new PixelRect(60, 20, 10, 30));   // clipped to the picture
        image.MarkDirty(new PixelRect(100, 100, 5, 5));   // outside: no change
        Assert.Equal(before + 2, image.Version);
        // The union of x 10..15, y 4..9 and the clipped x 60..64, y 20..32 is x 10..64, y 4..32,
        // so 54 by 28.
        Assert.Equal(new PixelRect(10, 4, 54, 28), image.TakeDirty());
        Assert.True(image.Dirty.IsEmpty);
    }
}
