/*
 * Tests the Transform extension methods and ShapeTransform by running them in a headless host and
 * reading the transform back. Setters are checked at once, while tweens are checked after stepping
 * the host to chosen moments, so the step lengths are part of each test. Callbacks count into a
 * local to show that they ran once or not yet. Missing transforms, whether null or destroyed, have
 * tests of their own because the methods accept both.
 */
using System.Numerics;
using Rubout.Core;
using Rubout.Platform.Hosting;
using Rubout.Platform.Scene;
using Rubout.Platform.Tweening;

namespace Rubout.Tests.Core;

[Collection(HostCollection.Name)]
public sealed class TransformExtendTests
{
    private const float Frame = 1f / 60f;

    private static Transform NewTransform(string name = "t") => new GameObject(name).Transform;

    /// <summary>
    /// The range is above -180 up to and including 180: 181 becomes 181 - 360 = -179 and 270
    /// becomes -90, while 180 stays 180.
    /// </summary>
    [Theory]
    [InlineData(270f, -90f)]
    [InlineData(-90f, -90f)]
    [InlineData(180f, 180f)]
    [InlineData(181f, -179f)]
    [InlineData(90f, 90f)]
    [InlineData(0f, 0f)]
    public void Local_rotation_reads_z_in_the_half_open_range_around_zero(float set, float expected)
    {
        using var host = new HeadlessHost();
        var t = NewTransform();
        t.SetLocalRotation(new Vector3(0, 0, set));
        Assert.Equal(expected, t.GetLocalRotation().Z, 3);
    }

    [Fact]
    public void World_setters_change_one_part_through_the_parent_and_keep_the_rest()
    {
        using var host = new HeadlessHost();
        var parent = NewTransform("parent");
        parent.LocalPosition = new Vector3(10, 20, 0);
        var t = NewTransform();
        t.SetParent(parent);
        t.SetLocalPosition(1, 2, 3);
        t.SetLocalRotation(new Vector3(0, 0, 30));

        // The child starts at world (11, 22, 3). Setting world x to 5 gives local x 5 - 10 = -5
        // and leaves y and z alone. The parent is not rotated, so a world angle of 45 is also the
        // local one, replacing 30.
        t.SetX(5);
        t.SetRotation2D(45);

        Assert.Equal(new Vector3(-5, 2, 3), t.LocalPosition);
        Assert.Equal(new Vector3(5, 22, 3), t.Position);
        Assert.Equal(45, t.GetLocalRotation2D(), 3);
    }

    [Fact]
    public void A_shape_moves_only_the_transforms_it_is_given_and_skips_missing_ones()
    {
        using var host = new HeadlessHost();
        var shape = new GameObject("shape").AddComponent<ShapeTransform>();
        shape.posList = [.. Enumerable.Range(1, 3).Select(i => { var p = NewTransform("p" + i); p.LocalPosition = new Vector3(i, i, 0); return p; })];
        var a = NewTransform("a");
        var gone = NewTransform("gone");
        gone.GameObject.Destroy();
        host.Step();

        // Three kinds of missing input go through one chain: a null entry, a destroyed transform
        // and a null list. Each call returns the shape, which is what allows the chaining.
        Assert.Same(shape, shape.SetChildPos([a, null]).SetChildPos([gone]).SetChildPos(null));

        Assert.Equal(new Vector3(1, 1, 0), a.LocalPosition);
        Assert.Equal(Vector3.Zero, gone.LocalPosition);
        Assert.Equal(3, shape.totalPos);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clearing_children_sends_pooled_ones_back_and_destroys_the_rest(bool componentForm)
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("Item");
        template.CreatePool();
        var list = NewTransform("list");
        var pooled = template.Spawn(list);
        var plain = new GameObject("plain");
        plain.Transform.SetParent(list);

        // Both methods must behave alike, so the flag merely picks which one runs.
        var returned = componentForm ? list.RecycleChild() : list.ClearChild();

        Assert.Same(list, returned);
        // The list is empty straight after the call, before any step, whereas the plain child is
        // checked as destroyed after one.
        Assert.Equal(0, list.ChildCount);
        Assert.Equal([pooled], template.GetPooled());
        Assert.False(pooled.ActiveSelf);
        host.Step();
        Assert.True(plain.IsDestroyed);
        Assert.False(pooled.IsDestroyed);
    }

