using System.Numerics;
using Rubout.Platform.Scene;

namespace Rubout.Platform.UI;

/// <summary>A rectangle in a UI rectangle's own space: <see cref="X"/>, <see cref="Y"/> is its bottom-left corner relative to the pivot.</summary>
public readonly record struct UIRectArea(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// The rectangle of a UI element, placed in its parent's rectangle by anchors (0..1 of the
/// parent, min and max), a pivot (0..1 of itself), an anchored position (the pivot's offset
/// from the anchors' reference point) and a size delta (the size beyond the anchors' span).
/// Units are canvas units (the 1080 × 1920 reference), y up.
/// <para>
/// The object's <see cref="Transform.LocalPosition"/> (x, y) is the pivot's place relative to
/// the parent's pivot, kept in step with the anchored position both ways: moving the transform
/// (a tween of its position, a shake) moves the anchored position by the same amount, and
/// setting the anchored position moves the transform. The transform's scale and rotation
/// scale and turn the drawn element about its pivot.
/// </para>
/// </summary>
public sealed class UIRect : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _written;      // the local position last written to the transform
    private bool _hasWritten;

    // Filled by the canvas's layout pass: local space → canvas space.
    [NonSerialized] internal Matrix3x2 CanvasMatrix = Matrix3x2.Identity;

    public Vector2 AnchorMin { get => _anchorMin; set { Sync(); _anchorMin = value; Apply(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { Sync(); _anchorMax = value; Apply(); } }

    /// <summary>Both anchors at once (a point anchor when they are equal).</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        Sync();
        _anchorMin = min;
        _anchorMax = max;
        Apply();
    }

    public Vector2 Pivot { get => _pivot; set { Sync(); _pivot = value; Apply(); } }

    public Vector2 AnchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { Sync(); _anchoredPosition = value; Apply(); }
    }

    public Vector2 SizeDelta { get => _sizeDelta; set { Sync(); _sizeDelta = value; Apply(); } }

    /// <summary>The parent's rectangle, or none at the top of a UI tree.</summary>
    public UIRect? ParentRect => Transform.Parent?.GameObject.GetComponent<UIRect>();

    /// <summary>The computed size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            if (parent is null) return _sizeDelta;
            var ps = parent.Size;
            return (_anchorMax - _anchorMin) * ps + _sizeDelta;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rectangle in its own space (relative to the pivot).</summary>
    public UIRectArea Rect
    {
        get
        {
            var s = Size;
            return new UIRectArea(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (0 = horizontal, 1 = vertical).</summary>
    public void SetSize(int axis, float size)
    {
        var parent = ParentRect;
        var span = parent is null ? 0f : (axis == 0 ? (_anchorMax.X - _anchorMin.X) * parent.Width : (_anchorMax.Y - _anchorMin.Y) * parent.Height);
        var d = SizeDelta;
        if (axis == 0) d.X = size - span; else d.Y = size - span;
        SizeDelta = d;
    }

    public void SetSize(Vector2 size)
    {
        SetSize(0, size.X);
        SetSize(1, size.Y);
    }

    /// <summary>Stretches the rectangle over its whole parent.</summary>
    public void Stretch(float inset = 0f)
    {
        Sync();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = new Vector2(-2 * inset, -2 * inset);
        Apply();
    }

    /// <summary>The pivot's place relative to the parent's pivot, in the parent's units.</summary>
    public Vector2 LocalPivotPosition => ComputeLocal(_anchoredPosition);

    private Vector2 ComputeLocal(Vector2 anchored)
    {
        var parent = ParentRect;
        if (parent is null) return anchored;
        var ps = parent.Size;
        var pp = parent._pivot;
        var aMin = (_anchorMin - pp) * ps;
        var aMax = (_anchorMax - pp) * ps;
        return aMin + (aMax - aMin) * _pivot + anchored;
    }

    // A rectangle without a parent rectangle (a canvas, a root) places itself in the world
    // through its transform; the anchored position only ties children to their parents.
    private bool Placed => Transform.Parent?.GameObject.GetComponent<UIRect>() is not null;

    /// <summary>Takes over a move of the transform that happened since the last write.</summary>
    internal void Sync()
    {
        if (!_hasWritten || GameObject is null || !Placed) return;
        var lp = Transform.LocalPosition;
        var now = new Vector2(lp.X, lp.Y);
        if (now == _written) return;
        _anchoredPosition += now - _written;
        _written = now;
    }

    /// <summary>Writes the pivot's place into the transform.</summary>
    internal void Apply()
    {
        if (GameObject is null || !Placed) return;
        var p = ComputeLocal(_anchoredPosition);
        var lp = Transform.LocalPosition;
        if (_hasWritten && p == _written && lp.X == p.X && lp.Y == p.Y) return;
        Transform.LocalPosition = new Vector3(p.X, p.Y, lp.Z);
        _written = p;
        _hasWritten = true;
    }

    /// <summary>Brings the transform up to date with the anchors (the parent may have been resized).</summary>
    internal void Refresh()
    {
        Sync();
        Apply();
    }

    /// <summary>Local → canvas mapping from the last layout pass of the canvas.</summary>
    public Matrix3x2 LocalToCanvas => CanvasMatrix;

    /// <summary>The corners (bottom-left, top-left, top-right, bottom-right) in canvas units, from the last layout pass.</summary>
    public Vector2[] CanvasCorners()
    {
        var r = Rect;
        return
        [
            Vector2.Transform(new Vector2(r.X, r.Y), CanvasMatrix),
            Vector2.Transform(new Vector2(r.X, r.Y + r.Height), CanvasMatrix),
            Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), CanvasMatrix),
            Vector2.Transform(new Vector2(r.X + r.Width, r.Y), CanvasMatrix),
        ];
    }

    /// <summary>A point in game-area pixels to this rectangle's own space (from the last layout pass).</summary>
    public Vector2 ScreenToLocal(Vector2 pixel)
    {
        var canvas = UICanvas.Of(this);
        var c = canvas is null ? pixel : canvas.ScreenToCanvas(pixel);
        return Matrix3x2.Invert(CanvasMatrix, out var inv) ? Vector2.Transform(c, inv) : c;
    }

    /// <summary>The local point in game-area pixels (from the last layout pass).</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        var c = Vector2.Transform(local, CanvasMatrix);
        var canvas = UICanvas.Of(this);
        return canvas is null ? c : canvas.CanvasToScreen(c);
    }

    /// <summary>Whether a game-area pixel lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 pixel) => Rect.Contains(ScreenToLocal(pixel));
}
