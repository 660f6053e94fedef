namespace Rubout.Platform.Time;

/// <summary>
/// The date and time of day where the game means the real world's (ad intervals, dated log
/// lines, screenshot names), read from the clock the host registered with the engine, so tests
/// can set it; the system clock otherwise.
/// </summary>
public static class WallClock
{
    public static DateTime Now => (Engine.CurrentOrNull?.GetService<TimeProvider>() ?? TimeProvider.System).GetLocalNow().DateTime;
}
