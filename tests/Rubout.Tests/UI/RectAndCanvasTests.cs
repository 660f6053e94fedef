/*
 * Checks where UI rectangles end up, how the canvas scales to the window, and what it writes into
 * a draw list. Each test starts a HeadlessHost, builds a small tree with the UiBuild helpers,
 * changes anchors, sizes or components, and reads the outcome. After a parent or the window
 * changes, UpdateLayout must run before positions are read, and Emit comes after it to fill the
 * draw list. The expected numbers rest on a 1080 × 1920 window unless a test resizes the display
 * first.
 */
using System.Numerics;
using Rubout.Platform.Hosting;
using Rubout.Platform.Rendering;
using Rubout.Platform.UI;
using static Rubout.Tests.UI.UiBuild;

namespace Rubout.Tests.UI;

[Collection(HostCollection.Name)]
public sealed class RectAndCanvasTests
{
    /// <summary>
    /// Size is the anchor span times the parent's 1000 × 600, plus sizeDelta; the pivot lands at
    /// the anchor point plus the anchored position. In the third row 1000 − 20 and 600 − 40 give
    /// 980 × 560. In the fourth the anchors lie on the top edge, 300 above the centre, and −10 from
    /// there gives 290.
    /// </summary>
    [Theory]
    // anchors min, max, pivot, anchored, sizeDelta → expected size, expected pivot place relative to the parent's centre
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10f, 20f, 100f, 50f, 100f, 50f, 10f, 20f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 100f, 50f, 100f, 50f, -500f, -300f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 980f, 560f, 0f, 0f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -10f, 0f, 80f, 1000f, 80f, 0f, 290f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -5f, 5f, 30f, 30f, 30f, 30f, 495f, -295f)]
    public void Anchors_pivot_and_offsets_place_and_size_the_rectangle(
        float minX, float minY, float maxX, float maxY, float px, float py, float ax, float ay, float dx, float dy,
        float w, float h, float lx, float ly)
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var parent = Rect(canvas, "parent", new(1000, 600));
        var child = Rect(parent, "child", new(dx, dy));
        child.SetAnchors(new(minX, minY), new(maxX, maxY));
        child.Pivot = new(px, py);
        child.AnchoredPosition = new(ax, ay);

        Assert.Equal(new Vector2(w, h), child.Size);
        var lp = child.Transform.LocalPosition;
        Assert.Equal(lx, lp.X, 3);
        Assert.Equal(ly, lp.Y, 3);
        // Rect is measured from the pivot, so its corner is minus the pivot's share of the size:
        // the fourth row gives (−500, −80, 1000, 80).
        Assert.Equal(new UIRectArea(-px * w, -py * h, w, h), child.Rect);
    }

    /// <summary>
    /// LocalPosition and AnchoredPosition describe one place. With centred anchors both hold the
    /// same numbers, so a write to either must show in the other without a layout in between.
    /// </summary>
    [Fact]
    public void Moving_the_transform_moves_the_anchored_position_and_back()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var child = Rect(canvas, "child", new(100, 100), new(50, 0));
        child.Transform.LocalPosition += new Vector3(0, 30, 0);
        Assert.Equal(new Vector2(50, 30), child.AnchoredPosition);

        child.AnchoredPosition = new(-10, -10);
        Assert.Equal(new Vector3(-10, -10, 0), child.Transform.LocalPosition);

        // A resized parent keeps the anchored position; the transform follows at the next layout.
        var parent = Rect(canvas, "parent", new(200, 200));
        var corner = Rect(parent, "corner", new(10, 10));
        corner.SetAnchors(Vector2.One, Vector2.One);
        parent.SizeDelta = new(400, 400);
        // The corner's anchors sit at the parent's top right: 100 from the centre at size 200, 200
        // from it at size 400. Only this call carries the new size into the child's transform.
        canvas.UpdateLayout();
        Assert.Equal(new Vector3(200, 200, 0), corner.Transform.LocalPosition);
        Assert.Equal(Vector2.Zero, corner.AnchoredPosition);
    }

    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920, and the canvas is the window
    /// divided by it. For 1536 × 2048 the ratios are 1.42 and 1.0667; the smaller one leaves 1536 /
    /// 1.0667 = 1440 units of width and exactly 1920 of height.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f, 1080f, 1920f)]
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]
    [InlineData(1080, 2340, 1f, 1080f, 2340f)]
    [InlineData(1536, 2048, 1.0666667f, 1440f, 1920f)]
    [InlineData(1920, 1080, 0.5625f, 3413.3333f, 1920f)]
    public void The_canvas_keeps_the_reference_whole_and_grows_the_other_side(int w, int h, float scale, float cw, float ch)
    {
        using var host = new HeadlessHost();
        host.Engine.Display.Resize(w, h);
        var canvas = Canvas();
        canvas.UpdateLayout();
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(cw, canvas.Rect.Width, 2);
        Assert.Equal(ch, canvas.Rect.Height, 2);
    }

    [Fact]
    public void Elements_have_world_positions_under_the_camera()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var top = Rect(canvas, "top", new(100, 100));
        top.SetAnchors(new(0.5f, 1), new(0.5f, 1));
        top.Pivot = new(0.5f, 1);
        canvas.UpdateLayout();
        // No camera: the default view is 10 world units high around the origin.
        Assert.Equal(5f, top.Transform.Position.Y, 3);
        Assert.Equal(0f, top.Transform.Position.X, 3);

        // Putting an element at a world point moves its anchored position accordingly.
        top.Transform.Position = new Vector3(1, 4, 0);
        var a = top.AnchoredPosition;
        // 1920 canvas units over 10 world units make 192 per world unit. World y 4 is 768 above
        // the centre, and the anchor is at 960, hence −192.
        Assert.Equal(192f, a.X, 2);
        Assert.Equal(-192f, a.Y, 2);
    }

    [Fact]
    public void The_canvas_draws_back_to_front_with_group_alpha_and_mask_clips()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var panel = Image(canvas, "panel", new(600, 400));
        panel.Color = new(1, 0, 0, 0.8f);
        panel.Slice = new NineSlice(16, 16, 16, 16);
        panel.Image = new ImageAsset("Art/UI/panel", 64, 64);
        panel.GameObject.AddComponent<UICanvasGroup>().Alpha = 0.5f;
        panel.GameObject.AddComponent<UIMask>();
        var inner = Image(panel, "inner", new(100, 100), new(10, 20));
        var hidden = Image(panel, "hidden", new(100, 100));
        hidden.GameObject.SetActive(false);

        canvas.UpdateLayout();
        var list = new DrawList();
        canvas.Emit(list);

        // The masked panel draws itself before its clip opens, so only its children are cut. The
        // inner element has no image and comes out as a plain Rect; the inactive one emits
        // nothing.
        Assert.Equal([DrawKind.Image, DrawKind.ClipBegin, DrawKind.Rect, DrawKind.ClipEnd], list.Overlay.Select(c => c.Kind));
        var p = list.Overlay[0];
        // The group's alpha multiplies the panel's own: 0.8 × 0.5 = 0.4. The child inherits the
        // 0.5 as well.
        Assert.Equal(0.4f, p.Color.A, 4);
        Assert.Equal(new NineSlice(16, 16, 16, 16), p.Slice);
        Assert.Equal(new Vector2(600, 400), p.Size);
        Assert.Equal(new Vector2(540, 960), Vector2.Transform(Vector2.Zero, p.Transform));
        var i = list.Overlay[2];
        Assert.Equal(0.5f, i.Color.A, 4);
        // Overlay coordinates are window pixels with y growing upwards: the centre (540, 960) plus
        // the child's (10, 20).
        Assert.Equal(new Vector2(550, 980), Vector2.Transform(Vector2.Zero, i.Transform));
    }

    [Fact]
    public void A_scaled_element_draws_scaled_about_its_pivot()
    {
        using var host = new HeadlessHost();
        // Half the reference size gives a canvas scale of 0.5, so the test notices if either the
        // canvas scale or the element's own scale is left out of the transform.
        host.Engine.Display.Resize(540, 960);
        var canvas = Canvas();
        var box = Image(canvas, "box", new(200, 100), new(100, 0));
        box.Transform.LocalScale = new Vector3(2, 2, 1);
        canvas.UpdateLayout();
        var list = new DrawList();
        canvas.Emit(list);
        var m = list.Overlay[0].Transform;
        // Pivot at canvas (100, 0) → pixel (320, 480); the corner 100 units right of it → 100 × 2 × 0.5 pixels further.
        Assert.Equal(new Vector2(320, 480), Vector2.Transform(Vector2.Zero, m));
        Assert.Equal(new Vector2(420, 480), Vector2.Transform(new Vector2(100, 0), m));
    }
}
