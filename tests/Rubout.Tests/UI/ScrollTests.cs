/*
 * Drives scroll views and a recycling grid through simulated pointer and wheel input, frame by
 * frame. MakeScroll builds a masked view with top-anchored content, and MakeGrid puts a
 * three-column grid on top of such a view, filled by a Levels object that counts how often the
 * grid asks for a cell. Input is queued on the host and takes effect when the host steps, so each
 * test steps before it reads offsets, clicks or cells. At the default window one canvas unit is
 * one pixel, which lets drags in pixels be compared with offsets directly.
 */
using System.Numerics;
using Rubout.Platform.Hosting;
using Rubout.Platform.Scene;
using Rubout.Platform.UI;
using static Rubout.Tests.UI.UiBuild;

namespace Rubout.Tests.UI;

[Collection(HostCollection.Name)]
public sealed class ScrollTests
{
    /// <summary>
    /// Builds content that hangs from the view's top edge and spans its width, so offset 0 shows
    /// the top and the offset grows as the content moves up. The scroll range is the content height
    /// less the view height, for example 2000 − 800 = 1200.
    /// </summary>
    private static UIScrollView MakeScroll(UICanvas canvas, Vector2 viewSize, float contentHeight)
    {
        var view = Image(canvas, "scroll", viewSize);
        view.GameObject.AddComponent<UIMask>();
        var scroll = view.GameObject.AddComponent<UIScrollView>();
        var content = Rect(view, "content", new(0, contentHeight));
        content.SetAnchors(new(0, 1), new(1, 1));
        content.Pivot = new(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        return scroll;
    }

    /// <summary>
    /// Presses, moves in equal parts with one frame per part, and releases at the end point. Fewer
    /// steps over the same distance mean a faster drag, which decides how far the content glides
    /// afterwards.
    /// </summary>
    private static void Drag(HeadlessHost host, Vector2 from, Vector2 to, int steps)
    {
        host.PointerDown(from);
        host.Step();
        for (int i = 1; i <= steps; i++)
        {
            // The cast avoids integer division, which would leave the pointer at the start until
            // the last step.
            host.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            host.Step();
        }
        host.PointerUp(to);
        host.Step();
    }

    [Fact]
    public void Dragging_moves_the_content_within_its_edges_and_a_flick_glides_on()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var scroll = MakeScroll(canvas, new(600, 800), 2000);
        host.Step();
        var centre = Centre(scroll);

        // Pull the content up by 300 slowly, then hold still: no glide.
        host.PointerDown(centre);
        host.Step();
        for (int i = 1; i <= 10; i++) { host.PointerMove(centre + new Vector2(0, 30 * i)); host.Step(); }
        // Holding still for some frames lets the drag's speed die away before the release, so the
        // offset must remain at the 10 × 30 pixels dragged.
        host.StepFrames(10);
        host.PointerUp();
        host.Step();
        Assert.Equal(300f, scroll.ScrollOffset.Y, 2);
        host.StepFrames(30);
        Assert.Equal(300f, scroll.ScrollOffset.Y, 2);

        // A fast flick up keeps moving after release, slows down and stops at the bottom edge at most.
        Drag(host, centre, centre + new Vector2(0, 200), 4);
        var released = scroll.ScrollOffset.Y;
        host.Step();
        Assert.True(scroll.ScrollOffset.Y > released);
        host.StepSeconds(5);
        // The glide has to end at exactly zero speed, not merely slow down towards it.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.True(scroll.ScrollOffset.Y <= scroll.ScrollRange.Y);

        // Dragging far down stops at the top.
        Drag(host, centre, centre - new Vector2(0, 3000), 10);
        // The drag asks for far more than the content can give; the offset is read after time to
        // settle.
        host.StepSeconds(2);
        Assert.Equal(0f, scroll.ScrollOffset.Y, 2);
    }

