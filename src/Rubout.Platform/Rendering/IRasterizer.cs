namespace Rubout.Platform.Rendering;

/// <summary>
/// Turns pictures into pixels on the CPU, the same way on the desktop, in tests and in
/// tools. The host hands one to the engine (<see cref="EngineOptions.Rasterizer"/>); the
/// platform itself carries no native drawing library.
/// Output is RGBA, 4 bytes a pixel, rows from the top, alpha not premultiplied.
/// </summary>
public interface IRasterizer
{
    /// <summary>
    /// Draws the SVG stretched over <paramref name="width"/> × <paramref name="height"/> pixels.
    /// With <paramref name="elementId"/> only that element (and what it uses from defs) is
    /// drawn, where it sits in the whole picture; an unknown id throws <see cref="KeyNotFoundException"/>.
    /// </summary>
    void RasterizeSvg(string svgText, string? elementId, int width, int height, Span<byte> rgba);

    /// <summary>Decodes a PNG scaled to <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    void RasterizePng(ReadOnlySpan<byte> png, int width, int height, Span<byte> rgba);
}

public static class RasterizerExtensions
{
    /// <summary>A content picture (SVG or PNG) as a new pixel image of the given size.</summary>
    public static PixelImage Rasterize(this IRasterizer rasterizer, ImageAsset image, int width, int height, string? elementId = null)
    {
        var pixels = new PixelImage(width, height, elementId is null ? image.Path : image.Path + "#" + elementId);
        if (image.SvgText is { } svg) rasterizer.RasterizeSvg(svg, elementId, width, height, pixels.Pixels);
        else if (image.PngBytes is { } png)
        {
            if (elementId is not null) throw new ArgumentException($"'{image.Path}' is a PNG: it has no element '{elementId}'");
            rasterizer.RasterizePng(png, width, height, pixels.Pixels);
        }
        else if (image is PixelImage source && source.Width == width && source.Height == height) source.Pixels.CopyTo(pixels.Pixels, 0);
        else throw new ArgumentException($"the picture '{image.Path}' has nothing to rasterize");
        return pixels;
    }
}
