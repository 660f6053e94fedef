using System.Numerics;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;

namespace Rubout.Platform.UI;

/// <summary>
/// The root of a UI tree. Its rectangle is the game area measured in canvas units: the
/// 1080 × 1920 reference scaled by <see cref="ScaleFactor"/> = the smaller of width / 1080 and
/// height / 1920, so the reference always fits and the other side grows. The canvas draws its
/// whole tree as overlay commands (parents before children, siblings in order) and hit-tests
/// it in the opposite order, front to back.
/// <para>
/// The canvas object follows the main camera (its transform sits at the camera's centre, scaled
/// from canvas units to world units), so a UI element's <see cref="Transform.Position"/> is a
/// world point under the camera, as world effects aimed at a button expect.
/// </para>
/// A canvas below another canvas is an ordinary element of the outer one.
/// </summary>
public sealed class UICanvas : Component, IDrawable
{
    private Vector2 _referenceResolution = new(1080f, 1920f);
    private int _sortingOrder;

    [NonSerialized] private readonly List<Entry> _entries = [];
    [NonSerialized] private Vector2 _displaySize;
    [NonSerialized] private float _scale = 1f;
    [NonSerialized] private Vector2 _size;

    public Vector2 ReferenceResolution { get => _referenceResolution; set => _referenceResolution = value; }

    /// <summary>Higher orders draw later and take the pointer first; equal orders keep scene order.</summary>
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>Game-area pixels per canvas unit.</summary>
    public float ScaleFactor { get { Measure(); return _scale; } }

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 Size { get { Measure(); return _size; } }

    public UIRect Rect => GetComponent<UIRect>() ?? GameObject.AddComponent<UIRect>();

    /// <summary>True when no canvas lies above this one.</summary>
    public bool IsRoot => Transform.Parent?.GameObject.GetComponentInParent<UICanvas>() is null;

    /// <summary>The outermost canvas of this one's tree.</summary>
    public UICanvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<UICanvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>The root canvas an element belongs to, if any.</summary>
    public static UICanvas? Of(Component element)
    {
        UICanvas? found = null;
        for (var t = element.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<UICanvas>() is { } c) found = c;
        return found;
    }

    protected override void OnCreated()
    {
        var rect = Rect;
        rect.SetAnchors(new(0.5f, 0.5f), new(0.5f, 0.5f));
        rect.Pivot = new(0.5f, 0.5f);
        UIEventSystem.For(GameObject.Scene)?.AddCanvas(this);
        Measure();
    }

    protected override void OnEnabled() => UIEventSystem.For(GameObject.Scene)?.AddCanvas(this);

    protected override void OnDestroyed() => UIEventSystem.For(GameObject.Scene)?.RemoveCanvas(this);

    private void Measure()
    {
        var display = GameObject?.Scene?.Engine.Display;
        var w = display?.Width ?? (int)_referenceResolution.X;
        var h = display?.Height ?? (int)_referenceResolution.Y;
        _displaySize = new Vector2(w, h);
        _scale = MathF.Min(w / _referenceResolution.X, h / _referenceResolution.Y);
        if (!(_scale > 0)) _scale = 1f;
        _size = _displaySize / _scale;
    }

    /// <summary>Game-area pixels → canvas units (origin at the canvas's centre).</summary>
    public Vector2 ScreenToCanvas(Vector2 pixel) { Measure(); return (pixel - _displaySize / 2f) / _scale; }

    public Vector2 CanvasToScreen(Vector2 canvas) { Measure(); return canvas * _scale + _displaySize / 2f; }

    // ---- layout ----------------------------------------------------------------------

    /// <summary>
    /// Lays the tree out now: sizes the canvas, places every rectangle, runs the size fitters
    /// and layout groups (parents before children) and records what is drawn and hit, in order.
    /// </summary>
    public void UpdateLayout()
    {
        Measure();
        var rect = Rect;
        if (rect.SizeDelta != _size) rect.SizeDelta = _size;
        FollowCamera();
        _entries.Clear();
        rect.CanvasMatrix = Matrix3x2.Identity;
        Visit(rect, Matrix3x2.Identity, 1f, true, -1);
    }

    private void FollowCamera()
    {
        if (Transform.Parent is not null) return;
        var cam = Camera.Camera.Main;
        var centre = cam?.Transform.Position ?? Vector3.Zero;
        var viewHeight = cam?.ViewSize.Y ?? 10f;
        var unit = viewHeight / _size.Y;
        var lp = Transform.LocalPosition;
        if (lp.X != centre.X || lp.Y != centre.Y) Transform.LocalPosition = new Vector3(centre.X, centre.Y, lp.Z);
        var ls = Transform.LocalScale;
        if (ls.X != unit || ls.Y != unit) Transform.LocalScale = new Vector3(unit, unit, 1f);
    }

