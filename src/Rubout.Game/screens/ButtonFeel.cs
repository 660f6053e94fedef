using System.Numerics;
using Rubout.Platform.Input;
using Rubout.Platform.Scene;
using Rubout.Platform.Time;
using Rubout.Platform.UI;

namespace Rubout.Screens;

/// <summary>
/// How a button or switch answers the mouse before and while it is pressed: it grows a little
/// and lights its <see cref="highlight"/> (if it has one) while the pointer rests over it, and
/// sinks while held (the button's own pressed tint darkens it at the same time). A
/// <see cref="HoverTracker"/> on its canvas says when it is under the mouse. The look eases
/// towards its goal in real time, so it moves while an ad has stopped the game clock too.
/// </summary>
public sealed class ButtonFeel : Component
{
    public UISelectable? button;
    public UIGraphic? highlight;
    public float hoverScale = 1.05f;
    public float pressedScale = 0.94f;
    public float hoverAlpha = 0.35f;

    /// <summary>How fast the look follows, per second.</summary>
    public float speed = 18f;

    [NonSerialized] internal bool Hovered;
    [NonSerialized] private float _scale = 1f;
    [NonSerialized] private float _glow;

    public enum State { Normal, Hover, Pressed }

    /// <summary>The state the look is heading for this frame.</summary>
    public State Current { get; private set; }

    protected override void OnDisabled()
    {
        Hovered = false;
        _scale = 1f;
        _glow = 0f;
        Current = State.Normal;
        Apply();
    }

    protected override void OnLateUpdate()
    {
        var b = button ??= GetComponent<UISelectable>();
        Current = b is null || !b.IsInteractable ? State.Normal : b.IsPressed ? State.Pressed : Hovered ? State.Hover : State.Normal;
        var (scale, glow) = Current switch
        {
            State.Pressed => (pressedScale, hoverAlpha * 0.5f),
            State.Hover => (hoverScale, hoverAlpha),
            _ => (1f, 0f),
        };
        if (scale == _scale && glow == _glow) return;
        var k = 1f - MathF.Exp(-GameTime.UnscaledDeltaTime * speed);
        _scale = MathF.Abs(scale - _scale) < 0.002f ? scale : _scale + (scale - _scale) * k;
        _glow = MathF.Abs(glow - _glow) < 0.002f ? glow : _glow + (glow - _glow) * k;
        Apply();
    }

    private void Apply()
    {
        if (GameObject is null) return;
        Transform.LocalScale = new Vector3(_scale, _scale, 1f);
        if (highlight is not null && !highlight.IsDestroyed) highlight.Alpha = _glow;
    }
}

/// <summary>
/// Finds the <see cref="ButtonFeel"/> under the mouse once a frame (one hit test of the canvas)
/// and marks it hovered; a press held elsewhere hovers nothing. It sits on any object under the canvas.
/// </summary>
public sealed class HoverTracker : Component
{
    [NonSerialized] private ButtonFeel? _hovered;
    [NonSerialized] private UICanvas? _canvas;

    public ButtonFeel? Hovered => _hovered;

    protected override void OnLateUpdate()
    {
        _canvas ??= UICanvas.Of(GetComponent<UIRect>() ?? (Component)this);
        ButtonFeel? found = null;
        if (_canvas is not null && !GameInput.PointerHeld && _canvas.HitTest(GameInput.PointerPosition) is { } hit)
        {
            for (var t = hit.Transform; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<ButtonFeel>() is { } feel) { found = feel; break; }
                if (t.GameObject.GetComponent<UIScrollView>() is not null) break;
            }
        }
        if (found == _hovered) return;
        if (_hovered is not null && !_hovered.IsDestroyed) _hovered.Hovered = false;
        _hovered = found;
        if (found is not null) found.Hovered = true;
    }
}

/// <summary>A gentle breathing scale (real time), for the highlight of the current level and such.</summary>
public sealed class Pulse : Component
{
    public float amount = 0.035f;
    public float speed = 3.2f;

    protected override void OnLateUpdate()
    {
        var s = 1f + amount * MathF.Sin(GameTime.RealTime * speed);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
