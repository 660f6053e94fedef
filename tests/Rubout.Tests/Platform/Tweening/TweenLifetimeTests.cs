/*
 * Checks how tweens end and when they begin: stopped by handle or by target, with or without
 * callbacks, cut off by a destroyed object or a disposed host, and made or killed while a step is
 * under way. Tests start tweens, advance both clocks by exact fractions of a second, act in
 * between and then step further to show that nothing runs on. Callback counters and IsActive tell
 * a silent end from a completed one.
 */
using System.Numerics;
using Rubout.Platform.Hosting;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;
using Rubout.Platform.Tweening;

namespace Rubout.Tests.Platform.Tweening;

/// <summary>Killing, completing, per-target control, destroyed targets and tweens made or killed mid-step.</summary>
[Collection(HostCollection.Name)]
public sealed class TweenLifetimeTests
{
    private static void Step(HeadlessHost host, float seconds) => host.Step(realDelta: seconds, scaledDelta: seconds);

    /// <summary>
    /// Names the ways to stop a tween, through its handle or through its target. It is public
    /// because a public test method takes it as a parameter.
    /// </summary>
    public enum Stop { Kill, KillCompleting, Complete, CompleteSilently, KillTarget, KillTargetCompleting, CompleteTargetSilently }

    /// <summary>
    /// The columns are the way to stop, the x it leaves and the number of completion callbacks. The
    /// tween is stopped a quarter of the way to 10, so a plain kill leaves 2.5, and completing
    /// gives 10 whether or not the callback runs.
    /// </summary>
    [Theory]
    [InlineData(Stop.Kill, 2.5f, 0)]
    [InlineData(Stop.KillCompleting, 10f, 1)]
    [InlineData(Stop.Complete, 10f, 1)]
    [InlineData(Stop.CompleteSilently, 10f, 0)]
    [InlineData(Stop.KillTarget, 2.5f, 0)]
    [InlineData(Stop.KillTargetCompleting, 10f, 1)]
    [InlineData(Stop.CompleteTargetSilently, 10f, 0)]
    public void Kill_leaves_the_value_where_it_is_and_complete_sets_the_end(Stop stop, float expectedX, int expectedCompleted)
    {
        using var host = new HeadlessHost();
        var t = new GameObject("probe").Transform;
        var completed = 0;
        var tween = t.MoveLocalXTo(10f, 1f).SetEase(Ease.Linear).OnCompleted(() => completed++);
        Step(host, 0.25f);

        switch (stop)
        {
            case Stop.Kill: tween.Kill(); break;
            case Stop.KillCompleting: tween.Kill(complete: true); break;
            case Stop.Complete: tween.Complete(); break;
            case Stop.CompleteSilently: tween.Complete(withCallbacks: false); break;
            // Calls by target return how many tweens they stopped, which is just the one here.
            case Stop.KillTarget: Assert.Equal(1, Tweener.Kill(t)); break;
            case Stop.KillTargetCompleting: Assert.Equal(1, Tweener.Kill(t, complete: true)); break;
            case Stop.CompleteTargetSilently: Assert.Equal(1, Tweener.Complete(t, withCallbacks: false)); break;
        }
        Assert.False(tween.IsActive);
        Assert.Equal(expectedX, t.LocalPosition.X, 4);
        Assert.Equal(expectedCompleted, completed);

        // Once stopped, nothing runs again, whatever else is asked.
        tween.Complete();
        tween.Kill(complete: true);
        Step(host, 1f);
        Assert.Equal(expectedX, t.LocalPosition.X, 4);
        Assert.Equal(expectedCompleted, completed);
    }

    [Fact]
    public void Completing_an_endless_tween_ends_its_current_loop()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("probe").Transform;
        var completed = 0;
        var tween = t.MoveLocalYTo(1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnCompleted(() => completed++);
        // One loop forth and a quarter of the way back, so y is 0.75 and the current loop ends at
        // 0, not at the tween's target of 1.
        Step(host, 1.25f); // going back
        tween.Complete();
        Assert.Equal(0f, t.LocalPosition.Y);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Per_target_kill_stops_only_that_targets_tweens()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        a.MoveLocalTo(new Vector3(1, 1, 0), 1f);
        a.ScaleTo(2f, 1f);
        b.MoveLocalTo(new Vector3(1, 1, 0), 1f).SetEase(Ease.Linear);
        // This tween works on a local variable and names no target, so calls by target must pass
        // it by.
        var loose = 0f;
        Tweener.To(() => loose, v => loose = v, 1f, 1f).SetEase(Ease.Linear);
        Step(host, 0.25f);

        Assert.True(Tweener.IsTweening(a));
        // Both the move and the scaling count.
        Assert.Equal(2, Tweener.Kill(a));
        Assert.False(Tweener.IsTweening(a));
        var aPos = a.LocalPosition;
        Step(host, 0.25f);

        Assert.Equal(aPos, a.LocalPosition);
        Assert.Equal(0.5f, b.LocalPosition.X, 4);
        Assert.Equal(0.5f, loose, 4);
        Assert.Equal(0, Tweener.Kill(a));
        // A null target matches nothing; in particular it does not pick up the loose tween, which
        // has no target.
        Assert.Equal(0, Tweener.Kill(null));
    }

