using System.Collections;
using System.Diagnostics;
using Rubout.Platform.Hosting;
using Rubout.Platform.Scene;

namespace Rubout.Tests.Services;

/// <summary>A wall clock the test sets; local time is UTC so dates never depend on the machine.</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;
    public override DateTimeOffset GetUtcNow() => Now;
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>Runs frame tasks for a test.</summary>
internal sealed class TaskRunnerComponent : Component
{
    public Rubout.Platform.Tasks.FrameTask Run(IEnumerator routine) => StartTask(routine);
}

internal static class HostSteps
{
    /// <summary>
    /// Steps frames until the condition holds while work outside the frame thread (a socket, a
    /// worker) gets its turn; false when it did not hold within the real-time limit. A real delta
    /// of 0 keeps game-time and real-time clocks of the host still.
    /// </summary>
    public static bool StepUntilOutside(this HeadlessHost host, Func<bool> condition, double limitSeconds = 10, float realDelta = 0f)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > limitSeconds) return false;
            host.Step(realDelta);
            Thread.Yield();
        }
        return true;
    }
}
