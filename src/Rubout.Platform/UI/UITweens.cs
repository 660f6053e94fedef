using System.Numerics;
using Rubout.Platform.Tweening;

namespace Rubout.Platform.UI;

/// <summary>Tweens of UI elements; each belongs to its element, so killing or completing the element's tweens finds it.</summary>
public static class UITweens
{
    /// <summary>Moves the anchored position (no snapping to whole units).</summary>
    public static ValueTween<Vector2> AnchorPosTo(this UIRect rect, Vector2 end, float duration) =>
        Tweener.To(rect, static r => r.AnchoredPosition, static (r, v) => r.AnchoredPosition = v, end, duration);

    public static ValueTween<Vector2> SizeTo(this UIRect rect, Vector2 end, float duration) =>
        Tweener.To(rect, static r => r.SizeDelta, static (r, v) => r.SizeDelta = v, end, duration);

    public static ValueTween<float> FadeTo(this UICanvasGroup group, float end, float duration) =>
        Tweener.To(group, static g => g.Alpha, static (g, a) => g.Alpha = a, end, duration);

    /// <summary>Fades the graphic's colour alpha.</summary>
    public static ValueTween<float> FadeTo(this UIGraphic graphic, float end, float duration) =>
        Tweener.To(graphic, static g => g.Alpha, static (g, a) => g.Alpha = a, end, duration);

    public static ValueTween<Color> ColorTo(this UIGraphic graphic, Color end, float duration) =>
        Tweener.To(graphic, static g => g.Color, static (g, c) => g.Color = c, end, duration);

    public static ValueTween<float> FillTo(this UIImage image, float end, float duration) =>
        Tweener.To(image, static i => i.FillAmount, static (i, f) => i.FillAmount = f, end, duration);
}
