/*
 * Checks the host's helpers that play the game from a test: pressing a UI element, dragging
 * through world points and rubbing out an area. Trace records what gameplay would see of the
 * pointer, frame by frame, and World puts one in the scene with a camera; the drag tests compare
 * that record with the path they asked for. The zig-zag path is also checked alone, as plain
 * geometry without a host. The class sits in the host collection, so xUnit does not run it in
 * parallel with other classes there, which matters because input and scene are reached through
 * statics.
 */
using System.Numerics;
using Rubout.Platform.Hosting;
using Rubout.Platform.Input;
using Rubout.Platform.Scene;
using Rubout.Platform.UI;
using Rubout.Tests.UI;
using CameraComponent = Rubout.Platform.Camera.Camera;

namespace Rubout.Tests.Platform;

[Collection(HostCollection.Name)]
public class PlayHelperTests
{
    /// <summary>The world point under a held pointer each frame, as gameplay that draws or erases reads it.</summary>
    private sealed class Trace : Component
    {
        public CameraComponent camera = null!;
        public List<Vector2> held = [];
        public int downs, ups;

        protected override void OnUpdate()
        {
            if (GameInput.PointerWentDown) downs++;
            if (GameInput.PointerWentUp) ups++;
            // Keeps the release frame even if the pointer no longer counts as held, so the point
            // where a stroke ends is recorded too.
            if (!GameInput.PointerHeld && !GameInput.PointerWentUp) return;
            // Depth 10 lands on the z = 0 plane, because World puts the camera at z = -10.
            var w = camera.ScreenToWorldPoint(new Vector3(GameInput.PointerPosition, 10));
            held.Add(new Vector2(w.X, w.Y));
        }
    }

    private static Trace World(HeadlessHost host)
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        // Away from the origin, so a drag that ignored the camera's position would miss its
        // points.
        camera.Transform.Position = new Vector3(0.5f, -1f, -10);
        var trace = new GameObject("trace").AddComponent<Trace>();
        trace.camera = camera.AddComponent<CameraComponent>();
        return trace;
    }

    [Fact]
    public void Press_clicks_an_element_made_this_frame_once_and_nothing_beside_it()
    {
        using var host = new HeadlessHost();
        var canvas = UiBuild.Canvas();
        var target = UiBuild.Button(canvas, "target", new(200, 120), new(-300, 0));
        var other = UiBuild.Button(canvas, "other", new(200, 120), new(300, 0));
        int targetClicks = 0, otherClicks = 0;
        target.OnClick.AddListener(() => targetClicks++);
        other.OnClick.AddListener(() => otherClicks++);

        // No frame is stepped between building the buttons and this press, so Press itself has to
        // bring the new element into play.
        host.Press(target);
        Assert.Equal((1, 0), (targetClicks, otherClicks));
        host.Press(other.GetComponent<UIRect>()!);
        Assert.Equal((1, 1), (targetClicks, otherClicks));
        // The trace object is given no UI element, so there is nothing to press.
        Assert.Throws<ArgumentException>(() => host.Press(World(host)));
    }

    [Fact]
    public void A_world_drag_goes_down_at_the_first_point_through_every_point_and_up_at_the_last()
    {
        using var host = new HeadlessHost();
        var trace = World(host);
        Vector2[] path = [new(-1, 1), new(1.5f, 1), new(0.5f, -2)];
        host.DragWorld(path, framesPerSegment: 3);

        Assert.Equal((1, 1), (trace.downs, trace.ups));
        // The press frame, three frames a segment, the release frame.
        Assert.Equal(1 + 2 * 3 + 1, trace.held.Count);
        // With 3 frames a segment, index 0 is the press, 3 and 6 are the ends of the segments, and
        // 7 is the release, which repeats the last point.
        foreach (var (seen, wanted) in new[] { (trace.held[0], path[0]), (trace.held[3], path[1]), (trace.held[6], path[2]), (trace.held[^1], path[2]) })
            Assert.True(Vector2.Distance(seen, wanted) < 1e-3f, $"{seen} is not {wanted}");
        // Between the corners the pointer walks the segment.
        Assert.True(Vector2.Distance(trace.held[1], Vector2.Lerp(path[0], path[1], 1f / 3)) < 1e-3f);
    }

    /// <summary>
    /// The row count is the height divided by the spacing, rounded up, plus one: 0.9 / 0.4 = 2.25
    /// gives 3 gaps and so 4 rows. A flat area still gets one gap, hence 2 rows.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 2f, 1f, 0.25f, 5)]     // height a whole number of rows
    [InlineData(2f, 1f, 0f, 0f, 0.25f, 5)]     // corners given the other way round
    [InlineData(0f, 0f, 1f, 0.9f, 0.4f, 4)]    // the last row is closer than the spacing, never beyond the edge
    [InlineData(0f, 0f, 1f, 0f, 0.3f, 2)]      // a flat area: along its line and back
    public void A_zig_zag_covers_the_rectangle_row_by_row_within_the_spacing(float x0, float y0, float x1, float y1, float spacing, int rows)
    {
        var points = HeadlessHost.ZigZag(new(x0, y0), new(x1, y1), spacing);
        var (lo, hi) = (Vector2.Min(new(x0, y0), new(x1, y1)), Vector2.Max(new(x0, y0), new(x1, y1)));
        Assert.Equal(2 * rows, points.Length);
        Assert.Equal(new Vector2(lo.X, hi.Y), points[0]);
        // Only Y is compared, as the side where the path ends depends on the row count: after 5
        // rows it is the right, after 4 the left.
        Assert.Equal(lo.Y, points[^1].Y);
        for (int r = 0; r < rows; r++)
        {
            var (a, b) = (points[2 * r], points[2 * r + 1]);
            Assert.Equal(a.Y, b.Y);
            Assert.Equal(hi.X - lo.X, MathF.Abs(b.X - a.X), 4);                // each row spans the width
            if (r > 0)
            {
                Assert.Equal(points[2 * r - 1].X, a.X);                          // it turns where the last row ended
                Assert.InRange(points[2 * r - 1].Y - a.Y, 0, spacing + 1e-4f);
            }
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => HeadlessHost.ZigZag(lo, hi, 0));
    }

    [Fact]
    public void Erasing_an_area_rubs_one_stroke_inside_it_from_edge_to_edge()
    {
        using var host = new HeadlessHost();
        var trace = World(host);
        var (min, max) = (new Vector2(-0.5f, -1.6f), new Vector2(0.9f, -0.4f));
        host.EraseArea(min, max, rowSpacing: 0.3f, framesPerSegment: 2);

        Assert.Equal((1, 1), (trace.downs, trace.ups));
        Assert.All(trace.held, p =>
        {
            Assert.InRange(p.X, min.X - 1e-3f, max.X + 1e-3f);
            Assert.InRange(p.Y, min.Y - 1e-3f, max.Y + 1e-3f);
        });
        // The rows' ends are corners of the path, and the last frame of a segment lands on its
        // corner, so the edges are reached and not just approached.
        Assert.Equal(max.Y, trace.held.Max(p => p.Y), 3);
        Assert.Equal(min.Y, trace.held.Min(p => p.Y), 3);
        Assert.Equal(min.X, trace.held.Min(p => p.X), 3);
        Assert.Equal(max.X, trace.held.Max(p => p.X), 3);
    }
}
