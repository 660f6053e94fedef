/*
 * Checks what GameObject.Instantiate copies and what it shares. Each test builds a small tree,
 * puts a component with references on it, instantiates it and compares the copy with the source by
 * identity as well as by value. Figure covers references, lists and arrays, while Pose and Notes
 * cover serializable objects held by a Rig. Rig also counts its OnCreated calls in a static field,
 * which tells whether a copy came alive in the scene or stayed a template.
 */
using Rubout.Platform.Hosting;
using Rubout.Platform.Scene;

namespace Rubout.Tests.Platform;

[Collection(HostCollection.Name)]
public sealed class TemplateCopyTests
{
    private sealed class Figure : Component
    {
        /// <summary>
        /// In the test this points inside the copied tree and must be redirected, while the next
        /// field points outside it and must not be.
        /// </summary>
        public Transform? hand;
        public GameObject? outside;
        public List<Transform> parts = [];
        public string[] names = [];
        public int score;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_copy_points_inside_references_at_its_own_tree_and_keeps_outside_ones(bool fromTemplate)
    {
        using var host = new HeadlessHost();
        var stage = new GameObject("stage");
        var root = fromTemplate ? GameObject.CreateTemplate("Figure") : new GameObject("Figure");
        var arm = fromTemplate ? GameObject.CreateTemplate("arm") : new GameObject("arm");
        var hand = fromTemplate ? GameObject.CreateTemplate("hand") : new GameObject("hand");
        arm.Transform.SetParent(root.Transform);
        hand.Transform.SetParent(arm.Transform);
        var figure = root.AddComponent<Figure>();
        figure.hand = hand.Transform;
        figure.outside = stage;
        figure.parts = [arm.Transform, stage.Transform];
        figure.names = ["arm", "hand"];
        figure.score = 5;

        // Instantiate is given a component but copies its whole object tree, and returns the
        // matching component of the copy. The stage is both the new parent and an outside
        // reference, so being the parent must not get it remapped.
        var copy = GameObject.Instantiate(figure, stage.Transform);

        var copiedArm = copy.Transform.GetChild(0);
        var copiedHand = copiedArm.GetChild(0);
        Assert.NotSame(figure, copy);
        Assert.Same(copiedHand, copy.hand);
        Assert.Same(stage, copy.outside);
        Assert.NotSame(figure.parts, copy.parts);
        // One list mixes both kinds, so each element has to be decided on its own.
        Assert.Equal([copiedArm, stage.Transform], copy.parts);
        Assert.NotSame(figure.names, copy.names);
        Assert.Equal(["arm", "hand"], copy.names);
        Assert.Equal(5, copy.score);

        // The copy owns its lists: changing them leaves the template alone.
        copy.parts.Clear();
        copy.names[0] = "leg";
        Assert.Equal(2, figure.parts.Count);
        Assert.Equal("arm", figure.names[0]);
    }

    /// <summary>
    /// The generated hash code and ToString of a record follow Next, so on a ring they never end.
    /// Code that tracks poses must compare them by reference, as the test does with Same and
    /// NotSame.
    /// </summary>
    [Serializable]
    private sealed record Pose(string Name, float Angle)
    {
        public Transform? Joint { get; init; }
        public Pose? Next;   // records may point at each other, in a ring too
    }

    [Serializable]
    private sealed class Notes
    {
        public readonly int version = 1;
        public Dictionary<string, int> seen = new() { ["start"] = 0 };   // built while running, not copied
        public List<string> lines = [];
    }

    private sealed class Rig : Component
    {
        /// <summary>
        /// Static, so it adds up over every Rig and test; reset it before counting.
        /// </summary>
        public static int Made;
        public Pose? pose;
        public Notes notes = new();
        protected override void OnCreated() => Made++;
    }

    [Fact]
    public void Records_are_copied_whole_and_a_disabled_component_stays_disabled()
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("Rig");
        var joint = GameObject.CreateTemplate("joint");
        joint.Transform.SetParent(template.Transform);
        var rig = template.AddComponent<Rig>();
        rig.Enabled = false;
        var first = new Pose("wave", 30) { Joint = joint.Transform };
        first.Next = new Pose("rest", 0) { Next = first };
        rig.pose = first;
        rig.notes.lines.Add("hello");
        // Differs from the initial 0, so a 0 in the copy shows that its own initialiser filled the
        // dictionary and the 5 was not carried over.
        rig.notes.seen["start"] = 5;

        var copy = GameObject.Instantiate(rig);

        Assert.False(copy.Enabled);
        Assert.NotSame(first, copy.pose);
        Assert.Equal(("wave", 30f), (copy.pose!.Name, copy.pose.Angle));
        Assert.Same(copy.Transform.GetChild(0), copy.pose.Joint);
        Assert.Equal("rest", copy.pose.Next!.Name);
        // Two steps along Next lead back to the copied pose itself: the ring is closed within the
        // copy and does not lead into the source.
        Assert.Same(copy.pose, copy.pose.Next.Next);
        Assert.Equal(["hello"], copy.notes.lines);
        Assert.NotSame(rig.notes.lines, copy.notes.lines);
        Assert.Equal(1, copy.notes.version);
        Assert.Equal(0, copy.notes.seen["start"]);
    }

    [Fact]
    public void A_copy_placed_under_a_template_is_a_template_and_gets_no_moments()
    {
        using var host = new HeadlessHost();
        var level = GameObject.CreateTemplate("Level");
        var part = GameObject.CreateTemplate("part");
        part.AddComponent<Rig>();
        // Reset after AddComponent, so only calls made by the copying below are counted.
        Rig.Made = 0;

        var copy = GameObject.Instantiate(part, level.Transform);

        Assert.Null(copy.Scene);
        Assert.Same(level.Transform, copy.Transform.Parent);
        Assert.DoesNotContain(copy, host.Scene.Roots);
        Assert.Equal(0, Rig.Made);

        // The whole level enters the scene at once, the copy with it.
        GameObject.Instantiate(level);
        // Exactly one: the new level holds one copied part with one Rig, and the template level it
        // came from stays silent.
        Assert.Equal(1, Rig.Made);
    }
}
