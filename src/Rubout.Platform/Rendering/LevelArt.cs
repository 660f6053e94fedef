using System.Numerics;
using Rubout.Platform.Erasing;
using Rubout.Platform.Figures;
using Rubout.Platform.Resources;
using Rubout.Platform.Scene;

namespace Rubout.Platform.Rendering;

/// <summary>
/// A picture a level draws. <see cref="Scale"/> is the texture pixels per image pixel for each
/// window pixel per world unit (a window multiplies it by its own pixels per unit); a cover is
/// rasterized on the CPU at <see cref="CoverWidth"/> × <see cref="CoverHeight"/> pixels instead.
/// </summary>
public readonly record struct PictureUse(ImageAsset Image, float Scale, string? Element = null, int CoverWidth = 0, int CoverHeight = 0)
{
    public bool IsCover => CoverWidth > 0;

    /// <summary>The path the drawn picture goes by: a cover's pixel image carries its element too.</summary>
    public string DrawnPath => Element is null ? Image.Path : Image.Path + "#" + Element;
}

/// <summary>
/// The pictures a level's objects draw, found without drawing them: sprites (also those still
/// transparent, like hints waiting to fade in), every picture of a figure (parts shown later in an
/// animation too) and erasable covers, inactive objects included. Used to prepare a level's art
/// before it is put on screen.
/// </summary>
public static class LevelArt
{
    public static List<PictureUse> Of(GameObject root)
    {
        var found = new Dictionary<(ImageAsset, string?), PictureUse>();
        var scratch = new DrawList();
        var context = new DrawContext(scratch);
        Visit(root, found, scratch, context);
        return [.. found.Values];
    }

    /// <summary>
    /// Runs the lookup's table code once on made-up data. Its map keyed by value tuples is compiled
    /// on first use, a few milliseconds the first preparation of a level would otherwise pay on the
    /// frame thread; a warm-up thread calls this at start. Touches no scene.
    /// </summary>
    public static void WarmUp()
    {
        var found = new Dictionary<(ImageAsset, string?), PictureUse>();
        var image = new ImageAsset("warm-up", 1, 1);
        Add(found, image, 1f);
        Add(found, image, 2f);
        var key = (image, (string?)"part");
        if (!found.ContainsKey(key)) found[key] = new PictureUse(image, 0, "part", 1, 1);
        List<PictureUse> pictures = [.. found.Values];
        if (pictures.Count != 2) throw new InvalidOperationException("the picture table's warm-up went wrong");

        // The same for the tables and lists of pictures and scales that warm-ups are asked with.
        var svg = new ImageAsset("warm-up", 1, 1) { SvgText = "<svg xmlns=\"http://www.w3.org/2000/svg\"/>" };
        var table = new Dictionary<ImageAsset, float>(ReferenceEqualityComparer.Instance);
        UI.UIArt.Add(table, svg, 1f);
        UI.UIArt.Add(table, svg, 2f);
        IReadOnlyList<(ImageAsset Image, float Scale)> asked = UI.UIArt.ListOf(table);
        var images = new List<ImageAsset>();
        foreach (var (asset, scale) in asked)
            if (scale > 0) images.Add(asset);
        foreach (var (asset, scale) in (List<(ImageAsset Image, float Scale)>)asked)
            if (scale > 0) images.Add(asset);
        if (images.Count != 2 || table[svg] != 2f) throw new InvalidOperationException("the warm-up table's warm-up went wrong");
    }

    private static void Visit(GameObject obj, Dictionary<(ImageAsset, string?), PictureUse> found, DrawList scratch, DrawContext context)
    {
        if (obj.IsDestroyed) return;
        foreach (var component in obj.Components)
        {
            switch (component)
            {
                case SpriteRenderer { Sprite: { } sprite } renderer:
                    Add(found, sprite.Image, ScaleOf(DrawContext.WorldMatrix(renderer.Transform), sprite.Size, sprite.Image));
                    break;
                case Figure figure:
                    AddFigure(figure, found, scratch, context);
                    break;
                case ErasableLayer layer when layer.CoverRaster() is { } cover:
                    var key = (cover.Image, cover.Element);
                    if (!found.ContainsKey(key)) found[key] = new PictureUse(cover.Image, 0, cover.Element, cover.Width, cover.Height);
                    break;
            }
        }
        foreach (var child in obj.Transform.Children) Visit(child.GameObject, found, scratch, context);
    }

