using System.Buffers.Binary;
using System.Globalization;
using System.Xml;
using Rubout.Platform.Rendering;

namespace Rubout.Platform.Resources;

/// <summary>
/// Reads pictures into <see cref="ImageAsset"/>s with their natural size, without decoding
/// them: an SVG's size comes from its root element, a PNG's from its header.
/// </summary>
public static class ImageFiles
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static ImageAsset FromSvg(string path, string svgText)
    {
        var (w, h, detail) = SvgHeader(svgText);
        return new ImageAsset(path, w, h) { SvgText = svgText, Detail = detail };
    }

    public static ImageAsset FromPng(string path, byte[] pngBytes)
    {
        var (w, h) = PngSize(pngBytes);
        return new ImageAsset(path, w, h) { PngBytes = pngBytes };
    }

    /// <summary>Width and height of a PNG from its IHDR chunk.</summary>
    public static (int Width, int Height) PngSize(ReadOnlySpan<byte> png)
    {
        if (png.Length < 24 || !png[..8].SequenceEqual(PngSignature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException("not a PNG file");
        var w = BinaryPrimitives.ReadInt32BigEndian(png.Slice(16, 4));
        var h = BinaryPrimitives.ReadInt32BigEndian(png.Slice(20, 4));
        if (w <= 0 || h <= 0) throw new InvalidDataException("a PNG with no pixels");
        return (w, h);
    }

    /// <summary>
    /// The natural size of an SVG in pixels: its width and height when they are absolute
    /// lengths, otherwise its viewBox (keeping the viewBox's aspect when only one is given).
    /// </summary>
    public static (int Width, int Height) SvgSize(string svgText)
    {
        var (w, h, _) = SvgHeader(svgText);
        return (w, h);
    }

    /// <summary>The least <c>data-detail</c> a picture may ask for: a texture an eighth of its drawn size a side.</summary>
    public const float LeastDetail = 0.125f;

    /// <summary>
    /// A <c>data-detail</c> attribute's value (see <see cref="ImageAsset.Detail"/>): a number from
    /// <see cref="LeastDetail"/> to 1, clamped into that range; none or anything else is 1.
    /// </summary>
    public static float Detail(string? value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && float.IsFinite(d) ? Math.Clamp(d, LeastDetail, 1f) : 1f;

    private static (int Width, int Height, float Detail) SvgHeader(string svgText)
    {
        // No DTDs and no outside references: content is data, never a way to reach other files.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null, IgnoreComments = true };
        using var reader = XmlReader.Create(new StringReader(svgText), settings);
        while (reader.Read())
        {
            if (reader.NodeType != XmlNodeType.Element) continue;
            if (reader.LocalName != "svg") throw new InvalidDataException($"the root element is <{reader.LocalName}>, not <svg>");
            var width = Length(reader.GetAttribute("width"));
            var height = Length(reader.GetAttribute("height"));
            var box = ViewBox(reader.GetAttribute("viewBox"));
            if (box is { } b)
            {
                if (width is null && height is not null) width = height * b.W / b.H;
                if (height is null && width is not null) height = width * b.H / b.W;
                width ??= b.W;
                height ??= b.H;
            }
            if (width is not > 0 || height is not > 0) throw new InvalidDataException("an SVG without a size (no width/height or viewBox)");
            return (System.Math.Max(1, (int)MathF.Round(width.Value)), System.Math.Max(1, (int)MathF.Round(height.Value)), Detail(reader.GetAttribute("data-detail")));
        }
        throw new InvalidDataException("no <svg> element");
    }

    private static float? Length(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        var s = value.Trim();
        if (s.EndsWith('%')) return null;
        var unit = 1f;
        foreach (var (suffix, factor) in Units)
        {
            if (!s.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) continue;
            unit = factor;
            s = s[..^suffix.Length];
            break;
        }
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v * unit : null;
    }

    private static readonly (string Suffix, float Factor)[] Units =
        [("px", 1f), ("pt", 96f / 72f), ("pc", 16f), ("mm", 96f / 25.4f), ("cm", 96f / 2.54f), ("in", 96f), ("em", 16f)];

    private static (float W, float H)? ViewBox(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        var parts = value.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4) return null;
        if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var w) ||
            !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var h) || w <= 0 || h <= 0)
            return null;
        return (w, h);
    }
}
