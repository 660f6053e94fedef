/*
 * Passes reads through to the current engine's InputState, whose pointer and key flags change only
 * in BeginFrame.
 */
using System.Numerics;

namespace Rubout.Platform.Input;

/// <summary>The running engine's input, for game code.</summary>
public static class GameInput
{
    /// <summary>
    /// Looked up on each read, so a newly current engine is followed at once.
    /// </summary>
    private static InputState State => Engine.Current.Input;

    public static Vector2 PointerPosition => State.PointerPosition;
    public static bool PointerWentDown => State.PointerWentDown;
    public static bool PointerHeld => State.PointerHeld;
    public static bool PointerWentUp => State.PointerWentUp;
    /// <summary>See <see cref="InputState.PressClaimedByUI"/>.</summary>
    public static bool PressClaimedByUI => State.PressClaimedByUI;
    /// <summary>
    /// Still 1 in the release frame, though PointerHeld is already false.
    /// </summary>
    public static int TouchCount => State.TouchCount;
    public static float WheelDelta => State.WheelDelta;
    /// <summary>
    /// Repeated key-downs while held don't set this again.
    /// </summary>
    public static bool IsKeyDown(Key key) => State.IsKeyDown(key);
    public static bool IsKeyHeld(Key key) => State.IsKeyHeld(key);
}
