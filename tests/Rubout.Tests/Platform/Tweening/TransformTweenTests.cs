/*
 * Checks the tweens that act on a Transform: moves along one axis, scaling, rotation and shaking.
 * The tests set a start pose, make the tween, advance both clocks through Step and compare the
 * pose with values worked out by hand. Steps are fractions such as 1/8 or 1/64 that are exact in
 * binary, so a tween's end is met without drift. Shake plays a whole seeded shake and returns its
 * path, which the last test compares and measures.
 */
using System.Numerics;
using Rubout.Platform.Hosting;
using Rubout.Platform.Scene;
using Rubout.Platform.Tweening;

namespace Rubout.Tests.Platform.Tweening;

[Collection(HostCollection.Name)]
public sealed class TransformTweenTests
{
    private static void Step(HeadlessHost host, float seconds) => host.Step(realDelta: seconds, scaledDelta: seconds);

    [Fact]
    public void One_axis_moves_change_only_their_axis_in_world_or_local_terms()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        var world = new GameObject("world").Transform;
        world.SetParent(parent, false);
        world.LocalPosition = new Vector3(0, 3, 4);
        var local = new GameObject("local").Transform;
        local.SetParent(parent, false);
        local.LocalPosition = new Vector3(0, 3, 4);

        world.MoveXTo(12f, 1f);
        local.MoveLocalXTo(1f, 1f);
        // One step covers the whole duration, so the default ease has no say in where the moves
        // end.
        Step(host, 1f);

