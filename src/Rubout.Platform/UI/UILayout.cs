using System.Numerics;
using Rubout.Platform.Scene;

namespace Rubout.Platform.UI;

/// <summary>Where content sits inside a rectangle (text in a label, children in a layout group).</summary>
public enum UIAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public static class UIAlignExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this UIAlign a) => (int)a % 3 * 0.5f;

    /// <summary>0 top, 0.5 middle, 1 bottom.</summary>
    public static float FromTop(this UIAlign a) => (int)a / 3 * 0.5f;
}

/// <summary>Inner margins of a layout group, in canvas units.</summary>
[Serializable]
public record struct UIPadding(float Left, float Right, float Top, float Bottom)
{
    public UIPadding(float all) : this(all, all, all, all) { }
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Something that knows the size its content wants (a label, a layout group).</summary>
public interface IUIContentSize
{
    float PreferredWidth { get; }

    /// <summary>The height wanted at the rectangle's current width.</summary>
    float PreferredHeight { get; }
}

/// <summary>Overrides what layout groups and fitters read for an element, or takes it out of its parent's layout.</summary>
public sealed class UILayoutElement : Component
{
    private bool _ignoreLayout;
    private float _preferredWidth = -1f;
    private float _preferredHeight = -1f;

    public bool IgnoreLayout { get => _ignoreLayout; set => _ignoreLayout = value; }

    /// <summary>Negative: not overridden.</summary>
    public float PreferredWidth { get => _preferredWidth; set => _preferredWidth = value; }
    public float PreferredHeight { get => _preferredHeight; set => _preferredHeight = value; }
}

/// <summary>Reads the sizes elements want, for layout groups and size fitters.</summary>
public static class UILayout
{
    /// <summary>The preferred size along an axis (0 width, 1 height): an override, else the content's, else the current size.</summary>
    public static float Preferred(UIRect rect, int axis)
    {
        var obj = rect.GameObject;
        if (obj.GetComponent<UILayoutElement>() is { Enabled: true } le)
        {
            var v = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            if (v >= 0) return v;
        }
        IUIContentSize? source = null;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c is not IUIContentSize s) continue;
            // A layout group speaks for its children before a graphic speaks for itself.
            if (c is IUILayoutGroup) { source = s; break; }
            source ??= s;
        }
        if (source is not null) return axis == 0 ? source.PreferredWidth : source.PreferredHeight;
        return axis == 0 ? rect.Width : rect.Height;
    }

    public static bool Ignores(UIRect rect) => rect.GameObject.GetComponent<UILayoutElement>() is { Enabled: true, IgnoreLayout: true };

    /// <summary>The active children of a rectangle that take part in its layout, in sibling order.</summary>
    public static List<UIRect> Children(UIRect rect) => Children(rect, []);

    /// <summary>As <see cref="Children(UIRect)"/>, into a list the caller keeps (layouts run every frame).</summary>
    public static List<UIRect> Children(UIRect rect, List<UIRect> list)
    {
        list.Clear();
        var t = rect.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            if (child.GetComponent<UIRect>() is { } r && !Ignores(r)) list.Add(r);
        }
        return list;
    }

    /// <summary>Places a child by its inset from the parent's left and top edges, with the given size.</summary>
    public static void Place(UIRect child, float left, float top, float width, float height)
    {
        child.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        child.SizeDelta = new Vector2(width, height);
        var p = child.Pivot;
        child.AnchoredPosition = new Vector2(left + p.X * width, -(top + (1 - p.Y) * height));
    }
}

/// <summary>Lays children out in a row (<see cref="UIHorizontalLayout"/>) or a column (<see cref="UIVerticalLayout"/>).</summary>
public abstract class UILinearLayout : Component, IUILayoutGroup, IUIContentSize
{
    [NonSerialized] private readonly List<UIRect> _children = [];
    [NonSerialized] private float[] _mainSizes = [];
    private UIPadding _padding;
    private float _spacing;
    private UIAlign _childAlignment = UIAlign.UpperLeft;
    private bool _controlChildWidth;
    private bool _controlChildHeight;
    private bool _expandChildWidth;
    private bool _expandChildHeight;

    public UIPadding Padding { get => _padding; set => _padding = value; }
    public float Spacing { get => _spacing; set => _spacing = value; }
    public UIAlign ChildAlignment { get => _childAlignment; set => _childAlignment = value; }