    private static void AddFigure(Figure figure, Dictionary<(ImageAsset, string?), PictureUse> found, DrawList scratch, DrawContext context)
    {
        // The figure's own draw gives each shown part at its rest pose; pictures it swaps in later
        // are taken at the figure's own scale.
        scratch.Clear();
        figure.Draw(context);
        var shown = new HashSet<ImageAsset>(ReferenceEqualityComparer.Instance);
        foreach (var c in scratch.World)
        {
            if (c.Image is not { } image) continue;
            Add(found, image, ScaleOf(c.Transform, c.Size, image));
            shown.Add(image);
        }
        scratch.Clear();
        var root = DrawContext.WorldMatrix(figure.Transform);
        var ppu = figure.SkeletonData?.PixelsPerUnit ?? 100f;
        foreach (var image in figure.Pictures)
            if (image is not null && !shown.Contains(image))
                Add(found, image, ScaleOf(root, new Vector2(image.Width, image.Height) / (ppu > 0 ? ppu : 100f), image));
    }

    /// <summary>
    /// Reads into <paramref name="store"/> what the level file at <paramref name="levelPath"/>
    /// ("Level/Level_2") will load when it is read: the assets its fields name, its figures' data
    /// and their pictures, its covers. Only files are read and parsed, no object is made, so this
    /// runs on a worker while the frame thread goes on; reading the template afterwards finds
    /// these in the cache. Anything missing or broken is left for that read to report.
    /// </summary>
    public static void Preload(ResourceStore store, string levelPath)
    {
        if (store.FileOf<GameObject>(levelPath) is not { } file) return;
        string json;
        try { json = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        LevelFile.VisitFields(json, (type, field, value) =>
        {
            if (value.ValueKind != System.Text.Json.JsonValueKind.String) return;
            var text = value.GetString()!;
            if (text.Length == 0 || text.StartsWith('#')) return;
            if (typeof(Figure).IsAssignableFrom(type) && field.Name == nameof(Figure.data))
            {
                var path = text.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? text[..^5] : text;
                if (store.Exists<FigureData>(path) && store.Load<FigureData>(path) is { } figure)
                    foreach (var art in figure.ArtPaths) store.Load<ImageAsset>(art);
            }
            else if (typeof(ErasableLayer).IsAssignableFrom(type) && field.Name == "cover")
            {
                var hash = text.IndexOf('#');
                var path = hash < 0 ? text : text[..hash];
                if (store.Exists<ImageAsset>(path)) store.Load<ImageAsset>(path);
            }
            else if (store.HasLoader(field.FieldType) && store.Exists(field.FieldType, text))
                store.Load(field.FieldType, text);
        });
    }

    // As a window works it out: the longer axis of the drawn size over the picture's own pixels.
    private static float ScaleOf(Matrix3x2 m, Vector2 size, ImageAsset image)
    {
        if (image.Width <= 0 || image.Height <= 0) return 0;
        var perUnitX = new Vector2(m.M11, m.M12).Length();
        var perUnitY = new Vector2(m.M21, m.M22).Length();
        return MathF.Max(perUnitX * MathF.Abs(size.X) / image.Width, perUnitY * MathF.Abs(size.Y) / image.Height);
    }

    private static void Add(Dictionary<(ImageAsset, string?), PictureUse> found, ImageAsset image, float scale)
    {
        if (image is PixelImage || scale <= 0 || !float.IsFinite(scale)) return;
        var key = (image, (string?)null);
        if (!found.TryGetValue(key, out var use) || use.Scale < scale) found[key] = new PictureUse(image, scale);
    }
}

/// <summary>
/// A backend that can get pictures ready before they are drawn (textures at the scale they will
/// be drawn at, cover pixels), off the frame thread where it can. Hosts without one (headless)
/// simply draw pictures when they come.
/// </summary>
public interface IArtPreparer
{
    /// <summary>Gets these pictures ready and may let go of prepared ones no longer asked for; returns at once.</summary>
    void Prepare(IReadOnlyList<PictureUse> pictures);

    /// <summary>
    /// Whether what the last <see cref="Prepare"/> asked for is ready to draw (rasterized and
    /// uploaded). A host that prepares nothing ahead is always ready.
    /// </summary>
    bool Prepared => true;

    /// <summary>
    /// Gets pictures that are about to be shown ready ahead of their first draw (a panel, the next
    /// figure of a swap), at <paramref name="pictures"/>' scales: texture pixels per image pixel as
    /// they will be drawn (for overlay pictures, per game-area pixel). Unlike level art they are
    /// kept until their first draw and from then on as any picture drawn is, and asking again for
    /// pictures held at that scale costs nothing.
    /// Returns at once; a host without a preparer simply draws them when they come.
    /// </summary>
    void Warm(IReadOnlyList<(ImageAsset Image, float Scale)> pictures) { }
}
