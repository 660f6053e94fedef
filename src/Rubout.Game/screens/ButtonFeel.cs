using System.Numerics;
using Rubout.Platform;
using Rubout.Platform.Input;
using Rubout.Platform.Scene;
using Rubout.Platform.UI;

namespace Rubout.Screens;

/// <summary>
/// How a HUD button answers the mouse before and while it is pressed: it grows a little and
/// lights its <see cref="highlight"/> while the pointer rests over it, and sinks while held
/// (the button's own pressed tint darkens it at the same time). The look eases towards its
/// goal in real time, so it moves while an ad has stopped the game clock too.
/// </summary>
public sealed class ButtonFeel : Component
{
    public UISelectable? button;
    public UIGraphic? highlight;
    public float hoverScale = 1.06f;
    public float pressedScale = 0.93f;
    public float hoverAlpha = 0.35f;

    [NonSerialized] private float _scale = 1f;
    [NonSerialized] private float _glow;

    public enum State { Normal, Hover, Pressed }

    /// <summary>The state the look is heading for this frame.</summary>
    public State Current { get; private set; }

    protected override void OnDisabled()
    {
        _scale = 1f;
        _glow = 0f;
        Current = State.Normal;
        Apply();
    }

    protected override void OnLateUpdate()
    {
        var b = button ??= GetComponent<UISelectable>();
        if (b is null) return;
        Current = !b.IsInteractable ? State.Normal : b.IsPressed ? State.Pressed : IsHovered(b) ? State.Hover : State.Normal;
        var (scale, glow) = Current switch
        {
            State.Pressed => (pressedScale, hoverAlpha * 0.5f),
            State.Hover => (hoverScale, hoverAlpha),
            _ => (1f, 0f),
        };
        var k = 1f - MathF.Exp(-Engine.Current.Clock.UnscaledDeltaTime * 18f);
        _scale += (scale - _scale) * k;
        _glow += (glow - _glow) * k;
        Apply();
    }

    private void Apply()
    {
        if (GameObject is null) return;
        Transform.LocalScale = new Vector3(_scale, _scale, 1f);
        if (highlight is not null && !highlight.IsDestroyed) highlight.Alpha = _glow;
    }

    // Over the button and not under something in front of it; a press held elsewhere hovers nothing.
    private bool IsHovered(UISelectable b)
    {
        if (GameInput.PointerHeld) return false;
        if (b.GetComponent<UIRect>() is not { } rect || UICanvas.Of(rect) is not { } canvas) return false;
        var hit = canvas.HitTest(GameInput.PointerPosition);
        for (var t = hit?.Transform; t is not null; t = t.Parent)
            if (t == rect.Transform) return true;
        return false;
    }
}
