using System.Globalization;
using Rubout.Core;
using Rubout.Platform;
using Rubout.Data;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;
using Rubout.Platform.UI;
using Rubout.UI;

namespace Rubout.Screens;

/// <summary>
/// One cell of the level grid: the furthest unlocked stage (the "current" cell, highlighted,
/// large number), a finished stage (its thumbnail and a small number), or a locked stage (the
/// lock picture, the lock icon, large number). Pressing an unlocked cell starts its stage.
/// </summary>
public class UILevel : Component
{
    public UIImage? img;
    public UILabel? text;
    public UILabel? smallText;
    public UIImage? unlock;
    public GameObject? iconLock;
    public GameObject? selected;
    public UIButton? btn;
    public ImageAsset? current;
    public ImageAsset? done;
    public ImageAsset? sprLock;
    public int index;

    /// <summary>The pill behind the small number; shown only while it has a number.</summary>
    public GameObject? smallBadge;

    /// <summary>The play badge of the current cell.</summary>
    public GameObject? playBadge;

    /// <summary>Drawn in place of a finished stage's thumbnail while the level has none.</summary>
    public ImageAsset? noThumbnail;

    public Color numberOnCurrent = Color.White;
    public Color numberOnLocked = Color.FromHex("#8C84AC");

    /// <summary>The level list that made this cell (it keeps the thumbnails looked up so far).</summary>
    [NotCopied] internal UIListLevel? list;

    private static string[] _numbers = [];

    /// <summary>The level number as text, kept once made: cells refill while scrolling and should not allocate.</summary>
    private static string Number(int level)
    {
        if (level < 0 || level >= 4096) return level.ToString(CultureInfo.InvariantCulture);
        if (level >= _numbers.Length)
        {
            var grown = new string[Math.Max(level + 1, Math.Max(64, _numbers.Length * 2))];
            for (int i = 0; i < grown.Length; i++) grown[i] = i < _numbers.Length ? _numbers[i] : i.ToString(CultureInfo.InvariantCulture);
            _numbers = grown;
        }
        return _numbers[level];
    }

    private static StageData? StageAt(List<StageData> stages, int index)
    {
        foreach (var stage in stages)
            if (stage.index == index) return stage;
        return null;
    }

    /// <summary>The pictures <see cref="FillData"/> puts in the cell's picture, at the scale they are drawn there.</summary>
    internal void AddPictures(Dictionary<ImageAsset, float> found, float pixelsPerCanvasUnit)
    {
        if (img is null) return;
        foreach (var picture in (ReadOnlySpan<ImageAsset?>)[current, done, sprLock, noThumbnail])
            if (picture is not null) UIArt.Add(found, picture, UIArt.ScaleOf(img, picture, pixelsPerCanvasUnit));
    }

    // A copy of the template binds its own button (listeners are not copied with the template).
    protected override void OnCreated() => btn?.OnClick.AddListener(GoToLevel);

    /// <summary>Shows the stage whose index is <paramref name="index"/>; with no such stage the cell stays as it was.</summary>
    public void FillData(int index)
    {
        this.index = index;
        var stages = DataManager.Instance.StagesAsset;
        // The catalogue's own lookup by index, without its per-call closure (cells refill while scrolling).
        var stage = stages is null ? null : StageAt(stages.list, index);
        if (stages is null || stage is null) return;
        var max = stages.MaxStageUnlock();
        var unlocked = stage.isUnlocked;
        var number = Number(stage.level);

        iconLock?.SetActive(!unlocked);
        if (btn is not null) btn.Interactable = unlocked;

        if (unlocked && max is not null && max.index == stage.index)
        {
            SetTexts(number, "", numberOnCurrent);
            selected?.SetActive(true);
            playBadge?.SetActive(true);
            if (img is not null) img.Image = current;
        }
        else if (unlocked)
        {
            SetTexts("", number, numberOnCurrent);
            selected?.SetActive(false);
            playBadge?.SetActive(false);
            if (img is not null)
            {
                var thumbnail = list is not null ? list.ThumbnailOf(stage) : DataManager.Instance.ThumbnailAsset?.getSpriteByLevel(stage.name ?? "");
                if (thumbnail is not null) img.Sprite = thumbnail;
                else img.Image = noThumbnail;
            }
        }
        else
        {
            SetTexts(number, "", numberOnLocked);
            selected?.SetActive(false);
            playBadge?.SetActive(false);
            if (img is not null) img.Image = sprLock;
        }
    }

    private void SetTexts(string large, string small, Color largeColour)
    {
        if (text is not null)
        {
            text.Text = large;
            text.Color = largeColour;
        }
        if (smallText is not null) smallText.Text = small;
        smallBadge?.SetActive(small.Length > 0);
    }

    /// <summary>Makes this cell's stage current, closes the list and loads the stage.</summary>
    public void GoToLevel()
    {
        var stages = DataManager.Instance.StagesAsset;
        // The button of a locked cell does not press; a locked stage is never started from here either.
        if (stages?.StageStatus(index) is not { isUnlocked: true }) return;
        stages.StageSelect(index);
        // The list stays up until the level's pictures are ready (a fraction of a second at most).
        var loader = GameObject.Scene?.FindAll<Gameplay.LevelManager>().FirstOrDefault();
        if (loader is null) Open();
        else loader.OpenWhenPrepared(_open ??= Open);
    }

    [NonSerialized] private Action? _open;

    private void Open()
    {
        this.PostEvent(EventID.HideListLevel);
        this.PostEvent(EventID.InitLevel);
    }
}
