using System.Numerics;
using Rubout.Platform.Input;
using Rubout.Platform.Scene;
using Rubout.Platform.Time;

namespace Rubout.Platform.UI;

/// <summary>
/// Hands the pointer to the UI once per frame, in <see cref="FrameSlot.UIPointer"/> (before the
/// components' updates, so gameplay sees <see cref="InputState.PressClaimedByUI"/> for a press
/// that landed on the UI in the same frame). It lays out every canvas, hit-tests front to back across them
/// (higher sorting order first, then later in the scene first) and calls the handlers found
/// above the hit element: a press goes to the nearest <see cref="IUIPressHandler"/>, a move
/// beyond <see cref="DragThreshold"/> while held hands the pointer to the nearest
/// <see cref="IUIDragHandler"/> (cancelling the press), the wheel goes to the nearest
/// <see cref="IUIWheelHandler"/>. The same code runs in the window and in the headless host.
/// </summary>
public sealed class UIEventSystem : IFrameSystem
{
    private readonly List<UICanvas> _canvases = [];
    private readonly UIPointerEvent _event = new();
    private IUIPressHandler? _press;
    private Transform? _pressTransform;
    private IUIDragHandler? _dragCandidate;
    private IUIDragHandler? _drag;
    private bool _pressInside;
    private readonly Scene.Scene _scene;

    private UIEventSystem(Scene.Scene scene) => _scene = scene;

    public FrameSlot Slot => FrameSlot.UIPointer;

    /// <summary>Movement in canvas units that turns a press into a drag.</summary>
    public float DragThreshold { get; set; } = 14f;

    /// <summary>The event system of a scene, made when the first canvas appears.</summary>
    public static UIEventSystem? For(Scene.Scene? scene)
    {
        if (scene is null) return null;
        var system = scene.GetSystem<UIEventSystem>();
        if (system is null)
        {
            system = new UIEventSystem(scene);
            scene.AddSystem(system);
        }
        return system;
    }

    internal void AddCanvas(UICanvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void RemoveCanvas(UICanvas canvas) => _canvases.Remove(canvas);

    /// <summary>The live root canvases, back to front.</summary>
    public IReadOnlyList<UICanvas> Canvases => LiveCanvases([]);

    // The frame's own list, filled again each frame so the step allocates nothing.
    private readonly List<UICanvas> _frameCanvases = [];

    private List<UICanvas> LiveCanvases(List<UICanvas> live)
    {
        _canvases.RemoveAll(static c => c.IsDestroyed);
        live.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.IsRoot) live.Add(c);
        if (live.Count > 1)
            live.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : SceneOrder(a, b));
        return live;
    }

    // Depth-first scene order: compare the sibling-index paths from the roots.
    private static int SceneOrder(UICanvas a, UICanvas b)
    {
        var pa = Path(a.Transform);
        var pb = Path(b.Transform);
        for (int i = 0; i < System.Math.Min(pa.Count, pb.Count); i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        return pa.Count.CompareTo(pb.Count);
    }

    private static List<int> Path(Transform t)
    {
        var path = new List<int>();
        for (var x = t; x is not null; x = x.Parent) path.Add(x.SiblingIndex);
        path.Reverse();
        return path;
    }

    /// <summary>The frontmost element under a game-area pixel across all canvases (from their last layout).</summary>
    public UIRect? HitTest(Vector2 pixel) => HitTest(pixel, Canvases);

    private static UIRect? HitTest(Vector2 pixel, IReadOnlyList<UICanvas> canvases)
    {
        for (int i = canvases.Count - 1; i >= 0; i--)
            if (canvases[i].HitTest(pixel) is { } hit) return hit;
        return null;
    }

    /// <summary>True while a press or drag that started on the UI is going on.</summary>
    public bool PointerOnUI => _press is not null || _drag is not null;

    void IFrameSystem.Step(FrameClock clock)
    {
        var canvases = LiveCanvases(_frameCanvases);
        foreach (var c in canvases) c.UpdateLayout();
        var input = _scene.Engine.Input;

        var pos = input.PointerPosition;
        _event.Delta = input.PointerDelta;
        _event.Position = pos;
        _event.Wheel = 0;

        // A press and a release within one frame arrive together: the press is handled first,
        // where it went down, and the release below makes it a click.
        if (input.PointerWentDown)
        {
            EndGesture();
            var down = input.PointerDownPosition;
            var hit = HitTest(down, canvases);
            _event.PressPosition = down;
            _event.PressedElement = hit;
            _event.CanvasScale = hit is null ? 1f : UICanvas.Of(hit)?.ScaleFactor ?? 1f;
            if (hit is not null)
            {
                input.ClaimPress();
                _press = FindAbove<IUIPressHandler>(hit);
                _pressTransform = (_press as Component)?.Transform;
                _dragCandidate = FindAbove<IUIDragHandler>(hit);
                _pressInside = true;
                _press?.OnPress(_event);
            }
        }

        if (_press is not null || _drag is not null || _dragCandidate is not null)
        {
            if (_drag is null && _dragCandidate is not null && (input.PointerHeld || input.PointerWentUp)
                && Vector2.Distance(pos, _event.PressPosition) > DragThreshold * _event.CanvasScale)
            {
                if (_press is not null && Alive(_press)) _press.OnPressCancelled(_event);
                _press = null;
                _drag = _dragCandidate;
                _dragCandidate = null;
                if (Alive(_drag)) _drag.OnBeginDrag(_event);
            }
            else if (_drag is not null && input.PointerHeld && _event.Delta != Vector2.Zero)
            {
                if (Alive(_drag)) _drag.OnDrag(_event);
            }

            if (_press is not null && input.PointerHeld)
            {
                var inside = IsOver(pos, canvases, _pressTransform);
                if (inside != _pressInside)
                {
                    _pressInside = inside;
                    if (Alive(_press)) _press.OnPressHover(_event, inside);
                }
            }
        }

        if (input.PointerWentUp)
        {
            if (_drag is not null)
            {
                if (_event.Delta != Vector2.Zero && Alive(_drag)) _drag.OnDrag(_event);
                if (Alive(_drag)) _drag.OnEndDrag(_event);
            }
            else if (_press is not null && Alive(_press))
            {
                _press.OnRelease(_event, IsOver(pos, canvases, _pressTransform));
            }
            _press = null;
            _drag = null;
            _dragCandidate = null;
        }

        if (input.WheelDelta != 0 && HitTest(pos, canvases) is { } over && FindAbove<IUIWheelHandler>(over) is { } wheel)
        {
            _event.Wheel = input.WheelDelta;
            _event.CanvasScale = UICanvas.Of(over)?.ScaleFactor ?? 1f;
            wheel.OnWheel(_event);
        }
    }

    private void EndGesture()
    {
        if (_drag is not null && Alive(_drag)) _drag.OnEndDrag(_event);
        _press = null;
        _drag = null;
        _dragCandidate = null;
    }

    private static bool Alive(object handler) => handler is Component c && c.IsActiveAndEnabled;

    // Over the pressed handler means the hit lands on its object or on something inside it.
    private static bool IsOver(Vector2 pos, IReadOnlyList<UICanvas> canvases, Transform? pressed)
    {
        if (pressed is null || pressed.IsDestroyed) return false;
        var hit = HitTest(pos, canvases);
        return hit is not null && hit.Transform.IsChildOf(pressed);
    }

    private static T? FindAbove<T>(UIRect hit) where T : class
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
                if (c is T handler && c.IsActiveAndEnabled) return handler;
            if (t.GameObject.GetComponent<UICanvas>() is { IsRoot: true }) break;
        }
        return null;
    }
}
