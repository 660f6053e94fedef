/*
 * Checks the sizes and positions that row, column and grid layouts and the size fitter give to
 * their children or to themselves. A test builds a small tree under a canvas with the UiBuild
 * helpers, sets the layout's properties and calls UpdateLayout before reading any result; after a
 * change it calls UpdateLayout again. Positions are compared through TopLeftInParent, so the
 * expected numbers read as distances from the parent's top-left corner.
 */
using System.Numerics;
using Rubout.Platform.Hosting;
using Rubout.Platform.UI;
using static Rubout.Tests.UI.UiBuild;

namespace Rubout.Tests.UI;

[Collection(HostCollection.Name)]
public sealed class LayoutTests
{
    /// <summary>
    /// The child must have a parent rect; a root would fail on the null.
    /// </summary>
    private static Vector2 TopLeftInParent(UIRect child)
    {
        // Offsets of the child's top-left corner from the parent's top-left corner (x right, y down).
        var parent = child.ParentRect!;
        var pr = parent.Rect;
        var lp = child.LocalPivotPosition;
        var r = child.Rect;
        // Rects here run upwards, so a top edge is Y + Height. For a parent reaching from −100 to
        // 100 and a child whose top is at 70, the distance down is 100 − 70 = 30.
        return new Vector2(lp.X + r.X - pr.X, (pr.Y + pr.Height) - (lp.Y + r.Y + r.Height));
    }

    [Fact]
    public void A_row_places_children_after_padding_with_spacing_and_aligns_the_block()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var row = Rect(canvas, "row", new(1000, 200));
        var layout = row.GameObject.AddComponent<UIHorizontalLayout>();
        // The order is left, right, top, bottom, as the first child's corner at (10, 30) and the
        // inner sizes below show.
        layout.Padding = new UIPadding(10, 20, 30, 40);
        layout.Spacing = 5;
        var a = Rect(row, "a", new(100, 50));
        var b = Rect(row, "b", new(200, 80));
        canvas.UpdateLayout();
        Assert.Equal(new Vector2(10, 30), TopLeftInParent(a));
        // 10 of padding + 100 for the first child + 5 of spacing.
        Assert.Equal(new Vector2(115, 30), TopLeftInParent(b));
        // Width: 10 + 20 of padding, 100 + 200 of children and one gap of 5. Height: the taller
        // child's 80 plus 30 + 40.
        Assert.Equal(335f, layout.PreferredWidth);
        Assert.Equal(150f, layout.PreferredHeight);

        layout.ChildAlignment = UIAlign.MiddleRight;
        canvas.UpdateLayout();
        // Inner width 970, used 305: the block starts 665 further right; inner height 130.
        Assert.Equal(new Vector2(675, 30 + 40), TopLeftInParent(a));
        // Each child is centred on its own height: (130 − 50) / 2 = 40 for the first and (130 −
        // 80) / 2 = 25 for the second. Across, 675 + 100 + 5 = 780.
        Assert.Equal(new Vector2(780, 30 + 25), TopLeftInParent(b));
    }

    [Fact]
    public void A_column_that_controls_and_expands_sizes_its_children()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var col = Rect(canvas, "col", new(400, 1000));
        var layout = col.GameObject.AddComponent<UIVerticalLayout>();
        layout.ControlChildWidth = layout.ControlChildHeight = true;
        layout.ExpandChildWidth = layout.ExpandChildHeight = true;
        layout.Spacing = 20;
        var a = Rect(col, "a", new(10, 10));
        a.GameObject.AddComponent<UILayoutElement>().PreferredHeight = 100;
        var b = Rect(col, "b", new(10, 10));
        b.GameObject.AddComponent<UILayoutElement>().PreferredHeight = 300;
        var skipped = Rect(col, "skipped", new(10, 10));
        // If this child were counted, it would take a share of the free height and add a second
        // gap, and the sizes below would be off.
        skipped.GameObject.AddComponent<UILayoutElement>().IgnoreLayout = true;
        canvas.UpdateLayout();
        // 1000 − 400 − 20 = 580 left over, half each.
        Assert.Equal(new Vector2(400, 390), a.Size);
        // Each child gets its preferred height plus 290: 390 for the first, 590 for the second.
        // Both take the full width of 400.
        Assert.Equal(new Vector2(400, 590), b.Size);
        // The first child's 390 plus the gap of 20.
        Assert.Equal(new Vector2(0, 410), TopLeftInParent(b));
        Assert.Equal(new Vector2(10, 10), skipped.Size);
    }

    [Fact]
    public void A_grid_fills_rows_and_a_fitter_grows_the_content_to_hold_them()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var content = Rect(canvas, "content", new(700, 10));
        var grid = content.GameObject.AddComponent<UIGridLayout>();
        grid.CellSize = new(200, 100);
        grid.Spacing = new(10, 20);
        grid.Padding = new UIPadding(5);
        var fitter = content.GameObject.AddComponent<UISizeFitter>();
        fitter.VerticalFit = UIFit.Preferred;
        // The cells start at 1 × 1, so the size checked below can only come from the grid.
        var cells = Enumerable.Range(0, 7).Select(i => Rect(content, "c" + i, new(1, 1))).ToList();
        canvas.UpdateLayout();
        // (700 − 10 + 10) / 210 → 3 columns; 3 rows.
        Assert.Equal(3, grid.Columns(7, content.Width));
        Assert.Equal(new Vector2(5 + 2 * 210, 5), TopLeftInParent(cells[2]));
        // The seventh cell opens the third row: two steps down of 100 + 20 each, after the
        // padding.
        Assert.Equal(new Vector2(5, 5 + 2 * 120), TopLeftInParent(cells[6]));
        Assert.Equal(new Vector2(200, 100), cells[6].Size);
        // Padding on both sides, three rows and the two gaps between them make 350, up from the 10
        // it was created with.
        Assert.Equal(10 + 3 * 100 + 2 * 20, content.Height);
    }

    [Fact]
    public void A_fitted_label_takes_its_preferred_size_and_wraps_at_a_fixed_width()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var label = Label(canvas, "label", "Hello there, riddle fan", new(10, 10), fontSize: 48);
        var fitter = label.GameObject.AddComponent<UISizeFitter>();
        fitter.HorizontalFit = fitter.VerticalFit = UIFit.Preferred;
        canvas.UpdateLayout();
        // The label starts only 10 wide, so a single line shows that the text was wrapped at the
        // fitted width and not at the old one.
        Assert.Single(label.Lines);
        Assert.Equal(label.PreferredWidth, label.Rect.Width);
        Assert.Equal(48f, label.Rect.Height);
        Assert.Equal(label.Lines[0].WidthPixels, label.Rect.Width);

        fitter.HorizontalFit = UIFit.Unconstrained;
        // At 60 % of its one-line width the text needs a second line. The fitter now sets just the
        // height.
        label.Rect.SizeDelta = new(label.PreferredWidth * 0.6f, 10);
        canvas.UpdateLayout();
        Assert.Equal(2, label.Lines.Count);
        // The first line advances by the font size times the line spacing; the last adds the font
        // size alone.
        Assert.Equal(48f * label.LineSpacing + 48f, label.Rect.Height, 3);
    }
}
