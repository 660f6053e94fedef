using System.Numerics;
using Rubout.Platform.Hosting;
using Rubout.Platform.Physics;
using Rubout.Platform.Scene;

namespace Rubout.Tests.Platform.Physics;

[Collection(HostCollection.Name)]
public sealed class AreaTests
{
    private static T Make<T>(string name, Vector3 position, Action<T>? set = null, Transform? parent = null) where T : Area, new()
    {
        var obj = new GameObject(name);
        if (parent is not null) obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = position;
        var area = obj.AddComponent<T>();
        set?.Invoke(area);
        return area;
    }

    [Fact]
    public void The_point_query_gives_the_topmost_area_by_layer_order_depth_and_scene_order()
    {
        using var host = new HeadlessHost();
        var low = Make<BoxArea>("low", Vector3.Zero, a => { a.Size = new Vector2(4, 4); a.SortingOrder = 1; });
        var high = Make<CircleArea>("high", Vector3.Zero, a => { a.Radius = 1; a.SortingOrder = 5; });
        var layered = Make<BoxArea>("layered", new Vector3(1.5f, 0, 0), a => { a.Size = new Vector2(1.5f, 1.5f); a.SortingLayer = 1; a.SortingOrder = -9; });
        var near = Make<BoxArea>("near", new Vector3(-1.5f, 1.5f, -1), a => a.SortingOrder = 1);
        // Same key as "low": the one later in the scene wins, a child after its parent's earlier sibling.
        var parent = new GameObject("parent").Transform;
        var later = Make<BoxArea>("later", new Vector3(-1.5f, -1.5f, 0), a => a.SortingOrder = 1, parent);
        var system = AreaSystem.For(host.Scene);

        Assert.Same(high, system.AreaAt(new Vector2(0.5f, 0.5f)));       // low and high
        Assert.Same(layered, system.AreaAt(new Vector2(1.5f, 0)));       // over low: a higher layer beats any order
        Assert.Same(near, system.AreaAt(new Vector2(-1.5f, 1.5f)));      // nearer z
        Assert.Same(later, system.AreaAt(new Vector2(-1.5f, -1.5f)));
        Assert.Same(low, system.AreaAt(new Vector2(1.8f, -1.8f)));
        Assert.Null(system.AreaAt(new Vector2(2.5f, 0)));
        Assert.Equal([layered, high, low], system.AreasAt(new Vector2(0.85f, 0.2f)));

        // Only live areas count: a disabled area and an inactive object drop out, and come back.
        high.Enabled = false;
        layered.GameObject.SetActive(false);
        Assert.Same(low, system.AreaAt(new Vector2(1.5f, 0)));
        high.Enabled = true;
        Assert.Same(high, Areas.Raycast(new Vector2(0.5f, 0.5f), Vector2.UnitY, 0));
        high.GameObject.Destroy();
        host.Step();
        Assert.Same(low, Areas.At(new Vector2(0.5f, 0.5f)));
    }

    [Theory]
    // A U open at the top: the notch between the arms is outside, the arms and the base are inside.
    [InlineData(0f, 0.5f, false)]
    [InlineData(0f, 0.95f, false)]
    [InlineData(-0.6f, 0.5f, true)]
    [InlineData(0.6f, 0.5f, true)]
    [InlineData(0f, -0.5f, true)]
    [InlineData(0f, -0.85f, false)]
    [InlineData(1.1f, 0f, false)]
    public void A_concave_polygon_leaves_its_notch_outside_under_any_transform(float x, float y, bool inside)
    {
        using var host = new HeadlessHost();
        var holder = new GameObject("holder");
        holder.Transform.Position = new Vector3(3, -2, 0);
        holder.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        holder.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        var u = Make<PolygonArea>("u", new Vector3(0.5f, 0.25f, 0), a =>
        {
            a.SetPoints([new(-0.8f, -0.8f), new(0.8f, -0.8f), new(0.8f, 0.8f), new(0.4f, 0.8f), new(0.4f, -0.3f), new(-0.4f, -0.3f), new(-0.4f, 0.8f), new(-0.8f, 0.8f)]);
            a.Offset = new Vector2(0.1f, 0);
        }, holder.Transform);
        u.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);

