using System.Numerics;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;

namespace Rubout.Platform.UI;

/// <summary>
/// The pictures a UI tree draws, found without laying it out or drawing it: every
/// <see cref="UIImage"/> of the tree, inactive ones and templates included, with the scale its
/// picture is drawn at (texture pixels per image pixel, as a window draws the overlay). Used to
/// warm a panel's pictures before its first showing.
/// </summary>
public static class UIArt
{
    /// <summary>
    /// The pictures under <paramref name="root"/> at <paramref name="pixelsPerCanvasUnit"/>
    /// (<see cref="UICanvas.ScaleFactor"/> of the canvas the tree is or will be shown on); a
    /// picture drawn more than once is given at the largest scale.
    /// </summary>
    public static List<(ImageAsset Image, float Scale)> Of(GameObject root, float pixelsPerCanvasUnit)
    {
        var found = new Dictionary<ImageAsset, float>(ReferenceEqualityComparer.Instance);
        Collect(root, pixelsPerCanvasUnit, found);
        return ListOf(found);
    }

    /// <summary>A table of pictures and scales as a list.</summary>
    public static List<(ImageAsset Image, float Scale)> ListOf(Dictionary<ImageAsset, float> found)
    {
        var list = new List<(ImageAsset Image, float Scale)>(found.Count);
        foreach (var (image, scale) in found) list.Add((image, scale));
        return list;
    }

    /// <summary>The same into a table of pictures and scales that may hold others already.</summary>
    public static void Collect(GameObject root, float pixelsPerCanvasUnit, Dictionary<ImageAsset, float> found) =>
        Visit(root, pixelsPerCanvasUnit, found);

    /// <summary>
    /// The scale <paramref name="picture"/> would be drawn at in <paramref name="graphic"/>'s place
    /// (a picture swapped in later); zero when it cannot be drawn there.
    /// </summary>
    public static float ScaleOf(UIImage graphic, ImageAsset picture, float pixelsPerCanvasUnit)
    {
        if (picture.Width <= 0 || picture.Height <= 0) return 0;
        var size = graphic.Rect.Size;
        if (!(size.X > 0) || !(size.Y > 0)) return 0;
        var units = pixelsPerCanvasUnit * ScaleToCanvas(graphic.Transform);
        // A sliced picture keeps one canvas unit per image pixel in its borders; a fitted one its proportions.
        if (graphic.Slice is not null) return units;
        var perPixel = new Vector2(size.X / picture.Width, size.Y / picture.Height);
        var scale = graphic.PreserveAspect ? MathF.Min(perPixel.X, perPixel.Y) : MathF.Max(perPixel.X, perPixel.Y);
        return units * scale;
    }

    private static void Visit(GameObject obj, float pixelsPerCanvasUnit, Dictionary<ImageAsset, float> found)
    {
        if (obj.IsDestroyed) return;
        foreach (var component in obj.Components)
            if (component is UIImage { Image: { } image } graphic)
                Add(found, image, ScaleOf(graphic, image, pixelsPerCanvasUnit));
        foreach (var child in obj.Transform.Children) Visit(child.GameObject, pixelsPerCanvasUnit, found);
    }

    /// <summary>Adds a picture at this scale, keeping the larger when it is there already (PNGs and zero scales are left out).</summary>
    public static void Add(Dictionary<ImageAsset, float> found, ImageAsset image, float scale)
    {
        if (image is PixelImage || image.SvgText is null || !(scale > 0) || !float.IsFinite(scale)) return;
        if (!found.TryGetValue(image, out var had) || had < scale) found[image] = scale;
    }

    // The element's own scale and its parents' up to the canvas (whose scale maps canvas units to the world).
    private static float ScaleToCanvas(Transform t)
    {
        var scale = 1f;
        for (var at = t; at is not null; at = at.Parent)
        {
            if (at.GameObject.GetComponent<UICanvas>() is not null) break;
            var s = at.LocalScale;
            scale *= MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
        return scale;
    }
}