    /// <summary>Sets each child's width (from its preferred width, plus a share of the room left when expanding).</summary>
    public bool ControlChildWidth { get => _controlChildWidth; set => _controlChildWidth = value; }
    public bool ControlChildHeight { get => _controlChildHeight; set => _controlChildHeight = value; }

    /// <summary>Spreads the children over the whole width (sizes them when controlling their width, else spaces them).</summary>
    public bool ExpandChildWidth { get => _expandChildWidth; set => _expandChildWidth = value; }
    public bool ExpandChildHeight { get => _expandChildHeight; set => _expandChildHeight = value; }

    /// <summary>0 for a row, 1 for a column.</summary>
    protected abstract int MainAxis { get; }

    private bool Controls(int axis) => axis == 0 ? _controlChildWidth : _controlChildHeight;
    private bool Expands(int axis) => axis == 0 ? _expandChildWidth : _expandChildHeight;
    private float Pad(int axis) => axis == 0 ? _padding.Horizontal : _padding.Vertical;

    private float ChildSize(UIRect child, int axis) =>
        Controls(axis) ? UILayout.Preferred(child, axis) : (axis == 0 ? child.Width : child.Height);

    public float PreferredWidth => PreferredAlong(0);
    public float PreferredHeight => PreferredAlong(1);

    private float PreferredAlong(int axis)
    {
        var rect = GetComponent<UIRect>();
        if (rect is null) return 0;
        var children = UILayout.Children(rect, _children);
        float total = 0;
        if (axis == MainAxis)
        {
            foreach (var c in children) total += ChildSize(c, axis);
            if (children.Count > 1) total += _spacing * (children.Count - 1);
        }
        else
        {
            foreach (var c in children) total = MathF.Max(total, ChildSize(c, axis));
        }
        return total + Pad(axis);
    }

    public void ArrangeChildren(UIRect rect)
    {
        var children = UILayout.Children(rect, _children);
        if (children.Count == 0) return;
        var size = rect.Size;
        int main = MainAxis, cross = 1 - main;
        var inner = new Vector2(size.X - _padding.Horizontal, size.Y - _padding.Vertical);
        float innerMain = main == 0 ? inner.X : inner.Y;
        float innerCross = cross == 0 ? inner.X : inner.Y;

        if (_mainSizes.Length < children.Count) _mainSizes = new float[children.Count];
        var mainSizes = _mainSizes;
        float used = _spacing * (children.Count - 1);
        for (int i = 0; i < children.Count; i++) { mainSizes[i] = ChildSize(children[i], main); used += mainSizes[i]; }

        float extra = MathF.Max(0, innerMain - used);
        float slotExtra = 0;
        if (Expands(main))
        {
            if (Controls(main)) for (int i = 0; i < children.Count; i++) mainSizes[i] += extra / children.Count;
            else slotExtra = extra / children.Count;
            extra = 0;
        }

        // Where the block starts along the main axis, from the left or the top.
        float alignMain = main == 0 ? _childAlignment.Horizontal() : _childAlignment.FromTop();
        float alignCross = cross == 0 ? _childAlignment.Horizontal() : _childAlignment.FromTop();
        float pos = (main == 0 ? _padding.Left : _padding.Top) + extra * alignMain;
        float crossStart = cross == 0 ? _padding.Left : _padding.Top;

        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            float crossSize;
            if (Controls(cross)) crossSize = Expands(cross) ? innerCross : UILayout.Preferred(child, cross);
            else crossSize = cross == 0 ? child.Width : child.Height;
            float crossPos = crossStart + (innerCross - crossSize) * alignCross;
            float mainPos = pos + slotExtra * alignMain;
            if (main == 0) UILayout.Place(child, mainPos, crossPos, mainSizes[i], crossSize);
            else UILayout.Place(child, crossPos, mainPos, crossSize, mainSizes[i]);
            pos += mainSizes[i] + slotExtra + _spacing;
        }
    }
}

public sealed class UIHorizontalLayout : UILinearLayout
{
    protected override int MainAxis => 0;
}

public sealed class UIVerticalLayout : UILinearLayout
{
    protected override int MainAxis => 1;
}

public enum UIGridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Lays children out in cells of one size, row by row from the upper left.</summary>
public sealed class UIGridLayout : Component, IUILayoutGroup, IUIContentSize
{
    [NonSerialized] private readonly List<UIRect> _children = [];
    private UIPadding _padding;
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private UIAlign _childAlignment = UIAlign.UpperLeft;
    private UIGridConstraint _constraint = UIGridConstraint.Flexible;
    private int _constraintCount = 2;