        // The same local point, taken through the area's own transform into the world.
        var world = u.Transform.TransformPoint(new Vector3(x + 0.1f, y, 0));
        Assert.Equal(inside, u.Contains(new Vector2(world.X, world.Y)));
        Assert.Equal(inside ? u : null, Areas.At(new Vector2(world.X, world.Y)));
    }

    [Fact]
    public void Rotated_and_scaled_boxes_and_circles_follow_their_transform()
    {
        using var host = new HeadlessHost();
        var box = Make<BoxArea>("box", new Vector3(2, 0, 0), a => { a.Size = new Vector2(2, 0.5f); a.Offset = new Vector2(1, 0); });
        box.Transform.LocalEulerAngles = new Vector3(0, 0, 90);        // the box now runs up from (2, 0) to (2, 2)
        var circle = Make<CircleArea>("circle", new Vector3(-2, 0, 0), a => a.Radius = 0.5f);
        circle.Transform.LocalScale = new Vector3(1, 3, 1);            // stays round, radius 1.5

        Assert.True(box.Contains(new Vector2(2.1f, 1.9f)));
        Assert.False(box.Contains(new Vector2(2.9f, 0.1f)));           // where the unrotated box would have been
        Assert.True(circle.Contains(new Vector2(-0.6f, 0)));
        Assert.False(circle.Contains(new Vector2(-2, 1.6f)));

        box.Transform.LocalPosition = new Vector3(5, 5, 0);            // moved later: the cached shape follows
        Assert.False(box.Contains(new Vector2(2.1f, 1.9f)));
        Assert.True(box.Contains(new Vector2(5, 6)));
    }

    [Fact]
    public void A_ray_meets_the_nearest_area_along_it()
    {
        using var host = new HeadlessHost();
        var far = Make<BoxArea>("far", new Vector3(5, 0, 0), a => a.SortingOrder = 9);
        var near = Make<CircleArea>("near", new Vector3(2, 0.3f, 0));
        var system = AreaSystem.For(host.Scene);

        Assert.Same(near, system.Raycast(Vector2.Zero, Vector2.UnitX, 10));
        Assert.Null(system.Raycast(Vector2.Zero, Vector2.UnitX, 1.4f));   // stops short of the circle
        Assert.Same(far, system.Raycast(new Vector2(5, -3), Vector2.UnitY, 3));
        Assert.Null(system.Raycast(Vector2.Zero, -Vector2.UnitX, 10));
    }

    private sealed class ContactLog : Component, IAreaContact
    {
        public readonly List<string> Events = [];
        public void OnAreaEnter(Area other) => Events.Add("enter " + other.Name);
        public void OnAreaLeave(Area other) => Events.Add("leave " + other.Name);
    }

    [Fact]
    public void A_mover_crossing_an_area_enters_and_leaves_once_each_and_both_sides_hear_it()
    {
        using var host = new HeadlessHost();
        var wall = Make<PolygonArea>("wall", Vector3.Zero, a => a.SetPoints([new(-0.5f, -2), new(0.5f, -2), new(0.5f, 2), new(-0.5f, 2)]));
        var wallLog = wall.GameObject.AddComponent<ContactLog>();
        var tip = Make<CircleArea>("tip", new Vector3(-3, 0, 0), a => { a.Radius = 0.1f; a.Mover = true; });
        var tipLog = tip.GameObject.AddComponent<ContactLog>();
        // Another area of the tip's own object never pairs with it.
        tip.GameObject.AddComponent<BoxArea>();

        for (var x = -3f; x <= 3f; x += 0.25f)
        {
            tip.Transform.Position = new Vector3(x, 0, 0);
            host.Step();
        }

        Assert.Equal(["enter wall", "leave wall"], tipLog.Events);
        Assert.Equal(["enter tip", "leave tip"], wallLog.Events);
    }

    private sealed class Dragger : Component
    {
        public Vector3 Target;
        // The last moment of the frame before contacts are compared.
        protected override void OnLateUpdate() => Transform.Position = Target;
    }

    [Fact]
    public void Contacts_see_this_frames_moves_and_end_when_an_area_goes_away()
    {
        using var host = new HeadlessHost();
        var hint = Make<BoxArea>("hint", Vector3.Zero);
        var hintLog = hint.GameObject.AddComponent<ContactLog>();
        var tip = Make<CircleArea>("tip", new Vector3(-3, 0, 0), a => a.Mover = true);
        var log = tip.GameObject.AddComponent<ContactLog>();
        var drag = tip.GameObject.AddComponent<Dragger>();
        drag.Target = new Vector3(-3, 0, 0);
        host.Step();

        drag.Target = Vector3.Zero;                     // moved in the after-update of this very frame
        host.Step();
        Assert.Equal(["enter hint"], log.Events);

        hint.Enabled = false;                           // turned off while touched: the pair ends once
        host.StepFrames(2);
        Assert.Equal(["enter hint", "leave hint"], log.Events);
        Assert.Equal(["enter tip", "leave tip"], hintLog.Events);

        hint.Enabled = true;
        host.Step();
        tip.GameObject.Destroy();
        host.StepFrames(2);
        // The destroyed tip's own components hear nothing more; the hint hears it go.
        Assert.Equal(["enter hint", "leave hint", "enter hint"], log.Events);
        Assert.Equal(["enter tip", "leave tip", "enter tip", "leave tip"], hintLog.Events);
    }
}
