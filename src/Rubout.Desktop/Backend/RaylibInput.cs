using System.Numerics;
using Raylib_cs;
using Rubout.Platform.Input;
using Rubout.Platform.Rendering;

namespace Rubout.Desktop.Backend;

/// <summary>
/// Turns raylib's mouse, wheel and keyboard state into the game's input events, in game-area
/// pixels. The left button comes from the X server's own button events where they can be read,
/// so every press and release reaches the game in order, however quick the click; raylib's
/// once-a-frame button state is the fallback.
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    private const int LeftButton = 1;
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyMap();
    private readonly HashSet<KeyboardKey> _tapped = [];
    private readonly XButtonEvents? _buttons = XButtonEvents.TryOpen();
    private Vector2? _last;
    private bool _held;

    /// <summary>True when the left button is read from the X server's events rather than raylib's state.</summary>
    public bool ReadsButtonEvents => _buttons is not null;

    public void Poll(InputState input, GameArea area)
    {
        var position = area.WindowToArea(Raylib.GetMousePosition());
        if (_last != position) input.PostPointerMove(position);
        _last = position;
        if (_buttons is not null)
        {
            // Raw events come from anywhere on the screen: a press counts only over the window,
            // a release always ends a press the game has seen.
            _buttons.Drain((button, pressed) =>
            {
                if (button != LeftButton) return;
                if (pressed && !_held && Raylib.IsCursorOnScreen())
                {
                    _held = true;
                    input.PostPointerDown(position);
                }
                else if (!pressed && _held)
                {
                    _held = false;
                    input.PostPointerUp(position);
                }
            });
        }
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PostPointerDown(position);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.PostPointerUp(position);
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.PostWheel(wheel);

        // A key pressed and let go within one poll leaves raylib's key state as it was, so the
        // state alone misses quick taps; raylib's queue of pressed keys still holds them.
        for (var queued = Raylib.GetKeyPressed(); queued != 0; queued = Raylib.GetKeyPressed())
            _tapped.Add((KeyboardKey)queued);
        foreach (var (key, raylibKey) in Keys)
        {
            if (Raylib.IsKeyPressed(raylibKey)) input.PostKeyDown(key);
            else if (_tapped.Contains(raylibKey) && !Raylib.IsKeyDown(raylibKey))
            {
                input.PostKeyDown(key);
                input.PostKeyUp(key);
                continue;
            }
            if (Raylib.IsKeyReleased(raylibKey)) input.PostKeyUp(key);
        }
        _tapped.Clear();
    }

    public void Dispose() => _buttons?.Dispose();

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            var name = key.ToString();
            if (name.StartsWith("Digit", StringComparison.Ordinal))
                map.Add((key, KeyboardKey.Zero + (name[5] - '0')));
            else if (Enum.TryParse<KeyboardKey>(name, out var raylibKey))
                map.Add((key, raylibKey));
        }
        return map.ToArray();
    }
}
