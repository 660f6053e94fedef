using System.Numerics;
using Rubout.Platform.Scene;

namespace Rubout.Platform.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport: dragged with the pointer (also when the drag
/// starts on a button inside it), turned with the mouse wheel, and gliding on after a flick
/// with <see cref="Inertia"/>, slowing by <see cref="DecelerationRate"/> per second. The content
/// never leaves the viewport's edges: content smaller than the viewport stays at its top-left.
/// Put a <see cref="UIMask"/> on the viewport so what lies outside it is neither drawn nor hit.
/// Time is real time, so scrolling works while the game clock stands still.
/// </summary>
public sealed class UIScrollView : Component, IUIDragHandler, IUIWheelHandler
{
    private UIRect? _content;
    private UIRect? _viewport;
    private bool _horizontal;
    private bool _vertical = true;
    private bool _inertia = true;
    private float _decelerationRate = 0.135f;
    private float _wheelStep = 80f;
    private UIEvent<Vector2> _onValueChanged = new();

    [NonSerialized] private bool _dragging;
    [NonSerialized] private Vector2 _dragStartContent;
    [NonSerialized] private Vector2 _dragStartPointer;
    [NonSerialized] private Vector2 _velocity;
    [NonSerialized] private Vector2 _lastPosition;
    [NonSerialized] private Vector2 _lastDragPosition;
    [NonSerialized] private double _lastDragTime;

    public UIRect? Content { get => _content; set => _content = value; }

    /// <summary>The visible window; by default the scroll view's own rectangle.</summary>
    public UIRect? Viewport { get => _viewport ?? GetComponent<UIRect>(); set => _viewport = value; }

    public bool Horizontal { get => _horizontal; set => _horizontal = value; }
    public bool Vertical { get => _vertical; set => _vertical = value; }
    public bool Inertia { get => _inertia; set => _inertia = value; }

    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get => _decelerationRate; set => _decelerationRate = System.Math.Clamp(value, 0f, 1f); }

    /// <summary>Canvas units moved per wheel step.</summary>
    public float WheelStep { get => _wheelStep; set => _wheelStep = value; }

    /// <summary>Raised with <see cref="NormalizedPosition"/> whenever the content moves.</summary>
    public UIEvent<Vector2> OnValueChanged => _onValueChanged;

    public bool IsDragging => _dragging;

    /// <summary>Canvas units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>How far the content can move, per axis (0 where it fits in the viewport).</summary>
    public Vector2 ScrollRange
    {
        get
        {
            var (content, view) = Bounds();
            return new Vector2(MathF.Max(0, content.Width - view.Width), MathF.Max(0, content.Height - view.Height));
        }
    }

    /// <summary>How far the content is scrolled from its top-left resting place, in canvas units (x right, y down).</summary>
    public Vector2 ScrollOffset
    {
        get
        {
            var (content, view) = Bounds();
            return new Vector2(view.X - content.X, (content.Y + content.Height) - (view.Y + view.Height));
        }
        set
        {
            if (_content is null) return;
            var now = ScrollOffset;
            var range = ScrollRange;
            var target = new Vector2(System.Math.Clamp(value.X, 0, range.X), System.Math.Clamp(value.Y, 0, range.Y));
            var move = new Vector2(-(target.X - now.X), target.Y - now.Y);
            if (move == Vector2.Zero) return;
            _content.AnchoredPosition += move;
            Changed();
        }
    }

    /// <summary>0..1 per axis: x from the left, y from the bottom (1 is the top).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var range = ScrollRange;
            var off = ScrollOffset;
            return new Vector2(range.X > 0 ? off.X / range.X : 0, range.Y > 0 ? 1 - off.Y / range.Y : 1);
        }
        set
        {
            var range = ScrollRange;
            ScrollOffset = new Vector2(value.X * range.X, (1 - value.Y) * range.Y);
        }
    }

    // Content and viewport rectangles in the viewport's own space (content assumed unrotated, unscaled).
    private (UIRectArea Content, UIRectArea View) Bounds()
    {
        var view = Viewport;
        if (_content is null || view is null) return (default, default);
        var v = view.Rect;
        var c = _content.Rect;
        var offset = Vector2.Zero;
        for (var t = _content.Transform; t is not null && t != view.Transform; t = t.Parent)
        {
            var r = t.GameObject.GetComponent<UIRect>();
            if (r is null) break;
            offset += r.LocalPivotPosition;
        }
        return (new UIRectArea(c.X + offset.X, c.Y + offset.Y, c.Width, c.Height), v);
    }

    private void Clamp()
    {
        if (_content is null) return;
        var off = ScrollOffset;
        var range = ScrollRange;
        var clamped = new Vector2(System.Math.Clamp(off.X, 0, range.X), System.Math.Clamp(off.Y, 0, range.Y));
        if (clamped != off)
        {
            if (clamped.X != off.X) _velocity.X = 0;
            if (clamped.Y != off.Y) _velocity.Y = 0;
            ScrollOffset = clamped;
        }
    }

    private Vector2 PointerLocal(UIPointerEvent e) => Viewport?.ScreenToLocal(e.Position) ?? e.Position;

    void IUIDragHandler.OnBeginDrag(UIPointerEvent e)
    {
        if (_content is null) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        _dragStartContent = _content.AnchoredPosition;
        _dragStartPointer = Viewport?.ScreenToLocal(e.PressPosition) ?? e.PressPosition;
        _lastDragPosition = _content.AnchoredPosition;
        _lastDragTime = GameObject.Scene?.Clock.RealTime ?? 0;
        MoveWithPointer(e);
    }

    void IUIDragHandler.OnDrag(UIPointerEvent e) => MoveWithPointer(e);

    void IUIDragHandler.OnEndDrag(UIPointerEvent e)
    {
        _dragging = false;
        // A pointer held still before letting go does not glide.
        var now = GameObject.Scene?.Clock.RealTime ?? 0;
        if (now - _lastDragTime > 0.1) _velocity = Vector2.Zero;
        if (!_inertia) _velocity = Vector2.Zero;
    }

    private void MoveWithPointer(UIPointerEvent e)
    {
        if (_content is null || !_dragging) return;
        var delta = PointerLocal(e) - _dragStartPointer;
        if (!_horizontal) delta.X = 0;
        if (!_vertical) delta.Y = 0;
        var before = _content.AnchoredPosition;
        _content.AnchoredPosition = _dragStartContent + delta;
        Clamp();
        var clock = GameObject.Scene?.Clock;
        var dt = clock?.UnscaledDeltaTime ?? 0;
        var moved = _content.AnchoredPosition - _lastDragPosition;
        if (dt > 0) _velocity = Vector2.Lerp(_velocity, moved / dt, 0.6f);
        _lastDragPosition = _content.AnchoredPosition;
        _lastDragTime = clock?.RealTime ?? 0;
        if (_content.AnchoredPosition != before) Changed();
    }

    void IUIWheelHandler.OnWheel(UIPointerEvent e)
    {
        if (_content is null) return;
        StopMovement();
        var off = ScrollOffset;
        // Wheel away from the user scrolls up (towards the top of the content).
        if (_vertical) off.Y -= e.Wheel * _wheelStep;
        else if (_horizontal) off.X -= e.Wheel * _wheelStep;
        ScrollOffset = off;
    }

    protected override void OnLateUpdate()
    {
        if (_content is null) return;
        var clock = GameObject.Scene?.Clock;
        var dt = clock?.UnscaledDeltaTime ?? 0;
        if (!_dragging && _inertia && _velocity != Vector2.Zero && dt > 0)
        {
            _velocity *= MathF.Pow(_decelerationRate, dt);
            if (_velocity.Length() < 1f) _velocity = Vector2.Zero;
            var v = _velocity;
            if (!_horizontal) v.X = 0;
            if (!_vertical) v.Y = 0;
            _content.AnchoredPosition += v * dt;
            Clamp();
            Changed();
        }
        else if (!_dragging) Clamp();
    }

    private void Changed()
    {
        if (_content is null) return;
        var pos = _content.AnchoredPosition;
        if (pos == _lastPosition) return;
        _lastPosition = pos;
        _onValueChanged.Invoke(NormalizedPosition);
    }
}