    [Fact]
    public void Per_target_pause_and_play()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a").Transform;
        a.MoveLocalXTo(1f, 1f).SetEase(Ease.Linear);
        Tweener.Pause(a);
        Assert.True(Tweener.IsTweening(a));
        // A paused tween still belongs to its target and only drops out when playing tweens alone
        // are asked for.
        Assert.False(Tweener.IsTweening(a, playingOnly: true));
        Step(host, 0.5f);
        Assert.Equal(0f, a.LocalPosition.X);
        Tweener.Play(a);
        Step(host, 0.5f);
        // The half second spent paused does not count, so after a second of steps the move is
        // halfway.
        Assert.Equal(0.5f, a.LocalPosition.X, 4);
    }

    [Fact]
    public void Tween_of_a_destroyed_object_ends_silently()
    {
        using var host = new HeadlessHost();
        var obj = new GameObject("doomed");
        var completed = 0;
        var move = obj.Transform.MoveTo(new Vector3(5, 0, 0), 1f).OnCompleted(() => completed++);
        // SetTarget ties the call to the object, so it ends with the object although it never
        // touches its transform.
        var call = Tweener.DelayedCall(0.75f, () => completed++).SetTarget(obj);
        Step(host, 0.25f);

        obj.Destroy();
        // This makes half a second, so the object is gone before the call falls due at 0.75; the
        // steps that follow run past both ends.
        Step(host, 0.25f); // the object goes at the end of this frame
        Step(host, 0.25f);
        Step(host, 1f);

        Assert.False(move.IsActive);
        Assert.False(call.IsActive);
        Assert.Equal(0, completed);
        Assert.Empty(host.LogCapture.Lines(LogLevel.Error));
        // The ended tweens are also taken out of the system, not just kept from calling back.
        Assert.Equal(0, Tweener.System.ActiveCount);
    }

    [Fact]
    public void Killing_from_inside_callbacks_is_safe()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("probe").Transform;
        var other = new GameObject("other").Transform;
        int updates = 0, loopsSeen = 0, completed = 0;

        // The callback has to name the tween it belongs to, so the variable must exist before the
        // tween is made. It runs only in a later step, when self has been set.
        ValueTween<float> self = null!;
        // The kill does not complete, so this tween adds one update and nothing to completed.
        self = t.MoveLocalXTo(1f, 1f).OnUpdated(() => { updates++; self.Kill(); }).OnCompleted(() => completed++);
        // Kills its own target's tweens, itself among them, and completes another target's tween.
        other.MoveLocalYTo(1f, 1f).OnCompleted(() => completed++);
        // The first step ends the first loop. The callback then completes the y move and kills the
        // very tween that is calling, without setting off another loop callback.
        var looper = other.MoveLocalXTo(1f, 0.25f).SetLoops(-1).OnLoopCompleted(() =>
        {
            loopsSeen++;
            Tweener.Kill(other, complete: true);
        });

        Step(host, 0.25f);
        Step(host, 0.25f);
        // The steps add up to 1.5 seconds, room for six loops if the looper had lived on.
        Step(host, 1f);

        Assert.Equal(1, updates);
        Assert.Equal(1, loopsSeen);
        Assert.Equal(1, completed); // the y move, completed by the kill
        Assert.Equal(1f, other.LocalPosition.Y);
        Assert.False(self.IsActive);
        Assert.False(looper.IsActive);
        Assert.Empty(host.LogCapture.Lines(LogLevel.Error));
    }

    [Fact]
    public void Tweens_made_during_a_step_start_stepping_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        var box = 0f;
        ValueTween<float>? second = null;
        // With no delay the call fires within the first step, so the new tween is made while the
        // system is stepping its tweens.
        Tweener.DelayedCall(0f, () => second = Tweener.To(() => box, v => box = v, 1f, 1f).SetEase(Ease.Linear));

        Step(host, 0.25f);
        Assert.NotNull(second);
        // The step that made the tween does not reach it, so it has not even started.
        Assert.False(second.HasStarted);
        Assert.Equal(0f, box);

        Step(host, 0.25f);
        // Only the second frame counts: 0.25 of a one second tween, not 0.5.
        Assert.Equal(0.25f, box, 5);
    }

    /// <summary>
    /// Makes one tween in its first update and, through ??=, none after that. The component is
    /// handed in as an argument, so the static lambdas need to capture nothing.
    /// </summary>
    private sealed class Starter : Component
    {
        public ValueTween<float>? Made;
        public float Value;
        protected override void OnUpdate()
        {
            Made ??= Tweener.To(this, static s => s.Value, static (s, v) => s.Value = v, 1f, 1f).SetEase(Ease.Linear);
        }
    }

    [Fact]
    public void Tween_made_in_an_update_counts_from_the_next_frame()
    {
        using var host = new HeadlessHost();
        var starter = new GameObject("starter").AddComponent<Starter>();
        host.Step(realDelta: 0.25f, scaledDelta: 0.25f); // the first update makes the tween
        Assert.NotNull(starter.Made);
        // The tween exists after this frame but has not moved, so the frame in which an update
        // makes it is not counted.
        Assert.Equal(0f, starter.Value);
        host.Step(realDelta: 0.25f, scaledDelta: 0.25f);
        Assert.Equal(0.25f, starter.Value, 5);
    }

    [Fact]
    public void A_new_host_starts_without_the_last_runs_tweens()
    {
        // Declared outside both hosts, so a call carried over from the first would still be
        // counted.
        var fired = 0;
        // The block disposes the first host before the second is made, with the call still pending
        // because no step has run.
        using (var first = new HeadlessHost())
        {
            Tweener.DelayedCall(0.1f, () => fired++);
            Assert.Equal(1, Tweener.System.ActiveCount);
        }
        using var second = new HeadlessHost();
        // Tweener.System is reached without naming a host, so this shows it holds nothing from the
        // run before.
        Assert.Equal(0, Tweener.System.ActiveCount);
        // Well past the 0.1 seconds of the old call, which would fire here if it had survived.
        second.StepSeconds(0.5f);
        Assert.Equal(0, fired);
    }
}
