/*
 * Checks the Transform hierarchy: how local position, angles and scale combine with the parent's
 * into world values, and how setting world values or changing the parent works back to local ones.
 * The first two tests share TurnedParent, whose turn and stretch make a wrong order of operations
 * visible in the numbers. The others cover angle ranges and rotation order, sibling order, and
 * which objects may become whose parent. A HeadlessHost is opened at the start of each test,
 * before the first object is made, so that objects have a scene to join.
 */
using System.Numerics;
using Rubout.Platform.Hosting;
using Rubout.Platform.Scene;

namespace Rubout.Tests.Platform;

[Collection(HostCollection.Name)]
public sealed class TransformTests
{
    /// <summary>
    /// Compares by distance, since values that pass through rotations carry float rounding; the
    /// limit holds for the whole vector and not for each axis.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>A parent at (2, 1), turned a quarter to the left, stretched 2 × 3.</summary>
    private static Transform TurnedParent()
    {
        var parent = new GameObject("parent").Transform;
        parent.LocalPosition = new Vector3(2, 1, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 3, 1);
        return parent;
    }

    [Fact]
    public void World_values_follow_a_turned_and_stretched_parent_and_setting_them_gives_the_local_ones_back()
    {
        using var host = new HeadlessHost();
        var parent = TurnedParent();
        var child = new GameObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(1, 1, 0);
        child.LocalEulerAngles = new Vector3(0, 0, 45);

        Near(new Vector3(-1, 3, 0), child.Position);   // stretched to (2, 3), turned to (−3, 2), moved by (2, 1)
        Assert.Equal(135f, child.EulerAngles.Z, 3);
        // The child's own scale is 1, so its world scale is just the parent's; the child's 45
        // degree turn does not mix the axes here.
        Near(new Vector3(2, 3, 1), child.LossyScale);

        child.Position = new Vector3(4, -1, 0);
        Near(new Vector3(4, -1, 0), child.Position);
        // The way back undoes the parent in reverse order: (4, −1) less (2, 1) is (2, −2), turned
        // a quarter to the right is (−2, −2), divided by (2, 3) is (−1, −2/3).
        Near(new Vector3(-1, -2f / 3f, 0), child.LocalPosition);

        // Moving the parent moves the child's world values, not its local ones.
        parent.LocalPosition += new Vector3(10, 0, 0);
        Near(new Vector3(14, -1, 0), child.Position);
        Near(new Vector3(-1, -2f / 3f, 0), child.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_place_or_the_local_values(bool worldPositionStays)
    {
        using var host = new HeadlessHost();
        var parent = TurnedParent();
        parent.LocalScale = new Vector3(2, 2, 1);   // uniform, so a turned child's world scale is exact
        var child = new GameObject("child").Transform;
        child.LocalPosition = new Vector3(3, 4, 0);
        child.LocalEulerAngles = new Vector3(0, 0, 30);
        child.LocalScale = new Vector3(4, 6, 1);

        child.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(3, 4, 0), child.Position);
            Assert.Equal(30f, child.EulerAngles.Z, 3);
            // World scale is kept by dividing out the parent's 2 × 2, so (4, 6) becomes a local
            // (2, 3); the angle likewise becomes 30 − 90 = −60, read as 300.
            Near(new Vector3(4, 6, 1), child.LossyScale);
            Near(new Vector3(2, 3, 1), child.LocalScale);
            Assert.Equal(300f, child.LocalEulerAngles.Z, 3);
        }
        else
        {
            Near(new Vector3(3, 4, 0), child.LocalPosition);
            // The local values now count from the parent: (3, 4) is stretched to (6, 8), turned to
            // (−8, 6) and moved by (2, 1), while the angles add up to 30 + 90.
            Near(new Vector3(-6, 7, 0), child.Position);
            Assert.Equal(120f, child.EulerAngles.Z, 3);
        }

        // And back to the root with the world place kept.
        var before = child.Position;
        child.SetParent(null);
        // Without a parent local and world place are the same, so the kept world position can be
        // read from the local one.
        Near(before, child.LocalPosition);
        Assert.Contains(child.GameObject, host.Scene.Roots);
    }