    /// <summary>
    /// Covers both ways input reaches a scroll view that holds a button: the wheel over the view,
    /// and a press on the button that turns into a drag. The final click shows that the button
    /// still works after its press was cancelled.
    /// </summary>
    [Fact]
    public void The_wheel_scrolls_and_a_drag_that_starts_on_a_button_does_not_click_it()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var scroll = MakeScroll(canvas, new(600, 800), 2000);
        var button = Button(scroll.Content!, "cell", new(200, 100));
        button.GetComponent<UIRect>()!.SetAnchors(new(0.5f, 1), new(0.5f, 1));
        button.GetComponent<UIRect>()!.AnchoredPosition = new(0, -200);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var notices = new List<Vector2>();
        scroll.OnValueChanged.AddListener(notices.Add);
        host.Step();

        // A negative wheel scrolls down. The pointer is placed over the view before the step,
        // because that frame handles both inputs.
        host.Wheel(-2);
        host.PointerMove(Centre(scroll));
        host.Step();
        Assert.Equal(2 * scroll.WheelStep, scroll.ScrollOffset.Y, 2);
        host.Wheel(5);
        host.Step();
        // Five notches back exceed the two scrolled, so the offset stops at the top edge.
        Assert.Equal(0f, scroll.ScrollOffset.Y, 2);
        Assert.Equal(2, notices.Count);
        // Listeners get a normalised position in which 1 is the top, and one notice came for each
        // of the two wheel moves.
        Assert.Equal(1f, notices[^1].Y, 3);

        // The drag takes the pointer: the button's press is cancelled and its pressed look goes.
        var at = Centre(button);
        Drag(host, at, at + new Vector2(0, 150), 5);
        Assert.Equal(0, clicks);
        Assert.Equal(UISelectable.Look.Normal, button.CurrentLook);
        Assert.True(notices.Count > 2);
        Assert.True(scroll.ScrollOffset.Y > 100);
        // Wait for the glide to end, return to the top and step once, so that the button's centre
        // is read from its settled place before the click.
        host.StepSeconds(3);
        scroll.ScrollOffset = Vector2.Zero;
        host.Step();

        host.Click(Centre(button));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Supplies grid cells and counts the requests. The count covers refilled cells as well as new
    /// ones, so it may exceed the number of items created.
    /// </summary>
    private sealed class Levels
    {
        public int Produced;
        public UIGridItem? Produce(UIGridView grid, int index, int row, int column)
        {
            Produced++;
            // The name must match the template registered in MakeGrid. The text is written on
            // every call because a recycled cell still carries its former number.
            var item = grid.NewItem("UILevel");
            item.IsInitialized = true;
            item.GetComponentInChildren<UILabel>()!.Text = (index + 1).ToString();
            return item;
        }
    }

    /// <summary>
    /// Lays out 300 cells of 300 units with gaps and padding of 20, so rows start every 320 units.
    /// The content height is passed as 0 because the grid sets it from the item count. Templates
    /// must be registered before Init, which begins to use them.
    /// </summary>
    private static UIGridView MakeGrid(UICanvas canvas, out Levels levels)
    {
        var scroll = MakeScroll(canvas, new(1000, 1400), 0);
        var grid = scroll.GameObject.AddComponent<UIGridView>();
        grid.Columns = 3;
        grid.CellSize = new(300, 300);
        grid.Spacing = new(20, 20);
        grid.Padding = new UIPadding(20);
        var template = GameObject.CreateTemplate("UILevel");
        template.AddComponent<UIRect>();
        template.AddComponent<UIImage>();
        template.AddComponent<UIButton>();
        var text = GameObject.CreateTemplate("Text");
        text.Transform.SetParent(template.Transform, false);
        text.AddComponent<UIRect>().Stretch();
        text.AddComponent<UILabel>();
        grid.Templates.Add(template.AddComponent<UIGridItem>());
        levels = new Levels();
        var l = levels;
        grid.Init(300, l.Produce);
        return grid;
    }

    [Fact]
    public void A_grid_of_300_levels_keeps_only_the_visible_cells_alive_while_scrolling()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var grid = MakeGrid(canvas, out var levels);
        host.Step();
        // 1400 high viewport, rows every 320 from 20: rows 0..4 show (5 rows × 3).
        Assert.Equal(15, grid.VisibleItemCount);
        Assert.Equal(15, grid.Content().GetComponentsInChildren<UIGridItem>().Length);
        // 300 items in 3 columns are 100 rows with 99 gaps, plus padding at both ends: 32020.
        Assert.Equal(20 + 100 * 300 + 99 * 20 + 20, grid.ScrollView.Content!.Height);

