/*
 * Checks that PreparedCovers, a rasterizer wrapped around another one, answers from pictures made
 * ahead and turns to the inner one for anything else. Each test queues uses with Prepare, awaits
 * Preparing, then draws and compares the inner rasterizer's call count. The count is read only
 * after the await, since the preparing work may still be running before it.
 */
using Rubout.Desktop.Backend;
using Rubout.Platform.Rendering;
using Rubout.Platform.Resources;
using Rubout.Raster;

namespace Rubout.Tests.Desktop;

public sealed class PreparedCoversTests
{
    /// <summary>
    /// Passes everything to a real Skia rasterizer and counts the SVG calls, so an unchanged count
    /// proves that a stored picture was used. The increment is interlocked because preparing may
    /// rasterize off the test's thread.
    /// </summary>
    private sealed class Counting : IRasterizer
    {
        private readonly SkiaRasterizer _skia = new();
        public int Calls;
        public void RasterizeSvg(string svgText, string? elementId, int width, int height, Span<byte> rgba)
        {
            Interlocked.Increment(ref Calls);
            _skia.RasterizeSvg(svgText, elementId, width, height, rgba);
        }
        public void RasterizePng(ReadOnlySpan<byte> png, int width, int height, Span<byte> rgba) => _skia.RasterizePng(png, width, height, rgba);
    }

    private static ImageAsset Svg(string name, string fill) => ImageFiles.FromSvg("Art/" + name,
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"40\" height=\"20\"><rect id=\"a\" width=\"20\" height=\"20\" fill=\"{fill}\"/><circle id=\"b\" cx=\"30\" cy=\"10\" r=\"8\" fill=\"#00f\"/></svg>");

    private static byte[] Draw(IRasterizer r, ImageAsset image, string? element, int w, int h)
    {
        var rgba = new byte[w * h * 4];
        r.RasterizeSvg(image.SvgText!, element, w, h, rgba);
        return rgba;
    }

    [Fact]
    public async Task A_prepared_cover_gives_the_same_pixels_without_rasterizing_and_only_at_its_own_size_and_element()
    {
        var inner = new Counting();
        var covers = new PreparedCovers(inner);
        var mound = Svg("mound", "#f00");
        covers.Prepare([new PictureUse(mound, 0, "b", 40, 20), new PictureUse(mound, 0.01f)]);   // a texture use is not a cover
        await covers.Preparing;
        Assert.Equal(1, inner.Calls);

        // The expected pixels come from a separate rasterizer, so making them leaves the count at
        // 1.
        Assert.Equal(Draw(new SkiaRasterizer(), mound, "b", 40, 20), Draw(covers, mound, "b", 40, 20));
        Assert.Equal(1, inner.Calls);
        // Another size, another element, or the whole picture: rasterized as asked.
        Draw(covers, mound, "b", 80, 40);
        Draw(covers, mound, "a", 40, 20);
        Draw(covers, mound, null, 40, 20);
        Assert.Equal(4, inner.Calls);
    }

    [Fact]
    public async Task The_next_level_s_covers_replace_the_old_ones_but_those_of_the_level_played_since_stay()
    {
        var inner = new Counting();
        var covers = new PreparedCovers(inner);
        var (played, left, next) = (Svg("played", "#f00"), Svg("left", "#0f0"), Svg("next", "#00f"));
        covers.Prepare([new PictureUse(played, 0, null, 20, 10), new PictureUse(left, 0, null, 20, 10)]);
        await covers.Preparing;
        Draw(covers, played, null, 20, 10);   // this level went on screen; the other did not

        covers.Prepare([new PictureUse(next, 0, null, 20, 10)]);
        await covers.Preparing;
        // Two of three remain: next, just prepared, and played, kept because it was drawn after
        // the earlier Prepare. left was not drawn, so it is gone and costs one more call below.
        Assert.Equal(2, covers.Count);
        var calls = inner.Calls;
        Draw(covers, played, null, 20, 10);   // a replay finds it
        Draw(covers, next, null, 20, 10);
        Assert.Equal(calls, inner.Calls);
        Draw(covers, left, null, 20, 10);
        Assert.Equal(calls + 1, inner.Calls);
    }
}