        // World x 12 under a parent at 10 is local 2, and local x 1 is world 11; y and z keep
        // their 3 and 4 in both.
        Assert.Equal(new Vector3(2, 3, 4), world.LocalPosition);
        Assert.Equal(new Vector3(11, 3, 4), local.Position);
        Assert.False(Tweener.IsTweening(world));
        Assert.False(Tweener.IsTweening(local));
    }

    [Fact]
    public void Scale_tweens_are_local_and_uniform_or_per_axis()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("s").Transform;
        t.ScaleTo(2f, 1f).SetEase(Ease.Linear);
        var u = new GameObject("u").Transform;
        u.ScaleXTo(0f, 1f).SetEase(Ease.Linear);
        Step(host, 0.5f);
        Assert.Equal(new Vector3(1.5f), t.LocalScale);
        Assert.Equal(new Vector3(0.5f, 1, 1), u.LocalScale);
    }

    /// <summary>
    /// The columns are mode, start, target and the angle a quarter of the way through. From 10 to
    /// 200 the short way is −170, a quarter of it −42.5, which gives −32.5, read back as 327.5. By
    /// the numbers, 350 to 10 is −340, a quarter of it −85, which gives 265.
    /// </summary>
    [Theory]
    [InlineData(RotateMode.Shortest, 350f, 10f, 355f)]     // through 0, not round the long way
    [InlineData(RotateMode.Beyond360, 350f, 10f, 265f)]    // the numbers as given, down through 180
    [InlineData(RotateMode.Shortest, 0f, 720f, 0f)]        // already there
    [InlineData(RotateMode.Beyond360, 0f, 720f, 180f)]     // two full turns
    [InlineData(RotateMode.Shortest, 10f, 200f, 327.5f)]   // −170 is shorter than +190
    public void Rotation_turns_the_short_way_or_by_the_numbers(RotateMode mode, float from, float to, float atQuarter)
    {
        using var host = new HeadlessHost();
        var t = new GameObject("r").Transform;
        t.LocalEulerAngles = new Vector3(0, 0, from);
        t.RotateLocalTo(new Vector3(0, 0, to), 1f, mode).SetEase(Ease.Linear);

        Step(host, 0.25f);
        Assert.Equal(atQuarter, t.LocalEulerAngles.Z, 2);
        Step(host, 0.75f);
        // Angles read back from 0 up to 360, so the target is brought into that range first: 720
        // becomes 0. Adding 360 before the second remainder would also bring a negative target
        // into range.
        Assert.Equal(((to % 360) + 360) % 360, t.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Endless_spin_by_a_relative_turn_keeps_turning_and_counted_loops_end()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("spin").Transform;
        var done = 0;
        // A turn of −360 in half a second is −90 per eighth, so the steps below reach −90, −270,
        // −450 and −720, read back as 270, 90, 270 and 0.
        var spin = t.RotateLocalTo(new Vector3(0, 0, -360), 0.5f, RotateMode.Beyond360)
            .SetRelative().SetEase(Ease.Linear).SetLoops(2, LoopType.Incremental).OnCompleted(() => done++);

        Step(host, 0.125f);
        Assert.Equal(270f, t.LocalEulerAngles.Z, 2);
        Step(host, 0.25f);
        Assert.Equal(90f, t.LocalEulerAngles.Z, 2);
        Step(host, 0.25f);  // second turn, a quarter in
        Assert.Equal(270f, t.LocalEulerAngles.Z, 2);
        // In the second loop the end value is still that of the first turn; the incremental shift
        // is not written into it.
        Assert.Equal(new Vector3(0, 0, -360), spin.EndValue);
        Step(host, 0.375f);
        Assert.Equal(1, done);
        Assert.Equal(0f, t.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void World_rotation_under_a_turned_parent()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent").Transform;
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        var child = new GameObject("child").Transform;
        child.SetParent(parent, false);
        child.RotateTo(new Vector3(0, 0, 135), 1f);
        Step(host, 1f);
        Assert.Equal(135f, child.EulerAngles.Z, 2);
        // The parent already gives 90 of the 135 degrees, which leaves 45 for the child.
        Assert.Equal(45f, child.LocalEulerAngles.Z, 2);
    }

    /// <summary>
    /// Plays one shake of a second on a fresh object at (3, 4, 5) and returns its position after
    /// each of 64 steps. The steps add up to exactly 1, so the last entry is the finished shake and
    /// none is left running for the next call.
    /// </summary>
    private static List<Vector3> Shake(HeadlessHost host, int seed, bool fadeOut, bool snapping, float strength = 0.5f)
    {
        // The generator is shared by all of Tweener, so it is seeded anew before each shake;
        // otherwise a second run would carry on from the numbers the first one left.
        Tweener.Random = new Random(seed);
        var t = new GameObject("shaken").Transform;
        t.LocalPosition = new Vector3(3, 4, 5);
        t.ShakePosition(1f, strength, 10, 90, snapping, fadeOut);
        var path = new List<Vector3>();
        for (int i = 0; i < 64; i++)
        {
            Step(host, 1f / 64);
            path.Add(t.LocalPosition);
        }
        return path;
    }

    [Fact]
    public void Shake_is_repeatable_with_a_seed_stays_within_its_strength_fades_and_ends_where_it_began()
    {
        using var host = new HeadlessHost();
        var origin = new Vector3(3, 4, 5);
        var a = Shake(host, 7, fadeOut: true, snapping: false);
        var b = Shake(host, 7, fadeOut: true, snapping: false);
        var c = Shake(host, 8, fadeOut: true, snapping: false);

        // Compared without tolerance, entry by entry: the same seed has to give the very same
        // path.
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.Equal(origin, a[^1]);
        var offsets = a.Select(p => (p - origin).Length()).ToList();
        Assert.All(offsets, d => Assert.InRange(d, 0, 0.5f + 1e-4f));
        Assert.All(a, p => Assert.Equal(5f, p.Z));
        // A shake that hardly moved would also stay within its strength, so a real swing is asked
        // for too.
        Assert.True(offsets.Max() > 0.3f);
        // Compares the largest offset of the last quarter with that of the first, as single
        // samples may be small at any time.
        Assert.True(offsets.Skip(48).Max() < offsets.Take(16).Max());

        var steady = Shake(host, 7, fadeOut: false, snapping: false).Select(p => (p - origin).Length()).ToList();
        // Without fading, the swing is still near full strength late on. Samples 49 to 60 are used
        // and the last four left out, so the check does not depend on how the shake ends.
        Assert.True(steady.Skip(48).Take(12).Max() > 0.4f);

        // Strength 3 gives offsets that survive rounding to whole units; anything below half a
        // unit would round back to the origin, whose coordinates are whole.
        var snapped = Shake(host, 7, fadeOut: false, snapping: true, strength: 3f);
        Assert.All(snapped, p => Assert.Equal(p, new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z))));
        // A shake rounded away to nothing would pass the check above, so at least one sample has
        // to differ from the origin.
        Assert.Contains(snapped, p => p != origin);
    }
}
