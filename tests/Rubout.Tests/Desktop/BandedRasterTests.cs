using Rubout.Desktop.Backend;
using SkiaSharp;

namespace Rubout.Tests.Desktop;

public sealed class BandedRasterTests
{
    // Shapes across every band edge: antialiased curves, a thin diagonal, a gradient, a stroke.
    private const string Svg = """
        <svg xmlns="http://www.w3.org/2000/svg" width="200" height="180" viewBox="0 0 200 180">
          <defs><linearGradient id="g" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#f80"/><stop offset="1" stop-color="#08f" stop-opacity="0.3"/></linearGradient></defs>
          <rect x="10" y="5" width="180" height="170" rx="30" fill="url(#g)"/>
          <circle cx="100" cy="90" r="61.3" fill="#3a6" fill-opacity="0.7"/>
          <path d="M 3 177 L 197 2" stroke="#222" stroke-width="0.7"/>
          <ellipse cx="60" cy="45" rx="40" ry="22.5" fill="none" stroke="#c0c" stroke-width="5"/>
        </svg>
        """;

    [Theory]
    [InlineData(1100, 990, 1)]
    [InlineData(1100, 990, 4)]
    [InlineData(1101, 997, 3)]   // bands of unequal height, the last shorter
    [InlineData(4096, 300, 4)]   // wide and low, as a panorama
    public void A_picture_drawn_in_bands_is_the_picture_drawn_whole(int width, int height, int bands)
    {
        using var picture = TextureCache.Parse(Svg);
        // The reference: the picture drawn over the whole raster at once, as any canvas would.
        using var whole = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(whole))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(width / picture.CullRect.Width, height / picture.CullRect.Height);
            canvas.DrawPicture(picture);
        }
        using var banded = TextureCache.Raster(picture, width, height, bands);

        var a = whole.GetPixelSpan();
        var b = banded.GetPixelSpan();
        Assert.Equal(a.Length, b.Length);
        Assert.True(a.IndexOfAnyExcept((byte)0) >= 0, "the picture drew nothing");
        // Skia computes an antialiased edge against the band's bounds, so edge pixels may differ a
        // little; a band drawn at the wrong rows, a missed row or a seam differs along whole rows.
        var differing = 0;
        for (int y = 0; y < height; y++)
        {
            var inRow = 0;
            for (int i = y * width * 4; i < (y + 1) * width * 4; i += 4)
                if (Math.Abs(a[i] - b[i]) > 1 || Math.Abs(a[i + 1] - b[i + 1]) > 1 || Math.Abs(a[i + 2] - b[i + 2]) > 1 || Math.Abs(a[i + 3] - b[i + 3]) > 1)
                    inRow++;
            Assert.True(inRow <= width / 20, $"row {y}: {inRow} of {width} pixels differ");
            differing += inRow;
        }
        Assert.True(differing <= width * height / 100, $"{differing} of {width * height} pixels differ");
    }
}
