/*
 * Checks the basic promises of tweens in three short runs: a move ends at its target and completes
 * once, delayed calls follow real time, and a sequence plays its parts in turn. Each test starts
 * tweens on a HeadlessHost, steps it with StepSeconds and reads values and callback counts just
 * before and after the moments that matter.
 */
using System.Numerics;
using Rubout.Platform;
using Rubout.Platform.Hosting;
using Rubout.Platform.Scene;
using Rubout.Platform.Time;
using Rubout.Platform.Tweening;

namespace Rubout.Tests.Platform.Tweening;

[Collection(HostCollection.Name)]
public sealed class TweenBasicsTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void Move_reaches_its_end_after_its_duration_and_completes_once()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("mover").Transform;
        var completed = 0;
        var tween = t.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnCompleted(() => completed++);

        host.StepSeconds(0.5f);
        Assert.Equal(5f, t.Position.X, 3);
        Assert.True(tween.IsActive);

        host.StepSeconds(0.5f);
        // Three more frames make up for rounding in the summed frame times and would reveal a
        // second completion.
        host.StepFrames(3);
        Assert.Equal(new Vector3(10, 0, 0), t.Position);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
        Assert.NotNull(host.Scene.GetSystem<TweenSystem>());
    }

    [Fact]
    public void Delayed_call_runs_after_real_time_even_with_the_game_clock_stopped()
    {
        using var host = new HeadlessHost();
        GameTime.TimeScale = 0;
        var fired = 0;
        var game = 0f;
        var real = 0f;
        // No SetRealTime is needed here: a delayed call runs on real time by itself, while a tween
        // does so only when told, as the next two show.
        Tweener.DelayedCall(0.5f, () => fired++);
        Tweener.To(() => game, v => game = v, 1f, 1f).SetEase(Ease.Linear);
        Tweener.To(() => real, v => real = v, 1f, 1f).SetEase(Ease.Linear).SetRealTime();

        host.StepSeconds(0.45f);
        Assert.Equal(0, fired);
        host.StepSeconds(0.1f);
        Assert.Equal(1, fired);
        Assert.Equal(0f, game);
        // 0.55 of a one second tween has passed; the range leaves room for whole frames.
        Assert.InRange(real, 0.5f, 0.6f);
    }

    [Fact]
    public void Sequence_plays_appended_parts_one_after_another()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("seq").Transform;
        var order = new List<string>();
        Tweener.Sequence()
            .Append(t.MoveLocalXTo(1, 0.5f).SetEase(Ease.Linear).OnCompleted(() => order.Add("x")))
            .AppendCallback(() => order.Add("cb"))
            .Append(t.MoveLocalYTo(1, 0.5f).SetEase(Ease.Linear).OnCompleted(() => order.Add("y")))
            .OnCompleted(() => order.Add("done"));

        host.StepSeconds(0.25f);
        Assert.Equal(0.5f, t.LocalPosition.X, 2);
        Assert.Equal(0f, t.LocalPosition.Y);
        // 0.75 seconds in all: x is done and y halfway through its own half second.
        host.StepSeconds(0.5f);
        Assert.Equal(1f, t.LocalPosition.X);
        Assert.Equal(0.5f, t.LocalPosition.Y, 2);
        // Passes the one second end by 0.05, so rounding cannot leave the last part unfinished.
        host.StepSeconds(0.3f);
        Assert.Equal(["x", "cb", "y", "done"], order);
    }
}
