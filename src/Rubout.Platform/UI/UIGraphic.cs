using System.Numerics;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;

namespace Rubout.Platform.UI;

/// <summary>What a graphic needs to emit its draw commands.</summary>
public readonly struct UIDrawContext
{
    internal UIDrawContext(DrawList list, Matrix3x2 toScreen, float alpha, float scale, UIRect rect)
    {
        List = list;
        ToScreen = toScreen;
        Alpha = alpha;
        Scale = scale;
        Rect = rect;
    }

    public DrawList List { get; }

    /// <summary>The element's own space (relative to its pivot) → game-area pixels.</summary>
    public Matrix3x2 ToScreen { get; }

    /// <summary>The product of the canvas groups' alphas above (and on) the element.</summary>
    public float Alpha { get; }

    /// <summary>Game-area pixels per canvas unit.</summary>
    public float Scale { get; }

    public UIRect Rect { get; }
}

/// <summary>
/// A drawn UI element (image, label). It draws inside its object's <see cref="UIRect"/> and,
/// while <see cref="RaycastTarget"/> is set, catches the pointer there, so it blocks whatever
/// lies behind it.
/// </summary>
public abstract class UIGraphic : Component
{
    private Color _color = Color.White;
    private bool _raycastTarget = true;

    public Color Color { get => _color; set => _color = value; }

    /// <summary>Shortcut for the colour's alpha (fades tween it).</summary>
    public float Alpha { get => _color.A; set => _color = _color with { A = value }; }

    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// <summary>The tint of a button's or toggle's current look, on top of <see cref="Color"/>.</summary>
    [NonSerialized] internal Color LookTint = Color.White;

    /// <summary>The colour drawn: <see cref="Color"/> × the look's tint.</summary>
    public Color DrawnColor => _color * LookTint;

    public UIRect Rect => GetComponent<UIRect>() ?? GameObject.AddComponent<UIRect>();

    /// <summary>Adds the element's commands to the frame.</summary>
    protected internal abstract void Emit(in UIDrawContext context);

    /// <summary>The colour with the groups' alpha applied.</summary>
    protected Color Faded(float alpha)
    {
        var c = DrawnColor;
        return c with { A = c.A * alpha };
    }
}
