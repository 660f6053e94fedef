using System.Xml;
using System.Xml.Linq;

namespace Rubout.Platform.Resources;

/// <summary>
/// One drawing can hold many pictures: a figure's parts, a level's covers. A content path
/// "Art/x.svg#arm" names the element with that id; it is drawn alone, in place, on the whole
/// drawing's canvas, so parts keep the coordinates they were drawn in.
/// </summary>
public static class SvgParts
{
    private static readonly HashSet<string> NonDrawing = ["defs", "style", "title", "desc", "metadata"];

    /// <summary>Splits "Art/x.svg#arm" into ("Art/x.svg", "arm"); a path without '#' has no element.</summary>
    public static (string Path, string? Element) Split(string path)
    {
        var hash = path.IndexOf('#');
        if (hash < 0) return (path, null);
        var element = path[(hash + 1)..];
        return (path[..hash], element.Length == 0 ? null : element);
    }

    /// <summary>
    /// The same drawing with only one element left to draw: everything that draws, apart from
    /// the element, its ancestors and its own children, is taken out; defs and styles stay.
    /// </summary>
    /// <exception cref="KeyNotFoundException">No element has that id.</exception>
    public static string OnlyElement(string svgText, string elementId) => OnlyElement(svgText, elementId, out _);

    /// <summary>
    /// The same, with the part's <c>data-detail</c> (see <see cref="Rendering.ImageAsset.Detail"/>):
    /// its own, or the nearest of its ancestors' (the drawing's root included); 1 when none sets it.
    /// </summary>
    public static string OnlyElement(string svgText, string elementId, out float detail)
    {
        // No DTDs and no outside references: content is data, never a way to reach other files.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(svgText), settings);
        var doc = XDocument.Load(reader);
        var target = doc.Descendants().FirstOrDefault(e => (string?)e.Attribute("id") == elementId)
            ?? throw new KeyNotFoundException($"the SVG has no element with id '{elementId}'");
        detail = ImageFiles.Detail((string?)target.AncestorsAndSelf().Select(e => e.Attribute("data-detail")).FirstOrDefault(a => a is not null));
        for (var keep = target; keep.Parent is { } parent; keep = parent)
        {
            foreach (var sibling in parent.Elements().ToList())
                if (sibling != keep && !NonDrawing.Contains(sibling.Name.LocalName)) sibling.Remove();
        }
        // A part hidden in the drawing (drawn on top of its twin, shown by an animation) is still a picture of its own.
        foreach (var hidden in target.AncestorsAndSelf())
        {
            if ((string?)hidden.Attribute("display") == "none") hidden.SetAttributeValue("display", null);
            if ((string?)hidden.Attribute("visibility") == "hidden") hidden.SetAttributeValue("visibility", null);
        }
        return doc.ToString(SaveOptions.DisableFormatting);
    }
}
