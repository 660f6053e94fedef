/*
 * Steps tweens through a HeadlessHost and compares their values and handle state with numbers
 * worked out by hand. Every test makes its own host, starts tweens through Tweener and advances
 * time itself, so nothing moves between two steps. Most tests use the local Step, which sets the
 * game-time and real-time deltas directly. The time-scale test uses StepSeconds instead, because
 * there the clock has to turn real time into game time.
 */
using Rubout.Platform.Hosting;
using Rubout.Platform.Logging;
using Rubout.Platform.Time;
using Rubout.Platform.Tweening;

namespace Rubout.Tests.Platform.Tweening;

/// <summary>Eases, loops, delays and the start/end values of plain number tweens, stepped with exact deltas.</summary>
[Collection(HostCollection.Name)]
public sealed class TweenTimingTests
{
    /// <summary>
    /// A class, not a struct, because the getter and setter receive the target as an argument and
    /// must write back to the same instance the test reads.
    /// </summary>
    private sealed class Box
    {
        public float Value;
        public ValueTween<float> To(float end, float duration) => Tweener.To(this, static b => b.Value, static (b, v) => b.Value = v, end, duration);
    }

    // Exact game-time and real-time steps, free of the clock's per-frame cap.
    private static void Step(HeadlessHost host, float seconds) => host.Step(realDelta: seconds, scaledDelta: seconds);

    /// <summary>
    /// The tween runs from 0 to 2 in one second, so the value at half time is twice the listed
    /// number: InCubic gives 0.5³ = 0.125 and the box reads 0.25. OutBack is past the end at that
    /// point (2.175) and InBack is below zero.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.InSine, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.70710677f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    public void Eases_start_at_zero_pass_their_midpoint_and_end_at_one(Ease ease, float atHalf)
    {
        using var host = new HeadlessHost();
        var box = new Box();
        box.To(2f, 1f).SetEase(ease);

        // A step of zero length starts the tween without moving it, which shows the ease's value
        // at the very beginning.
        Step(host, 0f);
        Assert.Equal(0f, box.Value, 5);
        Step(host, 0.5f);
        Assert.Equal(2f * atHalf, box.Value, 4);
        Step(host, 0.5f);
        // Compared without a tolerance: the last step has to land on the end value itself,
        // whatever rounding the ease brings.
        Assert.Equal(2f, box.Value);
    }

    [Fact]
    public void Default_ease_is_out_quad()
    {
        using var host = new HeadlessHost();
        var box = new Box();
        var tween = box.To(1f, 1f);
        // No ease is set, so half time gives 1 - (1 - 0.5)² = 0.75, where a linear tween would
        // give 0.5.
        Step(host, 0.5f);
        Assert.Equal(Ease.OutQuad, tween.Ease);
        Assert.Equal(0.75f, box.Value, 5);
    }

