using System.Numerics;
using Rubout.Platform.Input;
using Rubout.Platform.Scene;
using Rubout.Platform.Time;
using Rubout.Platform.UI;

namespace Rubout.Screens;

/// <summary>
/// Gives a button or switch of the menus a hover and a pressed feel: it grows a little while the
/// mouse is over it and dips while it is held. <see cref="HoverTracker"/> tells it when it is
/// under the mouse; it eases its own scale every frame.
/// </summary>
public sealed class ButtonFeel : Component
{
    public float hoverScale = 1.05f;
    public float pressedScale = 0.94f;

    /// <summary>How fast the scale follows, per second.</summary>
    public float speed = 18f;

    [NonSerialized] internal bool Hovered;
    [NonSerialized] private UISelectable? _selectable;

    private UISelectable? Selectable => _selectable ??= GetComponent<UISelectable>();

    public float Goal
    {
        get
        {
            var s = Selectable;
            if (s is null || !s.IsInteractable) return 1f;
            if (s.IsPressed) return pressedScale;
            return Hovered ? hoverScale : 1f;
        }
    }

    protected override void OnDisabled()
    {
        Hovered = false;
        Transform.LocalScale = Vector3.One;
    }

    protected override void OnLateUpdate()
    {
        var goal = Goal;
        var now = Transform.LocalScale.X;
        if (now == goal) return;
        var dt = GameTime.UnscaledDeltaTime;
        var next = MathF.Abs(goal - now) < 0.002f ? goal : now + (goal - now) * MathF.Min(1f, dt * speed);
        Transform.LocalScale = new Vector3(next, next, 1f);
    }
}

/// <summary>
/// Finds the <see cref="ButtonFeel"/> under the mouse once a frame (one hit test of the canvas)
/// and marks it hovered. It sits on any object under the canvas.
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
        if (_canvas is not null && _canvas.HitTest(GameInput.PointerPosition) is { } hit)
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