    public UIPadding Padding { get => _padding; set => _padding = value; }
    public Vector2 CellSize { get => _cellSize; set => _cellSize = value; }
    public Vector2 Spacing { get => _spacing; set => _spacing = value; }
    public UIAlign ChildAlignment { get => _childAlignment; set => _childAlignment = value; }
    public UIGridConstraint Constraint { get => _constraint; set => _constraint = value; }
    public int ConstraintCount { get => _constraintCount; set => _constraintCount = System.Math.Max(1, value); }

    /// <summary>Columns for a number of children at the rectangle's current width.</summary>
    public int Columns(int count, float width)
    {
        switch (_constraint)
        {
            case UIGridConstraint.FixedColumnCount: return _constraintCount;
            case UIGridConstraint.FixedRowCount: return System.Math.Max(1, (count + _constraintCount - 1) / _constraintCount);
            default:
                var inner = width - _padding.Horizontal;
                return System.Math.Max(1, (int)MathF.Floor((inner + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
        }
    }

    public float PreferredWidth
    {
        get
        {
            var rect = GetComponent<UIRect>();
            if (rect is null) return 0;
            var n = UILayout.Children(rect, _children).Count;
            if (_constraint == UIGridConstraint.Flexible) return rect.Width;
            var cols = System.Math.Min(Columns(n, rect.Width), System.Math.Max(1, n));
            return _padding.Horizontal + cols * _cellSize.X + (cols - 1) * _spacing.X;
        }
    }

    public float PreferredHeight
    {
        get
        {
            var rect = GetComponent<UIRect>();
            if (rect is null) return 0;
            var n = UILayout.Children(rect, _children).Count;
            var cols = Columns(n, rect.Width);
            var rows = System.Math.Max(1, (n + cols - 1) / cols);
            return _padding.Vertical + rows * _cellSize.Y + (rows - 1) * _spacing.Y;
        }
    }

    public void ArrangeChildren(UIRect rect)
    {
        var children = UILayout.Children(rect, _children);
        if (children.Count == 0) return;
        var size = rect.Size;
        var cols = System.Math.Min(Columns(children.Count, size.X), children.Count);
        var rows = (children.Count + cols - 1) / cols;
        var block = new Vector2(cols * _cellSize.X + (cols - 1) * _spacing.X, rows * _cellSize.Y + (rows - 1) * _spacing.Y);
        var left = _padding.Left + (size.X - _padding.Horizontal - block.X) * _childAlignment.Horizontal();
        var top = _padding.Top + (size.Y - _padding.Vertical - block.Y) * _childAlignment.FromTop();
        for (int i = 0; i < children.Count; i++)
        {
            int col = i % cols, row = i / cols;
            UILayout.Place(children[i], left + col * (_cellSize.X + _spacing.X), top + row * (_cellSize.Y + _spacing.Y), _cellSize.X, _cellSize.Y);
        }
    }
}

public enum UIFit { Unconstrained, Preferred }

/// <summary>Sizes its own rectangle to what its content wants (a label's text, a layout group's children), per axis.</summary>
public sealed class UISizeFitter : Component, IUILayoutSelf
{
    private UIFit _horizontal = UIFit.Unconstrained;
    private UIFit _vertical = UIFit.Unconstrained;

    public UIFit HorizontalFit { get => _horizontal; set => _horizontal = value; }
    public UIFit VerticalFit { get => _vertical; set => _vertical = value; }

    public void SetLayout(UIRect rect)
    {
        // Width first: a wrapped text's height depends on it.
        if (_horizontal == UIFit.Preferred) rect.SetSize(0, UILayout.Preferred(rect, 0));
        if (_vertical == UIFit.Preferred) rect.SetSize(1, UILayout.Preferred(rect, 1));
    }

    /// <summary>Recomputes the size at once (without waiting for the canvas's next layout).</summary>
    public void SetLayoutNow()
    {
        if (GetComponent<UIRect>() is { } rect) SetLayout(rect);
    }

    /// <summary>Recomputes only the height at once.</summary>
    public void SetLayoutVertical()
    {
        if (_vertical == UIFit.Preferred && GetComponent<UIRect>() is { } rect) rect.SetSize(1, UILayout.Preferred(rect, 1));
    }
}
