namespace Rubout.Platform.Rendering;

/// <summary>
/// A picture from content (SVG or PNG) with its natural size in pixels. The game only holds
/// the handle; a backend keeps its own textures for it (rasterized at the scale it draws at).
/// </summary>
public class ImageAsset
{
    public ImageAsset(string path, int width, int height)
    {
        Path = path;
        Width = width;
        Height = height;
    }

    /// <summary>Content-relative path without extension, e.g. "Art/Demo/star".</summary>
    public string Path { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The file's text for SVG pictures (rasterized by the backend), or none.</summary>
    public string? SvgText { get; init; }

    /// <summary>
    /// Texture pixels the picture needs per pixel it is drawn at: 1 for line art; less for a
    /// faint or soft layer (a lamp's glow, light beams at low opacity) that looks the same held
    /// smaller. SVG content sets it with a <c>data-detail</c> attribute on the drawing or the part.
    /// </summary>
    public float Detail { get; init; } = 1f;

    /// <summary>The file's bytes for PNG pictures, or none.</summary>
    public byte[]? PngBytes { get; init; }

    /// <summary>Set once the resource store has unloaded it; backends drop their textures.</summary>
    public bool IsUnloaded { get; internal set; }

    /// <summary>Backend-owned data (textures); never read by game code.</summary>
    public object? BackendData { get; set; }

    public override string ToString() => $"{Path} ({Width}×{Height})";
}

/// <summary>A region of an image with a pivot and a pixels-per-unit density, as sprite renderers draw it.</summary>
public sealed class Sprite
{
    public Sprite(ImageAsset image, float pixelsPerUnit = 100f, System.Numerics.Vector2? pivot = null)
    {
        Image = image;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new(0.5f, 0.5f);
    }

    public ImageAsset Image { get; }

    /// <summary>0..1 from the bottom-left of the image.</summary>
    public System.Numerics.Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public string Name => System.IO.Path.GetFileName(Image.Path);

    /// <summary>Size in world units.</summary>
    public System.Numerics.Vector2 Size => new(Image.Width / PixelsPerUnit, Image.Height / PixelsPerUnit);
}
