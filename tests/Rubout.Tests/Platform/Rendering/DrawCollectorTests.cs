/*
 * Checks the draw list the engine hands to its renderer each frame. Scenes are built in a headless
 * host, stepped, and read back from the last frame: World holds the commands of sprites, lines and
 * shapes, sorted by their keys, and Overlay holds those of the test drawables in tree order. Mark
 * and Clip label their commands with a number so that the order can be read back, and Broken
 * throws instead of drawing. A change to the scene shows only in a frame stepped after it.
 */
using System.Numerics;
using Rubout.Platform;
using Rubout.Platform.Hosting;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;
using CameraComponent = Rubout.Platform.Camera.Camera;

namespace Rubout.Tests.Platform.Rendering;

[Collection(HostCollection.Name)]
public sealed class DrawCollectorTests
{
    /// <summary>
    /// The name doubles as the picture's path, which is how WorldNames tells the commands apart.
    /// The depth is local, so under a parent it adds to the parent's.
    /// </summary>
    private static SpriteRenderer SpriteAt(string name, int layer, int order, float z, Transform? parent = null)
    {
        var obj = new GameObject(name);
        if (parent is not null) obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = new Vector3(0, 0, z);
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(new ImageAsset(name, 10, 10));
        r.SortingLayer = layer;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// Fit for frames that hold only sprites, since it reads a picture from each command.
    /// </summary>
    private static string[] WorldNames(HeadlessHost host) => host.Renderer.LastFrame.World.Select(c => c.Image!.Path).ToArray();

    [Fact]
    public void World_commands_sort_by_layer_then_order_then_farther_z_and_keep_visit_order_on_ties()
    {
        using var host = new HeadlessHost();
        var root = SpriteAt("root", 0, 0, 0);
        SpriteAt("child-a", 0, 0, 0, root.Transform);   // same key as root: after it, depth first
        SpriteAt("top-layer", 2, -5, 0);
        SpriteAt("order-3", 0, 3, 0);
        SpriteAt("far", 0, 1, 5);
        SpriteAt("near", 0, 1, -5);
        SpriteAt("back-layer", -1, 100, -100);
        SpriteAt("tie-last", 0, 0, 0);
        host.Step();

        // Layer decides first: order 100 in layer -1 still comes first, and order -5 in layer 2
        // still last. Within layer 0 the orders run 0, 1, 3, and at order 1 depth 5 goes before
        // -5, so that the nearer sprite is painted over the farther one.
        Assert.Equal(["back-layer", "root", "child-a", "tie-last", "far", "near", "order-3", "top-layer"], WorldNames(host));
    }

    [Fact]
    public void Each_frame_that_draws_keeps_its_own_list()
    {
        using var host = new HeadlessHost();
        var a = SpriteAt("a", 0, 0, 0);
        host.Step();
        // Kept across the later steps, to show that a frame's list is not cleared or refilled for
        // the next one.
        var first = host.Renderer.LastFrame;
        SpriteAt("b", 0, 1, 0);
        host.Step();
        Assert.Equal(["a"], first.World.Select(c => c.Image!.Path));
        Assert.Equal(["a", "b"], WorldNames(host));

        a.GameObject.Destroy();
        GameObject.Find("b")!.Destroy();
        host.StepFrames(3);
        Assert.Equal(0, host.Renderer.LastFrame.WorldCount);
        // One frame a step, 1 + 1 + 3, so the frames with nothing to draw count as well.
        Assert.Equal(5, host.Renderer.FramesRendered);
        Assert.Equal(["a"], first.World.Select(c => c.Image!.Path));
    }

    [Fact]
    public void Inactive_objects_and_disabled_renderers_draw_nothing()
    {
        using var host = new HeadlessHost();
        var parent = SpriteAt("parent", 0, 0, 0);
        // The child is active and enabled itself; only its parent's state can hide it.
        SpriteAt("under-inactive", 0, 0, 0, SpriteAt("inactive", 0, 0, 0).Transform);
        GameObject.Find("inactive")!.SetActive(false);
        SpriteAt("disabled", 0, 0, 0, parent.Transform).Enabled = false;
        // Fully transparent, it could not change the picture, so no command is made for it.
        SpriteAt("no-alpha", 0, 0, 0).Color = Color.White.WithAlpha(0);
        new GameObject("no-sprite").AddComponent<SpriteRenderer>();
        host.Step();
        Assert.Equal(["parent"], WorldNames(host));
    }

    /// <summary>Adds an overlay rect tagged by its size; as a scope it also clips its children.</summary>
    private class Mark : Component, IDrawable
    {
        /// <summary>
        /// Travels in the command's Size.X, where the test reads it back; it is a label here, not a
        /// real width.
        /// </summary>
        public float Id;
        public virtual void Draw(DrawContext context) =>
            context.List.AddOverlay(new DrawCommand { Kind = DrawKind.Rect, Size = new(Id, 0) });
    }

    /// <summary>
    /// Draw opens the scope before the children are visited and EndDraw closes it after them. Both
    /// commands carry the same Id, so a begin can be matched with its end.
    /// </summary>
    private sealed class Clip : Mark, IDrawableScope
    {
        public override void Draw(DrawContext context) =>
            context.List.AddOverlay(new DrawCommand { Kind = DrawKind.ClipBegin, Size = new(Id, 0) });

        public void EndDraw(DrawContext context) =>
            context.List.AddOverlay(new DrawCommand { Kind = DrawKind.ClipEnd, Size = new(Id, 0) });
    }

    private static T Add<T>(float id, Transform? parent) where T : Mark, new()
    {
        var obj = new GameObject("m" + id);
        if (parent is not null) obj.Transform.SetParent(parent, false);
        var mark = obj.AddComponent<T>();
        // Setting this after AddComponent is early enough, because drawing waits for the next
        // step.
        mark.Id = id;
        return mark;
    }

    [Fact]
    public void Overlay_goes_depth_first_in_sibling_order_and_scopes_close_after_their_children()
    {
        using var host = new HeadlessHost();
        var panel = Add<Clip>(1, null);
        var inner = Add<Clip>(2, panel.Transform);
        Add<Mark>(3, inner.Transform);
        var second = Add<Mark>(4, panel.Transform);
        Add<Mark>(5, null);
        // Two scopes on one object close in reverse order.
        var twin = Add<Clip>(6, null);
        twin.GameObject.AddComponent<Clip>().Id = 7;
        second.Transform.SetSiblingIndex(0);   // now before 'inner'
        host.Step();

        // The order comes from the tree alone: 4 was added after 2 but is drawn first once it
        // moves to index 0, and 3 falls between the begin and end of its parent 2.
        var seen = host.Renderer.LastFrame.Overlay.Select(c => $"{c.Kind}{c.Size.X}").ToArray();
        Assert.Equal(["ClipBegin1", "Rect4", "ClipBegin2", "Rect3", "ClipEnd2", "ClipEnd1", "Rect5",
                      "ClipBegin6", "ClipBegin7", "ClipEnd7", "ClipEnd6"], seen);
    }

    private sealed class Broken : Component, IDrawable
    {
        public void Draw(DrawContext context) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_failing_drawable_is_reported_once_and_the_rest_still_draws()
    {
        using var host = new HeadlessHost();
        // Comes before the sprite in the scene, so the exception has to be caught around the
        // single drawable for the sprite to appear at all.
        new GameObject("broken").AddComponent<Broken>();
        SpriteAt("fine", 0, 0, 0);
        host.StepFrames(3);
        Assert.Equal(["fine"], WorldNames(host));
        // Drawing failed in three frames, yet the message stands once; a line for each frame would
        // flood the log.
        Assert.Equal(1, host.LogCapture.Count("boom"));
    }

    [Fact]
    public void The_frame_carries_the_main_cameras_rectangle_and_background()
    {
        using var host = new HeadlessHost();
        host.Engine.Display.Resize(540, 960);
        var camObj = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<CameraComponent>();
        cam.OrthographicSize = 4;
        cam.BackgroundColor = new Color(0.2f, 0.4f, 0.6f);
        camObj.Transform.Position = new Vector3(1, 2, -10);
        host.Step();

        var frame = host.Renderer.LastFrame;
        Assert.Equal(new Vector2(1, 2), frame.CameraCentre);
        // OrthographicSize is half the height, so 2 * 4 = 8. The width follows from the display's
        // shape: 8 * 540 / 960 = 4.5.
        Assert.Equal(8f, frame.CameraViewSize.Y, 4);
        Assert.Equal(4.5f, frame.CameraViewSize.X, 4);
        Assert.Equal(cam.BackgroundColor, frame.Background);
    }

    [Fact]
    public void Renderers_put_their_geometry_in_world_units()
    {
        using var host = new HeadlessHost();
        var obj = new GameObject("thing");
        obj.Transform.Position = new Vector3(2, 1, 0);
        obj.Transform.LocalScale = new Vector3(2, 2, 1);
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite(new ImageAsset("pic", 200, 100), pixelsPerUnit: 100, pivot: new Vector2(0, 1));
        sprite.FlipX = true;

        var line = new GameObject("line");
        line.Transform.Position = new Vector3(10, 0, 0);
        var local = line.AddComponent<LineRenderer>();
        local.UseWorldSpace = false;
        // Point 0 is never set and stays at the local origin, which the object's position turns
        // into (10, 0). Point 1 becomes (10, 3 * 2) through the scale.
        local.PositionCount = 2;
        local.SetPosition(1, new Vector3(0, 3, 0));
        local.Width = 0.5f;
        line.Transform.LocalScale = new Vector3(1, 2, 1);   // moves the points, never the width

        var circle = new GameObject("circle").AddComponent<ShapeRenderer>();
        circle.Shape = ShapeKind.Circle;
        circle.Size = new Vector2(3, 3);
        host.Step();

        var world = host.Renderer.LastFrame.World.ToArray();
        var image = Assert.Single(world, c => c.Kind == DrawKind.Image);
        // 200 by 100 pixels at 100 a unit. The object's scale is not in the size but in the
        // transform; in both it would count twice.
        Assert.Equal(new Vector2(2, 1), image.Size);
        Assert.Equal(new Vector2(0, 1), image.Pivot);
        Assert.True(image.FlipX);
        // Scale first, then position: x = 2 + 2 * 5 = 12. The flip travels only as its flag, so
        // the transform does not mirror x.
        Assert.Equal(new Vector2(2 + 2 * 5, 1), Vector2.Transform(new Vector2(5, 0), image.Transform));

        var stroke = Assert.Single(world, c => c.Kind == DrawKind.Line);
        Assert.Equal([new Vector2(10, 0), new Vector2(10, 6)], stroke.LinePoints.ToArray());
        Assert.Equal(0.5f, stroke.Width);

        var round = Assert.Single(world, c => c.Kind == DrawKind.Circle);
        Assert.Equal(new Vector2(3, 3), round.Size);
    }

    [Fact]
    public void Line_points_grow_and_shrink_with_the_count_and_copy_with_templates()
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("line");
        var line = template.AddComponent<LineRenderer>();
        line.SetPositions([new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)]);
        // Shrinking drops points from the end and keeps those before it; growing again brings in a
        // last point at zero.
        line.PositionCount = 2;
        Assert.Equal(new Vector3(1, 0, 0), line.GetPosition(1));
        line.PositionCount = 4;
        Assert.Equal(Vector3.Zero, line.GetPosition(3));

        var copy = GameObject.Instantiate(template).GetComponent<LineRenderer>()!;
        // Moving a point of the copy must leave the template alone, so the points have to be
        // copied and not shared.
        copy.SetPosition(0, new Vector3(9, 9, 0));
        Assert.Equal(4, copy.PositionCount);
        Assert.Equal(Vector3.Zero, line.GetPosition(0));
    }

