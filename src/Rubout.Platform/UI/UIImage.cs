using System.Numerics;
using Rubout.Platform.Rendering;

namespace Rubout.Platform.UI;

/// <summary>
/// A picture (or, without one, a plain coloured rectangle) filling the element's rectangle,
/// tinted by <see cref="UIGraphic.Color"/>. With <see cref="Slice"/> set the picture is
/// nine-sliced: its borders keep their size while the middle stretches (panels, buttons).
/// With a <see cref="FillMethod"/> only <see cref="FillAmount"/> of it is drawn (bars, timers).
/// </summary>
public sealed class UIImage : UIGraphic
{
    private ImageAsset? _image;
    private NineSlice? _slice;
    private FillMethod _fillMethod = FillMethod.None;
    private float _fillAmount = 1f;
    private bool _preserveAspect;

    public ImageAsset? Image { get => _image; set => _image = value; }

    /// <summary>Shows a sprite's picture (the pivot and density of the sprite do not matter in the UI).</summary>
    public Sprite? Sprite
    {
        get => _sprite is not null && ReferenceEquals(_sprite.Image, _image) ? _sprite : null;
        set { _sprite = value; _image = value?.Image; }
    }

    private Sprite? _sprite;

    /// <summary>The picture of a button's pressed or disabled look, drawn in place of <see cref="Image"/>.</summary>
    [NonSerialized] internal ImageAsset? LookImage;

    /// <summary>The picture drawn now.</summary>
    public ImageAsset? DrawnImage => LookImage ?? _image;

    /// <summary>Borders of the nine slices in picture pixels (drawn at that size in canvas units); none draws the picture whole.</summary>
    public NineSlice? Slice { get => _slice; set => _slice = value; }

    public FillMethod FillMethod { get => _fillMethod; set => _fillMethod = value; }
    public float FillAmount { get => _fillAmount; set => _fillAmount = System.Math.Clamp(value, 0f, 1f); }

    /// <summary>Keeps the picture's proportions inside the rectangle (centred) instead of stretching it.</summary>
    public bool PreserveAspect { get => _preserveAspect; set => _preserveAspect = value; }

    /// <summary>Sizes the rectangle to the picture's natural size.</summary>
    public void SetNativeSize()
    {
        if (_image is not null) Rect.SetSize(new Vector2(_image.Width, _image.Height));
    }

    protected internal override void Emit(in UIDrawContext context)
    {
        var color = Faded(context.Alpha);
        var image = DrawnImage;
        if (color.A <= 0f) return;
        var rect = context.Rect;
        var size = rect.Size;
        var pivot = rect.Pivot;
        var transform = context.ToScreen;
        if (image is null)
        {
            context.List.AddOverlay(new DrawCommand { Kind = DrawKind.Rect, Transform = transform, Size = size, Pivot = pivot, Color = color, Fill = 1 });
            return;
        }
        if (_preserveAspect && _slice is null && image.Width > 0 && image.Height > 0)
        {
            // Fit inside, centred on the rectangle's centre.
            var fit = MathF.Min(size.X / image.Width, size.Y / image.Height);
            var fitted = new Vector2(image.Width * fit, image.Height * fit);
            var centre = rect.Rect.Center;
            transform = Matrix3x2.CreateTranslation(centre) * transform;
            size = fitted;
            pivot = new Vector2(0.5f, 0.5f);
        }
        var cmd = DrawCommand.ImageAt(image, transform, size, pivot, color);
        cmd.Slice = _slice;
        if (_fillMethod != FillMethod.None)
        {
            cmd.FillMethod = _fillMethod;
            cmd.Fill = _fillAmount;
        }
        context.List.AddOverlay(cmd);
    }
}
