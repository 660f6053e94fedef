using System.Globalization;
using Rubout.Core;
using Rubout.Data;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;
using Rubout.Platform.UI;
using Rubout.UI;

namespace Rubout.Screens;

/// <summary>
/// The level selection screen: every stage of the active catalogue as a cell of a virtualized
/// grid. The grid is set up on the first showing; every showing brings the cells in view up to
/// date and scrolls to the current stage.
/// </summary>
public class UIListLevel : UICore
{
    public const string CellTemplate = "UILevel";

    public UIRect? content;
    public UIScrollView? sr;
    public UIButton? btnBack;
    public UIButton? btnSetting;
    public UIGridView? mLoopGridView;
    [NotCopied] public List<UILevel> uILevels = [];
    [NotCopied] public bool loopgridInit;

    /// <summary>Shows how many stages are open, "12 / 40".</summary>
    public UILabel? txtProgress;

    [NonSerialized] private Func<UIGridView, int, int, int, UIGridItem?>? _produce;
    [NonSerialized] private readonly Dictionary<string, Sprite?> _thumbnails = new(StringComparer.Ordinal);

    protected override void OnFirstFrame()
    {
        uILevels = [];
        btnBack?.OnClick.AddListener(() => this.PostEvent(EventID.HideListLevel));
        btnSetting?.OnClick.AddListener(() => this.PostEvent(EventID.ShowSetting));
    }

    /// <summary>Plays the show animation; the grid is brought up to date as it starts.</summary>
    public void Show() => Show(null);

    /// <summary>The same show through the panel base, so a caller holding a <see cref="UICore"/> gets the grid set up too.</summary>
    public override void Show(Action? onDone) => (anim ?? GetComponent<UIAnimation>()
        ?? throw new InvalidOperationException("The level list has no UIAnimation."))
        .Show(createButton, onDone, playback: true);

    /// <summary>
    /// Runs each time the screen starts showing. Besides the stages listed in
    /// <see cref="DataManager.needUpdateLevel"/> it draws every cell in view again, so the stage a
    /// win unlocked and the moved highlight show at once; and it follows the active catalogue's
    /// size, so a catalogue switch after the first showing shows the right number of cells.
    /// </summary>
    public void createButton()
    {
        var grid = mLoopGridView ?? throw new InvalidOperationException("The level list has no grid.");
        var data = DataManager.Instance;
        var count = data.StagesAsset?.list.Count ?? 0;
        if (!loopgridInit)
        {
            grid.Init(count, _produce ??= OnGetItemByRowColumn);
            loopgridInit = true;
        }
        else if (grid.ItemCount != count)
        {
            grid.SetItemCount(count);
        }

        foreach (var index in data.needUpdateLevel) grid.RefreshItem(index);
        data.needUpdateLevel.Clear();

        grid.ScrollToItem(data.CurrentStage?.index ?? 0, 0, 0);
        grid.RefreshAll();
        ShowProgress(data.StagesAsset);
    }

    /// <summary>The grid's request for the cell at <paramref name="itemIndex"/>.</summary>
    public UIGridItem? OnGetItemByRowColumn(UIGridView gridView, int itemIndex, int row, int column)
    {
        var item = gridView.NewItem(CellTemplate);
        var cell = item.GetComponent<UILevel>();
        item.IsInitialized = true;
        if (cell is not null)
        {
            cell.list = this;
            cell.FillData(itemIndex);
        }
        return item;
    }

    /// <summary>A finished stage's thumbnail (none when it has no picture), looked up once per stage name.</summary>
    internal Sprite? ThumbnailOf(StageData stage)
    {
        var name = stage.name ?? "";
        if (_thumbnails.TryGetValue(name, out var sprite)) return sprite;
        sprite = DataManager.Instance.ThumbnailAsset?.getSpriteByLevel(name);
        _thumbnails[name] = sprite;
        return sprite;
    }

    /// <summary>
    /// Every SVG picture the list draws (its own, its cells', and those a cell swaps in for the
    /// current, a finished or a locked stage) at the scale of the canvas it shows on: texture
    /// pixels per image pixel. Warmed ahead of the list's first showing.
    /// </summary>
    public List<(ImageAsset Image, float Scale)> Pictures()
    {
        var units = UICanvas.Of(this)?.ScaleFactor ?? 0f;
        if (!(units > 0)) return [];
        var found = new Dictionary<ImageAsset, float>(ReferenceEqualityComparer.Instance);
        UIArt.Collect(GameObject, units, found);
        if (mLoopGridView is { } grid)
            foreach (var template in grid.Templates)
            {
                UIArt.Collect(template.GameObject, units, found);
                if (template.GetComponent<UILevel>() is { } cell) cell.AddPictures(found, units);
            }
        return UIArt.ListOf(found);
    }

    private void ShowProgress(StagesAsset? stages)
    {
        if (txtProgress is null) return;
        var open = 0;
        if (stages is not null)
            foreach (var stage in stages.list)
                if (stage.isUnlocked) open++;
        txtProgress.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", open, stages?.list.Count ?? 0);
    }
}