    [Theory]
    [InlineData(2, 1.0f, true)]
    [InlineData(-1, 5.0f, false)]
    public void DoRotate_turns_clockwise_a_full_turn_per_loop(int loop, float seconds, bool ends)
    {
        using var host = new HeadlessHost();
        var t = NewTransform();
        var done = 0;
        t.DoRotate(0.5f, loop, () => done++);

        var turned = 0f;
        var last = t.GetLocalRotation2D();
        // One turn takes 0.5 seconds, so two loops take 1 second or 60 frames; the 2 added frames
        // carry the run past the end. The endless case runs 302 frames.
        for (int i = 0; i < Math.Round(seconds / Frame) + 2; i++)
        {
            host.Step(Frame);
            var now = t.GetLocalRotation2D();
            var step = now - last;
            // The angle is read wrapped, so a small clockwise step across the seam looks like a
            // jump: from -174 to 174 is 348, and 348 - 360 gives the true -12. This holds as long
            // as one frame turns less than half a circle.
            if (step > 180) step -= 360;
            if (step < -180) step += 360;
            turned += step;
            last = now;
        }

        if (ends)
        {
            Assert.Equal(-360f * loop, turned, 1);
            Assert.Equal(1, done);
            Assert.False(Tweener.IsTweening(t));
        }
        else
        {
            // After 5 seconds an endless spin should be near -3600 degrees; the 30 allows for
            // frame timing, so the limit is -3570.
            Assert.True(turned < -360f * seconds / 0.5f + 30);
            Assert.Equal(0, done);
            Assert.True(Tweener.IsTweening(t));
        }
    }

    [Fact]
    public void DoJump_rises_and_comes_back_then_reports()
    {
        using var host = new HeadlessHost();
        var t = NewTransform();
        t.SetLocalPosition(0, 2, 0);
        var done = 0;
        t.DoJump(0.5f, loop: 2, detalY: 0.35f, onAnimationDone: () => done++, resetLocal: true);
        // resetLocal drops the starting height of 2 to 0 in the call itself, before a frame has
        // run.
        Assert.Equal(0, t.LocalPosition.Y);

        var highest = 0f;
        // Two jumps of 0.5 seconds last 60 frames. 58 frames stop just short of the end, and the 4
        // that follow pass it.
        for (int i = 0; i < 58; i++)
        {
            host.Step(Frame);
            highest = MathF.Max(highest, t.LocalPosition.Y);
        }
        Assert.Equal(0, done);
        host.StepFrames(4, Frame);

        // Frames sample the curve and may miss its exact top, so the peak is compared to two
        // decimals.
        Assert.Equal(0.35f, highest, 2);
        Assert.Equal(0, t.LocalPosition.Y, 4);
        Assert.Equal(1, done);
    }

    [Fact]
    public void DoScale_pulses_up_and_back_within_its_time_plus_delay_and_stops_other_tweens_first()
    {
        using var host = new HeadlessHost();
        var t = NewTransform();
        var move = t.MoveLocalXTo(10, 1);
        t.DoScale(scaleFrom: 0.9f, scaleTo: 1.05f, timeAnimation: 0.25f, delayTime: 0.05f);
        Assert.False(move.IsActive);

        // The pulse ends at 0.05 + 0.25 = 0.30 seconds, so it is still running at 0.28 and over at
        // 0.32. It comes to rest on scaleFrom, 0.9, not on the scale the transform had before.
        host.StepSeconds(0.28f, 0.01f);
        Assert.True(Tweener.IsTweening(t));
        host.StepSeconds(0.04f, 0.01f);

        Assert.False(Tweener.IsTweening(t));
        Assert.Equal(new Vector3(0.9f), t.LocalScale);
    }

    [Fact]
    public void DoScale_reaches_its_peak_when_the_way_up_ends()
    {
        using var host = new HeadlessHost();
        var t = NewTransform();
        t.DoScale(timeAnimation: 1f, delayTime: 0.1f);
        // The way up takes 0.35 of the animation time, after the delay: 0.1 + 0.35 = 0.45 seconds.
        // The next 0.7 seconds pass the end at 1.1, where the scale is back at 1.
        host.StepSeconds(0.1f + 0.35f, 0.05f);
        Assert.Equal(1.05f, t.LocalScale.X, 3);
        host.StepSeconds(0.7f, 0.05f);
        Assert.Equal(1f, t.LocalScale.X, 4);
    }