    private void Visit(UIRect rect, Matrix3x2 matrix, float alpha, bool blocks, int clip)
    {
        var obj = rect.GameObject;
        var components = obj.Components;
        UIMask? mask = null;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is UICanvasGroup { Enabled: true } group)
            {
                alpha *= group.Alpha;
                blocks &= group.BlocksInput;
            }
            else if (c is UIMask m && mask is null) mask = m;
        }
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IUILayoutSelf { } self && components[i].Enabled) self.SetLayout(rect);
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IUILayoutGroup { } group && components[i].Enabled) group.ArrangeChildren(rect);

        rect.CanvasMatrix = matrix;
        var hasMask = mask is { Enabled: true };
        _entries.Add(new Entry(EntryKind.Node, rect, matrix, alpha, blocks, clip, !hasMask || mask!.ShowGraphic));

        var childClip = clip;
        if (hasMask)
        {
            childClip = _entries.Count;
            _entries.Add(new Entry(EntryKind.ClipBegin, rect, matrix, alpha, blocks, clip, true));
        }

        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var childRect = child.GetComponent<UIRect>();
            if (childRect is null) continue;
            childRect.Refresh();
            Visit(childRect, LocalMatrix(child.Transform) * matrix, alpha, blocks, childClip);
        }

        if (hasMask) _entries.Add(new Entry(EntryKind.ClipEnd, rect, matrix, alpha, blocks, clip, true));
    }

    /// <summary>The element's place, scale and turn relative to its parent, in canvas units.</summary>
    internal static Matrix3x2 LocalMatrix(Transform t)
    {
        var lp = t.LocalPosition;
        var ls = t.LocalScale;
        var q = t.LocalRotation;
        if (q == Quaternion.Identity)
            return new Matrix3x2(ls.X, 0, 0, ls.Y, lp.X, lp.Y);
        var m = Matrix4x4.CreateScale(ls) * Matrix4x4.CreateFromQuaternion(q);
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, lp.X, lp.Y);
    }

    // ---- drawing ---------------------------------------------------------------------

    void IDrawable.Draw(DrawContext context)
    {
        if (!IsRoot) return;
        UpdateLayout();
        Emit(context.List);
    }

    /// <summary>Adds the tree's overlay commands to a draw list, using the last layout.</summary>
    public void Emit(DrawList list)
    {
        var toScreen = Matrix3x2.CreateScale(_scale) * Matrix3x2.CreateTranslation(_displaySize / 2f);
        foreach (var e in _entries)
        {
            switch (e.Kind)
            {
                case EntryKind.Node:
                    if (!e.DrawsGraphic) break;
                    var components = e.Rect.GameObject.Components;
                    for (int i = 0; i < components.Count; i++)
                    {
                        if (components[i] is UIGraphic { Enabled: true } g)
                            g.Emit(new UIDrawContext(list, e.Matrix * toScreen, e.Alpha, _scale, e.Rect));
                    }
                    break;
                case EntryKind.ClipBegin:
                    var r = e.Rect.Rect;
                    list.AddOverlay(new DrawCommand
                    {
                        Kind = DrawKind.ClipBegin,
                        Transform = e.Matrix * toScreen,
                        Size = r.Size,
                        Pivot = e.Rect.Pivot,
                        Color = Color.White,
                    });
                    break;
                case EntryKind.ClipEnd:
                    list.AddOverlay(new DrawCommand { Kind = DrawKind.ClipEnd, Transform = Matrix3x2.Identity, Color = Color.White });
                    break;
            }
        }
    }

    // ---- hit-testing -----------------------------------------------------------------

    /// <summary>
    /// The frontmost element under a game-area pixel that catches the pointer (a graphic with
    /// <see cref="UIGraphic.RaycastTarget"/>, not under a group that lets input through, inside
    /// every mask above it), from the last layout; none when nothing is hit.
    /// </summary>
    public UIRect? HitTest(Vector2 pixel)
    {
        var p = ScreenToCanvas(pixel);
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Kind != EntryKind.Node || !e.Blocks) continue;
            if (!CatchesPointer(e.Rect.GameObject)) continue;
            if (!Inside(e, p)) continue;
            if (!InsideClips(e.Clip, p)) continue;
            return e.Rect;
        }
        return null;
    }

    private static bool CatchesPointer(GameObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UIGraphic { Enabled: true, RaycastTarget: true }) return true;
        return false;
    }

    private static bool Inside(in Entry e, Vector2 canvasPoint) =>
        Matrix3x2.Invert(e.Matrix, out var inv) && e.Rect.Rect.Contains(Vector2.Transform(canvasPoint, inv));

    private bool InsideClips(int clip, Vector2 p)
    {
        while (clip >= 0)
        {
            var c = _entries[clip];
            if (!Inside(c, p)) return false;
            clip = c.Clip;
        }
        return true;
    }

    /// <summary>Number of elements drawn or hit in the last layout (visible rectangles).</summary>
    public int ElementCount => _entries.Count(e => e.Kind == EntryKind.Node);

    private enum EntryKind : byte { Node, ClipBegin, ClipEnd }

    private readonly record struct Entry(EntryKind Kind, UIRect Rect, Matrix3x2 Matrix, float Alpha, bool Blocks, int Clip, bool DrawsGraphic);
}

/// <summary>A component that sets its own rectangle's size in the layout pass (a size fitter).</summary>
public interface IUILayoutSelf
{
    void SetLayout(UIRect rect);
}

/// <summary>A component that places and sizes its object's children in the layout pass (a layout group).</summary>
public interface IUILayoutGroup
{
    void ArrangeChildren(UIRect rect);
}