    [Fact]
    public void A_growing_stroke_draws_exactly_its_points_each_frame_and_a_cleared_one_starts_over()
    {
        using var host = new HeadlessHost();
        var line = new GameObject("stroke").AddComponent<LineRenderer>();
        // Two points at zero to start with, so the first frame draws 3 points and the last one 42.
        // The repeated zero points are expected in the drawing too; nothing merges them.
        line.PositionCount = 2;
        for (int i = 1; i <= 40; i++)
        {
            line.PositionCount++;
            line.SetPosition(line.PositionCount - 1, new Vector3(i, i % 3, 0));
            host.Step();
            var drawn = Assert.Single(host.Renderer.LastFrame.World).LinePoints.ToArray();
            // Compared in every frame, so a point lost or left stale while the stroke outgrows its
            // storage shows at the step where it happens.
            Assert.Equal(line.Positions.Select(p => new Vector2(p.X, p.Y)), drawn);
        }

        // Fewer points than the buffer holds: only they are drawn.
        line.ClearPositions();
        line.AddPosition(new Vector3(5, 5, 0));
        line.AddPosition(new Vector3(6, 5, 0));
        host.Step();
        Assert.Equal([new Vector2(5, 5), new Vector2(6, 5)], Assert.Single(host.Renderer.LastFrame.World).LinePoints.ToArray());
    }
}
