using Rubout.Platform.Resources;
using Rubout.Platform.Rendering;
using SkiaSharp;
using Svg.Skia;

namespace Rubout.Raster;

/// <summary>
/// Pictures to pixels with Skia: SVGs through Svg.Skia, PNGs through Skia's decoder. The
/// desktop, the tests and the tools all use this one, so a picture gives the same pixels in each.
/// </summary>
public sealed unsafe class SkiaRasterizer : IRasterizer
{
    // Elements that draw nothing by themselves: kept beside a chosen element, as it may use them.
    public void RasterizeSvg(string svgText, string? elementId, int width, int height, Span<byte> rgba)
    {
        Check(width, height, rgba);
        if (elementId is not null) svgText = OnlyElement(svgText, elementId);
        using var svg = new SKSvg();
        var picture = svg.FromSvg(svgText) ?? throw new InvalidDataException("the SVG holds nothing to draw");
        Draw(width, height, rgba, canvas =>
        {
            var bounds = picture.CullRect;
            if (bounds.Width > 0 && bounds.Height > 0) canvas.Scale(width / bounds.Width, height / bounds.Height);
            canvas.DrawPicture(picture);
        });
    }

    public void RasterizePng(ReadOnlySpan<byte> png, int width, int height, Span<byte> rgba)
    {
        Check(width, height, rgba);
        using var data = SKData.CreateCopy(png);
        using var image = SKImage.FromEncodedData(data) ?? throw new InvalidDataException("cannot decode the PNG");
        Draw(width, height, rgba, canvas =>
            canvas.DrawImage(image, new SKRect(0, 0, width, height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear)));
    }

    private static void Check(int width, int height, Span<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length < width * height * 4) throw new ArgumentException($"{width}×{height} pixels need {width * height * 4} bytes, not {rgba.Length}", nameof(rgba));
    }

    // Skia draws straight into the caller's bytes.
    private static void Draw(int width, int height, Span<byte> rgba, Action<SKCanvas> draw)
    {
        rgba[..(width * height * 4)].Clear();
        fixed (byte* pixels = rgba)
        {
            using var bitmap = new SKBitmap();
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            if (!bitmap.InstallPixels(info, (IntPtr)pixels, width * 4)) throw new InvalidOperationException("Skia refused the pixel buffer");
            using var canvas = new SKCanvas(bitmap);
            draw(canvas);
            canvas.Flush();
        }
    }

    internal static string OnlyElement(string svgText, string elementId) => SvgParts.OnlyElement(svgText, elementId);
}
