using System.Numerics;
using Raylib_cs;
using Rubout.Platform.Input;
using Rubout.Platform.Rendering;

namespace Rubout.Desktop.Backend;

/// <summary>Turns raylib's mouse, wheel and keyboard state into the game's input events, in game-area pixels.</summary>
internal sealed class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyMap();
    private Vector2? _last;

    public void Poll(InputState input, GameArea area)
    {
        var position = area.WindowToArea(Raylib.GetMousePosition());
        if (_last != position) input.PostPointerMove(position);
        _last = position;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PostPointerDown(position);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.PostPointerUp(position);

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.PostWheel(wheel);

        foreach (var (key, raylibKey) in Keys)
        {
            if (Raylib.IsKeyPressed(raylibKey)) input.PostKeyDown(key);
            if (Raylib.IsKeyReleased(raylibKey)) input.PostKeyUp(key);
        }
    }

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