    [Fact]
    public void Angles_read_back_as_set_in_0_to_360_and_turns_add_up_the_chain()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").Transform;
        t.LocalEulerAngles = new Vector3(0, 0, -90);
        Assert.Equal(new Vector3(0, 0, 270), t.LocalEulerAngles);
        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI); // set as a rotation: read from it
        Assert.Equal(180f, t.LocalEulerAngles.Z, 3);

        // z, then x, then y: the angles of a rotation come back as the same rotation.
        var q = EulerMath.FromEuler(new Vector3(-40, 170, -100));
        t.LocalRotation = q;
        // A quaternion and its negative are the same rotation, hence the Abs. The angles read back
        // may differ from the ones put in, so the rotations are compared and not the numbers.
        Assert.True(MathF.Abs(Quaternion.Dot(q, EulerMath.FromEuler(t.LocalEulerAngles))) > 0.9999f);
        var v = new Vector3(1, 2, 3);
        // Worked out without EulerMath, because a round trip through it would also pass with a
        // wrong but consistent axis order.
        var byHand = Vector3.Transform(Vector3.Transform(Vector3.Transform(v,
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -100 * MathF.PI / 180)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, -40 * MathF.PI / 180)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, 170 * MathF.PI / 180));
        Near(byHand, Vector3.Transform(v, q));
    }

    [Fact]
    public void Sibling_order_moves_and_clamps()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent").Transform;
        var kids = Enumerable.Range(0, 3).Select(i => new GameObject("k" + i).Transform).ToArray();
        foreach (var k in kids) k.SetParent(parent);

        kids[2].SetAsFirstSibling();
        // An index past the end means the last place: k2, k0, k1 after the first move becomes k2,
        // k1, k0, and k0 reports 2 and not 99.
        kids[0].SetSiblingIndex(99);
        Assert.Equal(["k2", "k1", "k0"], parent.Children.Select(c => c.Name));
        Assert.Equal(2, kids[0].SiblingIndex);
        Assert.Same(kids[1], parent.Find("k1"));
    }

    /// <summary>
    /// Counts enables, to show that a template's component comes alive once, when the template
    /// joins the scene.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Enables;
        protected override void OnEnabled() => Enables++;
    }

    [Fact]
    public void A_template_joins_the_scene_under_a_scene_parent_but_a_scene_object_never_leaves_it()
    {
        using var host = new HeadlessHost();
        var stage = new GameObject("stage").Transform;
        var template = GameObject.CreateTemplate("template");
        var counter = template.AddComponent<Counter>();

        template.Transform.SetParent(stage);
        Assert.Same(host.Scene, template.Scene);
        // Joining the scene enables the component exactly once.
        Assert.Equal(1, counter.Enables);

        var elsewhere = GameObject.CreateTemplate("elsewhere").Transform;
        var gone = new GameObject("gone");
        gone.Destroy();
        // Destroy takes effect during a step, so without this one the object would still be
        // present when it is offered as a parent below.
        host.Step();
        var child = new GameObject("child").Transform;
        // Makes the chain stage, template, child, so that stage under child would close a loop.
        child.SetParent(template.Transform);

        Assert.Throws<InvalidOperationException>(() => child.SetParent(elsewhere));
        Assert.Throws<InvalidOperationException>(() => child.SetParent(gone.Transform));
        Assert.Throws<InvalidOperationException>(() => stage.SetParent(child));   // its own descendant
        // Refused before anything moved.
        Assert.Same(template.Transform, child.Parent);
        Assert.Equal([child], template.Transform.Children);
        Assert.Same(host.Scene, child.GameObject.Scene);
        Assert.Empty(elsewhere.Children);
        // Only stage is a root: template and child hang below it, gone has been removed, and
        // elsewhere is a template that never joined the scene.
        Assert.Equal([stage.GameObject], host.Scene.Roots);
    }
}
