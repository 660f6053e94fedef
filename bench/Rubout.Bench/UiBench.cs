/*
 * Times three pieces of UI work by calling them directly, with no frame stepped inside a
 * measurement. Setup builds two canvases on one headless host: the widget panel, which stays
 * active, and a level grid whose canvas is switched off. One benchmark lays the panel out and
 * hit-tests it, one emits its draw commands with no layout call of its own, and one scrolls the
 * grid. The frame counter and the scroll offset carry over between calls, so successive calls
 * probe another row or scroll position.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rubout.Platform.Hosting;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;
using Rubout.Platform.UI;

namespace Rubout.Bench;

/// <summary>
/// The UI's per-frame work on a settings-like panel of 200 widgets (50 rows of a button with
/// its label, an icon and a value label, in layout groups): laying the canvas out and
/// hit-testing the pointer, as the event system does every frame; and building the panel's
/// draw commands. Target: layout + hit-test ≤ 0.5 ms.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private HeadlessHost _host = null!;
    private UICanvas _canvas = null!;
    private UIEventSystem _events = null!;
    private UIGridView _grid = null!;
    private readonly DrawList _list = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        // Made first, since the objects below are created without naming a scene and the event
        // system is looked up in this host's.
        _host = new HeadlessHost();
        _canvas = new GameObject("UI").AddComponent<UICanvas>();
        var panel = Child(_canvas, "Panel", new(1000, 1800)).GameObject;
        panel.AddComponent<UIImage>();
        var column = panel.AddComponent<UIVerticalLayout>();
        column.Spacing = 4;
        column.ControlChildWidth = column.ExpandChildWidth = true;
        for (int r = 0; r < 50; r++)
        {
            var row = Child(panel.Transform, "Row" + r, new(1000, 32));
            var layout = row.GameObject.AddComponent<UIHorizontalLayout>();
            layout.Spacing = 10;
            var button = Child(row.Transform, "Button", new(300, 32));
            button.GameObject.AddComponent<UIImage>();
            button.GameObject.AddComponent<UIButton>();
            var text = Child(button.Transform, "Text", new(280, 30)).GameObject.AddComponent<UILabel>();
            text.Text = "Option " + r;
            text.FontSize = 24;
            Child(row.Transform, "Icon", new(32, 32)).GameObject.AddComponent<UIImage>();
            var value = Child(row.Transform, "Value", new(200, 32)).GameObject.AddComponent<UILabel>();
            value.Text = "On";
            value.FontSize = 24;
        }
        _events = UIEventSystem.For(_host.Scene)!;
        _grid = MakeGrid();
        _host.Step();
        // Four widgets in each of 50 rows make the 200; a lower count stops the run rather than
        // timing a lighter panel.
        if (_canvas.ElementCount < 200) throw new InvalidOperationException($"the panel holds {_canvas.ElementCount} elements");
    }

    private UIGridView MakeGrid()
    {
        var canvas = new GameObject("Levels").AddComponent<UICanvas>();
        var view = Child(canvas, "Scroll", new(1000, 1400));
        view.GameObject.AddComponent<UIImage>();
        view.GameObject.AddComponent<UIMask>();
        var scroll = view.GameObject.AddComponent<UIScrollView>();
        scroll.Content = Child(view.Transform, "Content", new(0, 0));
        var grid = view.GameObject.AddComponent<UIGridView>();
        var template = GameObject.CreateTemplate("UILevel");
        template.AddComponent<UIRect>();
        template.AddComponent<UIImage>();
        template.AddComponent<UIButton>();
        grid.Templates.Add(template.AddComponent<UIGridItem>());
        // The callback asks for the template by the name given above, so the two strings must
        // match; it ignores index, row and column, so all 300 cells are alike.
        grid.Init(300, static (g, index, row, column) => g.NewItem("UILevel"));
        canvas.GameObject.SetActive(false);
        return grid;
    }

    private static UIRect Child(Component parent, string name, Vector2 size) => Child(parent.Transform, name, size);

    private static UIRect Child(Transform parent, string name, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var rect = go.AddComponent<UIRect>();
        rect.SizeDelta = size;
        return rect;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public UIRect? LayoutAndHitTest200Widgets()
    {
        _canvas.UpdateLayout();
        // 36 is a row's height of 32 plus the spacing of 4, so each call moves one row down: 100,
        // 136 and so on to 1864, then 100 again.
        var y = 100 + (_frame++ % 50) * 36;
        return _events.HitTest(new Vector2(300, y));
    }

    [Benchmark]
    public int DrawCommands200Widgets()
    {
        // Without this the commands of earlier calls would pile up and the returned count would
        // grow.
        _list.Clear();
        _canvas.Emit(_list);
        return _list.Overlay.Count;
    }

    [Benchmark]
    public int ScrollGridOf300Levels()
    {
        var scroll = _grid.ScrollView;
        var offset = scroll.ScrollOffset;
        // Wraps to the top past the end: with a range of 1000, 980 goes to 17. The range must be
        // above zero, as a float remainder by zero is NaN.
        offset.Y = (offset.Y + 37) % scroll.ScrollRange.Y;
        scroll.ScrollOffset = offset;
        _grid.UpdateCells();
        return _grid.VisibleItemCount;
    }
}
