/*
 * Checks how the clock feeds game time and real time to component tasks, tweens and delayed calls,
 * first with the time scale at zero and then with frame times that are not usable numbers. Both
 * tests start a Waiter, whose two tasks wait one second on different clocks, then step a
 * HeadlessHost by hand and read the flags the tasks set.
 */
using System.Collections;
using Rubout.Platform.Hosting;
using Rubout.Platform.Scene;
using Rubout.Platform.Tasks;
using Rubout.Platform.Tweening;

namespace Rubout.Tests.Platform;

/// <summary>
/// Classes in one xUnit collection run one after another, which matters because new GameObject and
/// Tweener are given no host and act on the one now running.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class TimeScaleTests
{
    private sealed class Waiter : Component
    {
        public bool GameDone, RealDone;
        public void Begin()
        {
            StartTask(Game());
            StartTask(Real());
        }
        private IEnumerator Game() { yield return Wait.Seconds(1); GameDone = true; }
        private IEnumerator Real() { yield return Wait.RealSeconds(1); RealDone = true; }
    }

    [Fact]
    public void With_the_clock_stopped_game_time_stands_still_and_real_time_runs_on()
    {
        using var host = new HeadlessHost();
        var waiter = new GameObject("waiter").AddComponent<Waiter>();
        var gameMover = new GameObject("game").Transform;
        var realMover = new GameObject("real").Transform;
        gameMover.MoveLocalXTo(10, 1).SetEase(Ease.Linear);
        realMover.MoveLocalXTo(10, 1).SetEase(Ease.Linear).SetRealTime();
        var called = 0;
        Tweener.DelayedCall(1, () => called++);
        waiter.Begin();
        // Set before the first step, so the game clock has not moved at all when real time starts
        // to run.
        host.Engine.Clock.TimeScale = 0;

        host.StepSeconds(0.9f);
        Assert.Equal(0, called);
        Assert.False(waiter.RealDone);
        host.StepSeconds(0.2f);

        Assert.Equal(1, called);
        Assert.True(waiter.RealDone);
        Assert.Equal(10, realMover.LocalPosition.X);
        Assert.False(waiter.GameDone);
        Assert.Equal(0, gameMover.LocalPosition.X);

        host.Engine.Clock.TimeScale = 1;
        host.StepSeconds(0.5f);
        // Half of the one second move over 10 units; the 0.3 leeway is 0.03 seconds of travel,
        // about two short frames.
        Assert.Equal(5, gameMover.LocalPosition.X, 0.3);
        host.StepSeconds(0.6f);
        Assert.True(waiter.GameDone);
        Assert.Equal(10, gameMover.LocalPosition.X);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1f)]
    public void A_broken_frame_time_counts_as_no_time(float broken)
    {
        using var host = new HeadlessHost();
        var waiter = new GameObject("waiter").AddComponent<Waiter>();
        waiter.Begin();

        host.Step(broken);
        Assert.Equal((0.0, 0.0), (host.Engine.Clock.Time, host.Engine.Clock.RealTime));
        host.Step(realDelta: broken, scaledDelta: broken);
        Assert.Equal(0.0, host.Engine.Clock.Time);

        // A NaN added to a running total would stay there, so both waits ending on time shows the
        // clocks still count.
        host.StepSeconds(1.05f);
        Assert.True(waiter.GameDone && waiter.RealDone);
    }
}
