using System.Numerics;

namespace Rubout.Platform.UI;

/// <summary>The pointer as a UI handler sees it: positions in game-area pixels, origin bottom-left.</summary>
public sealed class UIPointerEvent
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the last frame, in game-area pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The element the pointer went down on.</summary>
    public UIRect? PressedElement { get; internal set; }

    /// <summary>Game-area pixels per canvas unit of the canvas the pointer went down on.</summary>
    public float CanvasScale { get; internal set; } = 1f;

    /// <summary>Wheel steps this frame (positive: away from the user).</summary>
    public float Wheel { get; internal set; }
}

/// <summary>Takes presses: the nearest handler above the element hit when the pointer goes down.</summary>
public interface IUIPressHandler
{
    void OnPress(UIPointerEvent e);

    /// <summary>While held: whether the pointer is over the pressed element.</summary>
    void OnPressHover(UIPointerEvent e, bool inside);

    /// <summary>The pointer went up; <paramref name="inside"/> when over the pressed element (a click).</summary>
    void OnRelease(UIPointerEvent e, bool inside);

    /// <summary>A drag took the pointer over; no release follows.</summary>
    void OnPressCancelled(UIPointerEvent e);
}

/// <summary>Takes drags that start on it or its children (a scroll view).</summary>
public interface IUIDragHandler
{
    void OnBeginDrag(UIPointerEvent e);
    void OnDrag(UIPointerEvent e);
    void OnEndDrag(UIPointerEvent e);
}

/// <summary>Takes the mouse wheel over it or its children.</summary>
public interface IUIWheelHandler
{
    void OnWheel(UIPointerEvent e);
}
