/*
 * Passes tightly packed RGBA buffers through Skia, either encoding one to a PNG on disk or
 * resampling a rectangle of it into a new buffer. Both routes first copy the span into an SKImage,
 * so the caller's memory is read only during the call, and nothing is kept between calls.
 */
using SkiaSharp;

namespace Rubout.Raster;

/// <summary>RGBA pixels (rows from the top, alpha not premultiplied) to and from PNG files.</summary>
public static class PngFile
{
    public static void Write(string path, ReadOnlySpan<byte> rgba, int width, int height)
    {
        using var image = SKImage.FromPixelCopy(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), rgba);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // The folder comes from the full path, so a bare file name resolves against the current
        // directory; File.Create below replaces an existing file.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    /// <summary>A part of a picture scaled to <paramref name="toWidth"/> × <paramref name="toHeight"/> (smooth, with mipmaps).</summary>
    public static byte[] Scale(ReadOnlySpan<byte> rgba, int width, int height, SKRectI from, int toWidth, int toHeight)
    {
        using var image = SKImage.FromPixelCopy(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), rgba);
        var result = new byte[toWidth * toHeight * 4];
        using var bitmap = new SKBitmap(new SKImageInfo(toWidth, toHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            // The picture is blended over what the bitmap holds, so it must start transparent for
            // source alpha to survive.
            canvas.Clear(SKColors.Transparent);
            canvas.DrawImage(image, from, new SKRect(0, 0, toWidth, toHeight), new SKSamplingOptions(SKCubicResampler.Mitchell), null);
        }
        bitmap.GetPixelSpan().CopyTo(result);
        return result;
    }
}
