using System.Numerics;
using Rubout.Platform.Scene;

namespace Rubout.Platform.UI;

/// <summary>A cell of a <see cref="UIGridView"/>: made from a template and reused for other positions while scrolling.</summary>
public sealed class UIGridItem : Component
{
    [NotCopied] private string _templateName = "";
    [NotCopied] private int _itemIndex = -1;
    [NotCopied] private bool _isInitialized;

    /// <summary>The template it was made from.</summary>
    public string TemplateName { get => _templateName; internal set => _templateName = value; }

    /// <summary>The position it shows now; −1 while pooled.</summary>
    public int ItemIndex { get => _itemIndex; internal set => _itemIndex = value; }

    public int Row { get; internal set; }
    public int Column { get; internal set; }

    /// <summary>Set by the producer once it has done the one-time set-up of a new cell; kept when the cell is reused.</summary>
    public bool IsInitialized { get => _isInitialized; set => _isInitialized = value; }

    public UIRect Rect => GetComponent<UIRect>() ?? GameObject.AddComponent<UIRect>();
}

/// <summary>
/// A vertically scrolling grid of many cells that makes cells only for the positions in view:
/// cells leaving the viewport go back to a pool and come out again for positions entering it.
/// The game gives the item count and a producer that, for a position (index, row, column),
/// takes a cell with <see cref="NewItem"/> and fills it. Sits on the object of a
/// <see cref="UIScrollView"/>; it sizes the scroll view's content itself.
/// </summary>
public sealed class UIGridView : Component
{
    private List<UIGridItem> _templates = [];
    private int _columns = 3;
    private Vector2 _cellSize = new(300, 300);
    private Vector2 _spacing = new(20, 20);
    private UIPadding _padding = new(20);

    [NonSerialized] private readonly Dictionary<int, UIGridItem> _shown = [];
    [NonSerialized] private readonly Dictionary<string, Stack<UIGridItem>> _pool = [];
    [NonSerialized] private readonly List<int> _leaving = [];
    [NonSerialized] private Func<UIGridView, int, int, int, UIGridItem?>? _produce;
    [NonSerialized] private int _itemCount;
    [NonSerialized] private int _created;
    [NonSerialized] private bool _initialized;

    /// <summary>Cell templates; <see cref="NewItem"/> finds them by object name.</summary>
    public List<UIGridItem> Templates { get => _templates; set => _templates = value ?? []; }

    public int Columns { get => _columns; set => _columns = System.Math.Max(1, value); }
    public Vector2 CellSize { get => _cellSize; set => _cellSize = value; }
    public Vector2 Spacing { get => _spacing; set => _spacing = value; }
    public UIPadding Padding { get => _padding; set => _padding = value; }

    public int ItemCount => _itemCount;
    public bool IsInitialized => _initialized;

    /// <summary>Cells showing a position now.</summary>
    public int VisibleItemCount => _shown.Count;

    /// <summary>Cells made so far (shown or pooled).</summary>
    public int CreatedItemCount => _created;

    public IEnumerable<UIGridItem> VisibleItems => _shown.Values;

    public UIScrollView ScrollView => GetComponent<UIScrollView>() ?? throw new InvalidOperationException($"'{Name}' needs a scroll view for its grid.");

    private UIRect Content => ScrollView.Content ?? throw new InvalidOperationException($"The scroll view of '{Name}' has no content.");

    private int Rows => (_itemCount + _columns - 1) / _columns;

    /// <summary>Starts the grid with a number of positions and the producer of their cells.</summary>
    public void Init(int itemCount, Func<UIGridView, int, int, int, UIGridItem?> produce)
    {
        _produce = produce ?? throw new ArgumentNullException(nameof(produce));
        _itemCount = System.Math.Max(0, itemCount);
        _initialized = true;
        foreach (var index in _shown.Keys.ToArray()) Recycle(index);
        SizeContent();
        UpdateCells();
    }

    /// <summary>Changes the number of positions, keeping the scroll place where it can.</summary>
    public void SetItemCount(int itemCount)
    {
        _itemCount = System.Math.Max(0, itemCount);
        foreach (var index in _shown.Keys.Where(i => i >= _itemCount).ToArray()) Recycle(index);
        SizeContent();
        UpdateCells();
    }

    /// <summary>A cell from the named template: a pooled one if there is one, else a new copy.</summary>
    public UIGridItem NewItem(string templateName)
    {
        if (_pool.TryGetValue(templateName, out var stack) && stack.Count > 0)
        {
            var item = stack.Pop();
            item.GameObject.SetActive(true);
            return item;
        }
        var template = TemplateNamed(templateName)
            ?? throw new ArgumentException($"'{Name}' has no cell template named {templateName}", nameof(templateName));
        var copy = GameObject.Instantiate(template, Content.Transform);
        copy.GameObject.Name = templateName;
        copy.TemplateName = templateName;
        copy.GameObject.SetActive(true);
        _created++;
        return copy;
    }