    [Fact]
    public void DoMoveZ_goes_out_and_back_and_reports_at_the_end()
    {
        using var host = new HeadlessHost();
        var t = NewTransform();
        t.SetLocalZ(7);
        var done = 0;
        t.DoMoveZ(from: 0, to: -100, timeAnimation: 1f, delayTime: 0f, autoRevese: true, onDone: () => done++);
        // The from value is applied in the call itself, replacing the 7 before a frame has run.
        Assert.Equal(0, t.LocalPosition.Z);

        // The way out takes 0.7 of the time and the way back the remaining 0.3, so z is at its far
        // point here and home again by 1.05 seconds.
        host.StepSeconds(0.7f, 0.05f);
        Assert.Equal(-100, t.LocalPosition.Z, 2);
        host.StepSeconds(0.35f, 0.05f);
        Assert.Equal(0, t.LocalPosition.Z, 4);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Motions_stand_still_while_the_game_clock_is_stopped()
    {
        using var host = new HeadlessHost();
        var t = NewTransform();
        t.DoJump(0.5f, loop: -1);
        host.StepSeconds(0.1f);
        // Must be sampled in mid-air: a jump that had not begun would also stand still and prove
        // nothing, hence the check that follows.
        var midJump = t.LocalPosition.Y;
        Assert.True(midJump > 0.05f, $"the jump has not started: y = {midJump}");

        host.Engine.Clock.TimeScale = 0;
        host.StepSeconds(1);
        Assert.Equal(midJump, t.LocalPosition.Y);

        host.Engine.Clock.TimeScale = 1;
        host.StepSeconds(0.05f);
        Assert.NotEqual(midJump, t.LocalPosition.Y);
    }

    [Theory]
    [InlineData("DoScale")]
    [InlineData("DoMoveZ")]
    [InlineData("DoRotateZ")]
    public void A_missing_transform_is_logged_by_name_and_nothing_moves(string motion)
    {
        using var host = new HeadlessHost();
        var gone = NewTransform("Hand");
        gone.GameObject.Destroy();
        host.Step();

        Run(motion, gone);
        Run(motion, null);

        // A destroyed transform still gives its name to the message; a null one leaves the name
        // blank, which is why two spaces stand before NULL.
        Assert.True(host.LogCapture.Contains("[TransformExtend] " + motion + ": Hand NULL"));
        Assert.True(host.LogCapture.Contains("[TransformExtend] " + motion + ":  NULL"));
        Assert.Equal(0, Tweener.System.ActiveCount);

        static void Run(string motion, Transform? t)
        {
            var tween = motion switch
            {
                "DoScale" => t.DoScale(),
                "DoMoveZ" => t.DoMoveZ(),
                _ => t.DoRotateZ(),
            };
            Assert.Null(tween);
        }
    }

    [Fact]
    public void Missing_transforms_are_ignored_quietly_by_the_looping_and_shaking_motions()
    {
        using var host = new HeadlessHost();
        // The extension methods need a typed receiver, so the null is held in a Transform
        // variable.
        Transform? none = null;
        Assert.Null(none.DoRotate());
        Assert.Null(none.DoJump());
        Assert.Null(none.DoShakeScreen(0.5f, 1f));
        Assert.Empty(host.LogCapture.Entries);
    }

    [Fact]
    public void A_shake_leaves_running_tweens_alone_and_ends_where_it_began()
    {
        using var host = new HeadlessHost();
        var t = NewTransform();
        t.SetLocalPosition(3, 4, 0);
        var spin = t.DoRotate(1f);
        var done = 0;
        t.DoShakeScreen(0.5f, 2f, onDone: () => done++);
        host.StepSeconds(0.25f);
        Assert.NotEqual(new Vector3(3, 4, 0), t.LocalPosition);
        // The shake is over at 0.5 seconds and the total is now 0.6. The spin started before it
        // must still be active, unlike with DoScale, which stops earlier tweens.
        host.StepSeconds(0.35f);

        Assert.True(spin!.IsActive);
        Assert.Equal(1, done);
        Assert.Equal(new Vector3(3, 4, 0), t.LocalPosition);
    }

    [Fact]
    public void SetChildPos_copies_as_many_positions_as_it_is_given_and_skips_missing_entries()
    {
        using var host = new HeadlessHost();
        var shape = new GameObject("shape").AddComponent<ShapeTransform>();
        for (int i = 0; i < 3; i++)
        {
            var point = NewTransform("p" + i);
            point.LocalPosition = new Vector3(i + 1, 0, 0);
            shape.posList.Add(point);
        }
        var a = NewTransform("a");
        var b = NewTransform("b");
        var c = NewTransform("c");
        var d = NewTransform("d");
        d.LocalPosition = new Vector3(0, 9, 0);

        var result = shape.SetChildPos([a, null]);
        Assert.Same(shape, result);
        Assert.Equal(new Vector3(1, 0, 0), a.LocalPosition);

        // Positions pair up by index, and a null entry still uses up its slot: b gets the second
        // point, c the third. No point is left for d, which keeps (0, 9, 0).
        shape.SetChildPos([null, b, c, d]);
        shape.SetChildPos(null);
        Assert.Equal(3, shape.totalPos);
        Assert.Equal(new Vector3(2, 0, 0), b.LocalPosition);
        Assert.Equal(new Vector3(3, 0, 0), c.LocalPosition);
        Assert.Equal(new Vector3(0, 9, 0), d.LocalPosition);
    }
}