    /// <summary>
    /// Each pass lasts one second. At 1.25 s a Yoyo is a quarter into its way back, 1 - 0.25 =
    /// 0.75, so it ends at 0 after two loops and at 1 after three. Incremental keeps what earlier
    /// passes added: 1.5 after one and a half. With -1 loops the tween is still active after ten
    /// passes.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 1.5f, 0.5f, 1, false)]
    [InlineData(LoopType.Restart, 3, 3.0f, 1.0f, 3, true)]
    [InlineData(LoopType.Restart, -1, 10.25f, 0.25f, 10, false)]
    [InlineData(LoopType.Yoyo, 2, 1.25f, 0.75f, 1, false)]
    [InlineData(LoopType.Yoyo, 2, 2.0f, 0.0f, 2, true)]
    [InlineData(LoopType.Yoyo, 3, 3.0f, 1.0f, 3, true)]
    [InlineData(LoopType.Yoyo, -1, 5.25f, 0.75f, 5, false)]
    [InlineData(LoopType.Incremental, 3, 1.5f, 1.5f, 1, false)]
    [InlineData(LoopType.Incremental, 3, 3.0f, 3.0f, 3, true)]
    [InlineData(LoopType.Incremental, -1, 4.5f, 4.5f, 4, false)]
    public void Loops_restart_go_back_or_add_on(LoopType type, int loops, float at, float expected, int loopsDone, bool complete)
    {
        using var host = new HeadlessHost();
        var box = new Box();
        int loopCalls = 0, completeCalls = 0;
        var tween = box.To(1f, 1f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnLoopCompleted(() => loopCalls++).OnCompleted(() => completeCalls++);

        // Quarter steps, then the rest in one go: a step may cross several loop ends.
        Step(host, 0.25f);
        // For the 10.25 case this one step is 10 s long and crosses ten loop ends. The loop
        // callback must run once for each end crossed, not once for the step.
        Step(host, at - 0.25f);
        Assert.Equal(expected, box.Value, 4);
        Assert.Equal(loopsDone, tween.CompletedLoops);
        Assert.Equal(loopsDone, loopCalls);
        Assert.Equal(complete ? 1 : 0, completeCalls);
        Assert.Equal(!complete, tween.IsActive);

        if (!complete) return;
        // One more second after the end must neither complete the tween again nor move the value.
        Step(host, 1f);
        Assert.Equal(1, completeCalls);
        Assert.Equal(expected, box.Value, 4);
    }

    [Fact]
    public void Delay_holds_the_start_and_the_start_value_is_read_when_it_ends()
    {
        using var host = new HeadlessHost();
        var box = new Box();
        var started = 0;
        var tween = box.To(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStarted(() => started++);

        Step(host, 0.25f);
        box.Value = 5f; // moved during the delay: the tween starts from here
        Step(host, 0.125f);
        Assert.Equal(0, started);
        Assert.False(tween.HasStarted);
        Assert.Equal(0f, tween.Elapsed);

        // The delay has 0.5 - 0.375 = 0.125 s left, so 0.5 s of this step carries over into the
        // tween: 5 + (10 - 5) × 0.5 = 7.5. The deltas are binary fractions, which is why Elapsed
        // can be compared exactly.
        Step(host, 0.625f);
        Assert.Equal(1, started);
        Assert.Equal(0.5f, tween.Elapsed);
        Assert.Equal(7.5f, box.Value, 4);
        Step(host, 0.5f);
        Assert.Equal(10f, box.Value);
        Assert.Equal(1, started);
    }

    [Fact]
    public void Relative_end_adds_to_the_start_and_a_from_value_is_shown_at_once()
    {
        using var host = new HeadlessHost();
        var rel = new Box { Value = 5 };
        var from = new Box { Value = 100 };
        rel.To(10f, 1f).SetRelative();
        // From replaces the box's 100 with 2 during the call, before any step. Half time is then 2
        // + (4 - 2) × 0.5 = 3. The relative tween keeps the default ease and is only read at its
        // end, 5 + 10.
        from.To(4f, 1f).SetEase(Ease.Linear).From(2f);
        Assert.Equal(2f, from.Value);

        Step(host, 0.5f);
        Assert.Equal(3f, from.Value, 4);
        Step(host, 0.5f);
        Assert.Equal(15f, rel.Value);
        Assert.Equal(4f, from.Value);
    }

    [Fact]
    public void Colour_vector_and_int_values_tween_component_by_component()
    {
        using var host = new HeadlessHost();
        var color = Rubout.Platform.Color.White;
        var v2 = System.Numerics.Vector2.Zero;
        var count = 0;
        Tweener.To(() => color, c => color = c, Rubout.Platform.Color.Clear, 1f).SetEase(Ease.Linear);
        Tweener.To(() => v2, v => v2 = v, new System.Numerics.Vector2(4, -2), 1f).SetEase(Ease.Linear);
        Tweener.To(() => count, c => count = c, 300, 1f).SetEase(Ease.Linear);

        // A quarter of the way, white to clear leaves 1 - 0.25 in all four channels, the vector is
        // at (4, -2) × 0.25 and the count at 300 × 0.25 = 75.
        Step(host, 0.25f);
        Assert.Equal(new Rubout.Platform.Color(0.75f, 0.75f, 0.75f, 0.75f), color);
        Assert.Equal(new System.Numerics.Vector2(1, -0.5f), v2);
        Assert.Equal(75, count);
        Step(host, 0.75f);
        Assert.Equal(300, count);
    }

    [Fact]
    public void Plain_number_is_handed_out_at_once_and_on_every_step()
    {
        using var host = new HeadlessHost();
        var seen = new List<float>();
        Tweener.Value(100f, 300f, 1f, seen.Add).SetEase(Ease.Linear);
        Step(host, 0.25f);
        Step(host, 0.75f);
        // Two steps but three values: the call itself hands out the 100, then come 100 + 200 ×
        // 0.25 = 150 and the end.
        Assert.Equal([100f, 150f, 300f], seen);
    }

    [Fact]
    public void Time_scale_zero_stops_game_time_tweens_while_real_time_ones_and_delayed_calls_go_on()
    {
        using var host = new HeadlessHost();
        GameTime.TimeScale = 0;
        var game = new Box();
        var real = new Box();
        int realCall = 0, gameCall = 0;
        game.To(1f, 1f).SetEase(Ease.Linear);
        real.To(1f, 1f).SetEase(Ease.Linear).SetRealTime();
        // Without the last argument a delayed call counts real time, so it runs although the scale
        // is zero.
        Tweener.DelayedCall(2.5f, () => realCall++);
        Tweener.DelayedCall(0.5f, () => gameCall++, ignoreTimeScale: false);

        host.StepSeconds(0.5f);
        Assert.Equal(0f, game.Value);
        Assert.Equal(0.5f, real.Value, 2);

        // This makes 2.4 s, just short of the 2.5 s delay; the next 0.2 s passes it.
        host.StepSeconds(1.9f);
        Assert.Equal(0, realCall);
        host.StepSeconds(0.2f);
        Assert.Equal(1, realCall);
        Assert.Equal(0, gameCall);
        Assert.Equal(0f, game.Value);

        GameTime.TimeScale = 1;
        // Only now does game time move: 0.55 s passes the 0.5 s delay and brings the tween to
        // about 0.55. The check takes a range, so it does not hang on how the frames add up.
        host.StepSeconds(0.55f);
        Assert.Equal(1, gameCall);
        Assert.InRange(game.Value, 0.5f, 0.6f);
    }

    [Fact]
    public void Delayed_call_with_no_delay_runs_in_the_next_step_and_a_killed_one_never_runs()
    {
        using var host = new HeadlessHost();
        int now = 0, killed = 0;
        Tweener.DelayedCall(0f, () => now++);
        var handle = Tweener.DelayedCall(0.5f, () => killed++);
        Assert.Equal(0, now);

        host.Step();
        Assert.Equal(1, now);
        handle.Kill();
        Assert.False(handle.IsActive);
        host.StepSeconds(1f);
        Assert.Equal(0, killed);
        Assert.Equal(1, now);
    }

    [Fact]
    public void Paused_tween_holds_its_place_until_played()
    {
        using var host = new HeadlessHost();
        var box = new Box();
        var tween = box.To(1f, 1f).SetEase(Ease.Linear);
        Step(host, 0.25f);
        // The half second spent paused is not caught up later: 0.25 before and 0.25 after make
        // 0.5.
        tween.Pause();
        Assert.False(tween.IsPlaying);
        Step(host, 0.5f);
        Assert.Equal(0.25f, box.Value, 5);
        tween.Play();
        Step(host, 0.25f);
        Assert.Equal(0.5f, box.Value, 5);
        Assert.Equal(0.5f, tween.Elapsed, 5);
    }

    [Fact]
    public void A_failing_setter_stops_only_its_tween_and_is_logged()
    {
        using var host = new HeadlessHost();
        var good = new Box();
        good.To(1f, 1f).SetEase(Ease.Linear);
        // The setter throws as soon as a step hands it a value. The second step shows that the
        // stopped tween is not tried again, since one error line is expected after both, while its
        // neighbour goes on to 0.75.
        var bad = Tweener.To(() => 0f, _ => throw new InvalidOperationException("broken"), 1f, 1f);

        Step(host, 0.5f);
        Step(host, 0.25f);
        Assert.False(bad.IsActive);
        Assert.Equal(0.75f, good.Value, 5);
        Assert.Equal(1, host.LogCapture.Lines(LogLevel.Error).Count(l => l.StartsWith("[Tween]") && l.Contains("broken")));
    }
}
