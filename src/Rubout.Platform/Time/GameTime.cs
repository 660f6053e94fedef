/*
 * Forwards to the current engine's clock, looked up on each access, so no time is stored here.
 */
namespace Rubout.Platform.Time;

/// <summary>The running engine's clocks, for game code.</summary>
public static class GameTime
{
    private static FrameClock Clock => Engine.Current.Clock;

    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    /// <summary>
    /// Narrowed from a double total: from 131072 s up, neighbouring float values lie 1/64 s apart.
    /// </summary>
    public static float Time => (float)Clock.Time;
    public static float RealTime => (float)Clock.RealTime;
    public static int FrameCount => Clock.FrameCount;
}
