/*
 * Exercises TimerManager.DelayCall and StopDelayCall against a stepped host: when a callback
 * fires, how often, and what ends it. Callbacks add to a counter, and the timed tests read it
 * after stepping to moments chosen around the due time, with a small margin because time advances
 * in frames.
 */
using Rubout.Core;
using Rubout.Platform.Hosting;
using Rubout.Platform.Scene;

namespace Rubout.Tests.Core;

[Collection(HostCollection.Name)]
public sealed class TimerManagerTests
{
    /// <summary>
    /// Asks for its timer from inside a frame's update, which a test body cannot do itself;
    /// _started limits it to one request.
    /// </summary>
    private sealed class StartsTimerInUpdate : Component
    {
        public int Fired;
        private bool _started;

        protected override void OnUpdate()
        {
            if (_started) return;
            _started = true;
            TimerManager.DelayCall(0, () => Fired++);
        }
    }

    [Fact]
    public void Zero_seconds_fires_once_just_after_the_frame_it_was_asked_in()
    {
        using var host = new HeadlessHost();
        var starter = new GameObject("s").AddComponent<StartsTimerInUpdate>();
        host.Step();
        Assert.Equal(0, starter.Fired);
        // The request was made during the first step, so the count is still 0 after that step and
        // reaches 1 in the second.
        host.Step();
        Assert.Equal(1, starter.Fired);
        host.StepFrames(10);
        Assert.Equal(1, starter.Fired);
    }

    [Fact]
    public void A_negative_time_never_fires()
    {
        using var host = new HeadlessHost();
        var fired = 0;
        var handle = TimerManager.DelayCall(-1, () => fired++);
        host.StepSeconds(2);
        Assert.Equal(0, fired);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void A_repeating_timer_fires_every_interval_until_stopped()
    {
        using var host = new HeadlessHost();
        var fired = 0;
        var handle = TimerManager.DelayCall(0.5f, () => fired++, isRepeat: true);
        // Firings fall due at 0.5, 1.0, 1.5 and 2.0 seconds, hence 4; the extra 0.05 keeps the
        // last one clear of a frame boundary.
        host.StepSeconds(2.05f);
        Assert.Equal(4, fired);

        TimerManager.StopDelayCall(handle);
        host.StepSeconds(1);
        Assert.Equal(4, fired);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Timers_count_real_time_whatever_the_time_scale(float timeScale)
    {
        using var host = new HeadlessHost();
        // A scale of 0 stops the game clock, yet the timer must still fire between 2.45 and 2.55
        // seconds of stepped time.
        host.Engine.Clock.TimeScale = timeScale;
        var fired = 0;
        TimerManager.DelayCall(2.5f, () => fired++);
        host.StepSeconds(2.45f);
        Assert.Equal(0, fired);
        host.StepSeconds(0.1f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Stopping_without_a_handle_does_nothing_and_makes_no_service()
    {
        using var host = new HeadlessHost();
        TimerManager.StopDelayCall(null);
        Assert.False(TimerManager.HasInstance);
    }

    [Fact]
    public void Timers_end_with_the_service_object()
    {
        using var host = new HeadlessHost();
        var fired = 0;
        TimerManager.DelayCall(0.5f, () => fired++, isRepeat: true);
        TimerManager.Instance.GameObject.Destroy();
        host.StepSeconds(2);
        Assert.Equal(0, fired);
    }
}
