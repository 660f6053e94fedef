using Rubout.Core;
using Rubout.Data;
using Rubout.Platform.Rendering;
using Rubout.Platform.Settings;
using Rubout.Platform.Tweening;
using Rubout.Platform.UI;
using Rubout.Services;
using Rubout.UI;

namespace Rubout.Screens;

/// <summary>
/// Asks for a star rating once. Any rating is remembered ("rate" = 1), so the popup is not
/// offered again; five stars go on to the store's review flow. The popup hides itself half a
/// second after the rating.
/// </summary>
public class UIPopupRate : UICore
{
    public const string RateKey = "rate";
    public const float HideDelay = 0.5f;

    public List<UIImage> stars = [];
    public ImageAsset?[] spr = new ImageAsset?[2];
    public InAppReviewClient? inAppReviewClient;

    /// <summary>The message under the title: a request, then the thanks once rated.</summary>
    public LocalizationText? message;
    public string messageKey = "Rate_Message";
    public string thanksKey = "Rate_Thanks";

    /// <summary>The star buttons; they stop taking presses once a rating is given.</summary>
    public List<UIButton> starButtons = [];

    [NonSerialized] private Tween? _pending;

    /// <summary>Whether a rating was given and the popup is waiting to hide.</summary>
    public bool IsRating => _pending is not null;

    /// <summary>A showing starts unrated: unlit stars that take presses, the request text.</summary>
    protected override void OnEnabled()
    {
        if (_pending is not null) return;
        LightStars(0);
        SetStarsPressable(true);
        ShowMessage(messageKey);
    }

    /// <summary>
    /// A press of a star. The first rating of a showing counts; a second press while it waits to
    /// hide is ignored, so a double tap cannot open the store twice.
    /// </summary>
    public void Rate(int star)
    {
        if (_pending is not null) return;
        LightStars(star);
        SaveActivityTime(true);
        SetStarsPressable(false);
        ShowMessage(thanksKey);
        // A delayed call in real time: it does not belong to the popup, so hiding it cannot cut the
        // review flow short, and an ad that stops the game clock does not hold it.
        _pending = Delay.Call(HideDelay, () =>
        {
            _pending = null;
            if (star == 5) inAppReviewClient?.StartRequestReview();
            Hide();
        });
    }

    public void SaveActivityTime(bool isFinish)
    {
        if (!isFinish) return;
        StoredSettings.SetInt(RateKey, 1);
        StoredSettings.Save();
    }

    private void LightStars(int star)
    {
        for (int i = 0; i < stars.Count; i++)
            if (Exists(stars[i])) stars[i].Image = spr[i + 1 <= star ? 1 : 0];
    }

    private void SetStarsPressable(bool pressable)
    {
        foreach (var button in starButtons)
            if (Exists(button)) button.Interactable = pressable;
    }

    private void ShowMessage(string key)
    {
        if (!Exists(message)) return;
        message!.localizationID = key;
        message.Refresh();
    }
}
