using System.Numerics;

namespace Rubout.Platform.Input;

/// <summary>
/// The pointer and keyboard as the game sees them in one frame. Backends feed raw events
/// between frames; <see cref="BeginFrame"/> turns them into this frame's flags, so a press
/// and a release that arrive within one frame are both seen (a click). A press that follows a
/// release within the same frame waits for the next frame, so no press or release is lost and
/// the flags never stand for events in an order other than down before up.
/// Positions are in pixels of the game area with the origin at its bottom-left corner.
/// </summary>
public sealed class InputState
{
    private readonly object _gate = new();
    private readonly List<InputEvent> _pending = [];
    private readonly List<InputEvent> _taking = [];
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _up = [];
    private Vector2 _rawPosition;
    private bool _rawHeld;
    private float _rawWheel;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }

    /// <summary>Where the pointer went down this frame (it may have moved or been released since).</summary>
    public Vector2 PointerDownPosition { get; private set; }
    public bool PointerWentDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerWentUp { get; private set; }
    public float WheelDelta { get; private set; }

    /// <summary>
    /// The press going on landed on the UI (a button, or any element that takes hits): true from
    /// the frame it went down through the frame it is released, set by the UI before the
    /// components' updates. Gameplay that reads the pointer (drawing, erasing) leaves such a press alone.
    /// </summary>
    public bool PressClaimedByUI { get; private set; }

    internal void ClaimPress() => PressClaimedByUI = true;

    /// <summary>Touches emulated from the mouse: 1 while the button is held or released this frame.</summary>
    public int TouchCount => PointerHeld || PointerWentUp ? 1 : 0;

    public bool IsKeyHeld(Key key) => _held.Contains(key);
    public bool IsKeyDown(Key key) => _down.Contains(key);
    public bool IsKeyUp(Key key) => _up.Contains(key);

    public void PostPointerMove(Vector2 position) => Post(new(InputEventKind.Move, position, Key.None, 0));
    public void PostPointerDown(Vector2 position) => Post(new(InputEventKind.Down, position, Key.None, 0));
    public void PostPointerUp(Vector2 position) => Post(new(InputEventKind.Up, position, Key.None, 0));
    public void PostWheel(float amount) => Post(new(InputEventKind.Wheel, default, Key.None, amount));
    public void PostKeyDown(Key key) => Post(new(InputEventKind.KeyDown, default, key, 0));
    public void PostKeyUp(Key key) => Post(new(InputEventKind.KeyUp, default, key, 0));

    private void Post(InputEvent e)
    {
        lock (_gate) _pending.Add(e);
    }

    internal void BeginFrame()
    {
        var before = PointerPosition;
        PointerWentDown = PointerWentUp = false;
        _down.Clear();
        _up.Clear();
        _rawWheel = 0;
        // Copied into a list kept for it: the pointer posts events in most frames.
        var events = _taking;
        events.Clear();
        lock (_gate) events.AddRange(_pending);
        var used = 0;
        for (; used < events.Count; used++)
        {
            var e = events[used];
            if (e.Kind == InputEventKind.Down && !_rawHeld && PointerWentUp) break;   // next frame's press
            switch (e.Kind)
            {
                case InputEventKind.Move: _rawPosition = e.Position; break;
                case InputEventKind.Down:
                    _rawPosition = e.Position;
                    if (!_rawHeld)
                    {
                        PointerWentDown = true;
                        PointerDownPosition = e.Position;
                    }
                    _rawHeld = true;
                    break;
                case InputEventKind.Up:
                    _rawPosition = e.Position;
                    if (_rawHeld) PointerWentUp = true;
                    _rawHeld = false;
                    break;
                case InputEventKind.Wheel: _rawWheel += e.Amount; break;
                case InputEventKind.KeyDown:
                    if (_held.Add(e.Key)) _down.Add(e.Key);
                    break;
                case InputEventKind.KeyUp:
                    if (_held.Remove(e.Key)) _up.Add(e.Key);
                    break;
            }
        }
        lock (_gate) _pending.RemoveRange(0, used);
        PointerPosition = _rawPosition;
        PointerDelta = PointerPosition - before;
        PointerHeld = _rawHeld;
        WheelDelta = _rawWheel;
        // A claim lasts for its press: a new press starts unclaimed, and so does the pointer at rest.
        if (PointerWentDown || (!PointerHeld && !PointerWentUp)) PressClaimedByUI = false;
    }

    private enum InputEventKind { Move, Down, Up, Wheel, KeyDown, KeyUp }

    private readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, Key Key, float Amount);
}