        var most = 0;
        var centre = Centre(grid.ScrollView);
        for (int i = 0; i < 20; i++)
        {
            host.PointerDown(centre);
            host.Step();
            host.PointerMove(centre + new Vector2(0, 500));
            host.Step();
            // Holding still prevents a glide, so 20 drags of 500 add up to about 10000 units.
            host.StepFrames(8);
            host.PointerUp();
            host.Step();
            most = Math.Max(most, grid.Content().GetComponentsInChildren<UIGridItem>().Length);
            Assert.All(grid.VisibleItems, item => Assert.Equal((item.ItemIndex + 1).ToString(), item.GetComponentInChildren<UILabel>()!.Text));
        }
        Assert.True(grid.ScrollView.ScrollOffset.Y > 9000);
        // A viewport of 1400 can touch five or six rows, depending on the offset, which makes 15
        // to 18 cells. The created count has the same limit, which shows that cells leaving the
        // view are used again.
        Assert.InRange(most, 15, 18);
        Assert.InRange(grid.CreatedItemCount, 15, 18);
        Assert.True(levels.Produced > 100);
    }

    [Fact]
    public void A_grid_scrolls_a_position_into_view_and_refreshes_only_visible_positions()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var grid = MakeGrid(canvas, out var levels);
        host.Step();

        // Cells of one row sit side by side, a cell and a gap apart.
        var scale = canvas.ScaleFactor;
        var row = new[] { Centre(grid.ItemAt(0)!), Centre(grid.ItemAt(1)!), Centre(grid.ItemAt(2)!) };
        // Centres are in window pixels while the pitch of 320 is in canvas units, hence the scale.
        Assert.Equal(320 * scale, row[1].X - row[0].X, 2);
        Assert.Equal(320 * scale, row[2].X - row[1].X, 2);
        Assert.Equal(row[0].Y, row[2].Y, 2);

        grid.ScrollToItem(150);
        // Position 150 is in row 150 / 3 = 50, whose top lies at 20 + 50 × 320 = 16020. The cells
        // are exchanged within the call, before any step.
        Assert.Equal(20 + 50 * 320, grid.ScrollView.ScrollOffset.Y, 2);
        Assert.NotNull(grid.ItemAt(150));
        Assert.Null(grid.ItemAt(0));
        host.Step();
        var cell = grid.ItemAt(151)!;
        var top = grid.ScrollView.Viewport!;
        Assert.True(top.ContainsScreenPoint(Centre(cell)));

        var before = levels.Produced;
        grid.RefreshItem(151);
        grid.RefreshItem(0);
        // Position 151 is visible and is produced again; position 0 is out of view, so its refresh
        // asks for nothing.
        Assert.Equal(before + 1, levels.Produced);
        Assert.Equal("152", grid.ItemAt(151)!.GetComponentInChildren<UILabel>()!.Text);

        // The last position cannot scroll past the end of the content.
        grid.ScrollToItem(299);
        // Row 99 starts at 31700, but the range ends at 32020 − 1400 = 30620, so the offset is
        // held there and the cell shows further down the view.
        Assert.Equal(grid.ScrollView.ScrollRange.Y, grid.ScrollView.ScrollOffset.Y, 2);
        Assert.NotNull(grid.ItemAt(299));

        // Back up to an earlier position: it comes into view from below.
        grid.ScrollToItem(10);
        host.Step();
        Assert.Equal(20 + 3 * 320, grid.ScrollView.ScrollOffset.Y, 2);
        Assert.True(top.ContainsScreenPoint(Centre(grid.ItemAt(10)!)));
        Assert.Null(grid.ItemAt(299));
    }
}

internal static class GridExtensions
{
    /// <summary>
    /// Gives the object that holds the cells, so tests can count what really lives in the tree
    /// beside the grid's own figures. The view's Content must be set.
    /// </summary>
    public static GameObject Content(this UIGridView grid) => grid.ScrollView.Content!.GameObject;
}