    // A plain loop: a lambda capturing the name would allocate on every call, pooled cells included.
    private UIGridItem? TemplateNamed(string templateName)
    {
        foreach (var t in _templates)
            if (t is not null && t.Name == templateName) return t;
        return null;
    }

    /// <summary>The cell showing a position, when it is in view.</summary>
    public UIGridItem? ItemAt(int index) => _shown.GetValueOrDefault(index);

    /// <summary>Asks the producer again for a position in view (nothing when it is out of view).</summary>
    public void RefreshItem(int index)
    {
        if (!_shown.ContainsKey(index)) return;
        Recycle(index);
        Show(index);
    }

    /// <summary>Asks the producer again for every position in view.</summary>
    public void RefreshAll()
    {
        foreach (var index in _shown.Keys.ToArray()) Recycle(index);
        UpdateCells();
    }

    /// <summary>Scrolls so that the position's row starts at the top of the viewport (moved down by the offset), as far as the content allows.</summary>
    public void ScrollToItem(int index, float offsetX = 0f, float offsetY = 0f)
    {
        if (_itemCount == 0) return;
        index = System.Math.Clamp(index, 0, _itemCount - 1);
        var row = index / _columns;
        var scroll = ScrollView;
        scroll.StopMovement();
        SizeContent();
        scroll.ScrollOffset = new Vector2(offsetX, _padding.Top + row * (_cellSize.Y + _spacing.Y) - offsetY);
        UpdateCells();
    }

    protected override void OnLateUpdate()
    {
        if (!_initialized) return;
        SizeContent();
        UpdateCells();
    }

    private void SizeContent()
    {
        var content = Content;
        var rows = Rows;
        var height = _padding.Vertical + rows * _cellSize.Y + System.Math.Max(0, rows - 1) * _spacing.Y;
        var width = _padding.Horizontal + _columns * _cellSize.X + (_columns - 1) * _spacing.X;
        // The content hangs from the top of the viewport.
        if (content.AnchorMin != new Vector2(0, 1) || content.AnchorMax != new Vector2(1, 1))
        {
            content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            content.Pivot = new Vector2(0.5f, 1);
            content.AnchoredPosition = Vector2.Zero;
        }
        var view = ScrollView.Viewport;
        var span = view?.Width ?? width;
        var d = new Vector2(MathF.Max(0, width - span), height);
        if (content.SizeDelta != d) content.SizeDelta = d;
    }

    /// <summary>Brings the cells in line with the scroll place now (the grid also does it after every frame's updates).</summary>
    public void UpdateCells()
    {
        if (_produce is null) return;
        var view = ScrollView.Viewport;
        if (view is null) return;
        var top = ScrollView.ScrollOffset.Y;
        var rowStep = _cellSize.Y + _spacing.Y;
        var first = (int)MathF.Floor((top - _padding.Top + _spacing.Y) / rowStep);
        var last = (int)MathF.Floor((top + view.Height - _padding.Top) / rowStep);
        first = System.Math.Max(0, first);
        last = System.Math.Min(Rows - 1, last);
        int from = first * _columns, to = System.Math.Min(_itemCount, (last + 1) * _columns);
        if (last < first) { from = 0; to = 0; }

        // A scratch list kept by the grid: this runs every frame and must not allocate.
        _leaving.Clear();
        foreach (var (index, item) in _shown)
            if (index < from || index >= to || item.IsDestroyed) _leaving.Add(index);
        foreach (var index in _leaving) Recycle(index);
        for (int i = from; i < to; i++)
            if (!_shown.ContainsKey(i)) Show(i);
    }

    private void Show(int index)
    {
        int row = index / _columns, column = index % _columns;
        var item = _produce!(this, index, row, column);
        if (item is null) return;
        item.ItemIndex = index;
        item.Row = row;
        item.Column = column;
        if (item.Transform.Parent != Content.Transform) item.Transform.SetParent(Content.Transform, false);
        UILayout.Place(item.Rect, _padding.Left + column * (_cellSize.X + _spacing.X), _padding.Top + row * (_cellSize.Y + _spacing.Y), _cellSize.X, _cellSize.Y);
        _shown[index] = item;
    }

    private void Recycle(int index)
    {
        if (!_shown.Remove(index, out var item) || item.IsDestroyed) return;
        item.ItemIndex = -1;
        item.GameObject.SetActive(false);
        if (!_pool.TryGetValue(item.TemplateName, out var stack)) _pool[item.TemplateName] = stack = new Stack<UIGridItem>();
        stack.Push(item);
    }
}
