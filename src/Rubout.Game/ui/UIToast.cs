/*
 * Shows one message banner through a small state machine held in the static Status: hidden,
 * sliding in, shown, sliding out. Show chooses icon and sound, resets the countdown in
 * elapsedTime, then slides the banner in, swaps the text of one that is up, or waits for one that
 * is sliding out. AutoHide runs the countdown frame by frame and then slides the banner out; Hide
 * only sets the countdown to zero. Tween callbacks move Status on, so the waiting tasks depend on
 * the tweens finishing. The static helpers reach the toast through Instance and do nothing without
 * one.
 */
using System.Collections;
using Rubout.Platform;
using Rubout.Platform.Logging;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;
using Rubout.Platform.Tasks;
using Rubout.Platform.Time;
using Rubout.Platform.Tweening;
using Rubout.Platform.UI;

namespace Rubout.UI;

/// <summary>
/// Besides icon and sound, the kind decides two things: the deActive object is switched on for
/// Loading alone, and Close leaves a Loading message up.
/// </summary>
public enum ToastType
{
    Loading = 0,
    Notification = 1,
    Error = 2,
    Unlock = 3,
}

/// <summary>
/// One short message at a time in a banner that slides in, stays for a while and slides out.
/// A new message while the banner is up swaps the text with a quick fade. The kind of a
/// message picks its icon and sound. Timing follows the game clock.
/// </summary>
public class UIToast : Component
{
    private const float SlideTime = 0.125f;
    private const float SlideDelay = 0.05f;
    private const float FadeTime = 0.15f;

    public UIRect? mainTransform;
    public UIRect? contentTransform;
    public UIRect? contentStartPos;
    public UICanvasGroup? contents;
    public UIHorizontalLayout? horizontalLayoutGroup;
    public UIButton? closeButton;
    public UILabel? message;
    public int maxLengthToSplit = 36;
    public GameObject? deActive;
    public UIImage? iconImage;
    public ImageAsset? iconLoading;
    public ImageAsset? iconNotification;
    public string soundNotification = "";
    public ImageAsset? iconError;
    public string soundError = "";
    public ImageAsset? iconUnlock;
    public string soundUnlock = "";
    public ImageAsset? iconTip;
    public List<UISizeFitter> grids = [];

    public static float elapsedTime;
    public static ToastType toastType;
    public static UIAnimStatus Status = UIAnimStatus.IsHide;
    public static UIToast? instance;

    /// <summary>
    /// The order counts, as SplitLines uses only the first pattern it finds: "...! " ends like "! "
    /// and "... " ends like ". ", so the longer ones come first. A long text with both "... " and
    /// "! " breaks only after the dots.
    /// </summary>
    private static readonly (string Pattern, string Replacement)[] Breaks =
    [
        ("...! ", "...!\n"),
        ("... ", "...\n"),
        (". ", ".\n"),
        ("!? ", "!?\n"),
        ("! ", "!\n"),
    ];

    static UIToast() => StaticState.Register(() =>
    {
        elapsedTime = 0;
        toastType = ToastType.Loading;
        Status = UIAnimStatus.IsHide;
        instance = null;
    });

    private static UIToast? Instance
    {
        get
        {
            if (instance is not null && !instance.IsDestroyed) return instance;
            Log.Warning("[UIToast]  instance NULL");
            return null;
        }
    }

    public static void ShowNotice(string mes) => Instance?.Show(mes, ToastType.Notification, 3f, null, "");
    public static void ShowError(string mes) => Instance?.Show(mes, ToastType.Error, 5f, null, "");
    public static void ShowUnlock(string mes, ImageAsset? sprite = null) => Instance?.Show(mes, ToastType.Unlock, 5f, sprite, "");
    public static void ShowLoading(string mes, float timeAutoHide = 3f, ImageAsset? icon = null) => Instance?.Show(mes, ToastType.Loading, timeAutoHide, icon, "");
    public static void Show(string mes, ImageAsset? icon, ToastType type, float timeAutoHide) => Instance?.Show(mes, type, timeAutoHide, icon, "");

    public static ImageAsset? IconNotification => Instance?.iconNotification;
    public static ImageAsset? IconError => Instance?.iconError;
    public static ImageAsset? IconUnlock => Instance?.iconUnlock;
    public static ImageAsset? IconTip => Instance?.iconTip;

    public void Show(string mes) => Show(mes, ToastType.Notification, 3f, null, "");

    /// <summary>Line breaks after sentence ends for a message longer than <see cref="maxLengthToSplit"/>: the first pattern found, every occurrence of it.</summary>
    public string SplitLines(string mes)
    {
        if (string.IsNullOrEmpty(mes) || mes.Length <= maxLengthToSplit) return mes;
        foreach (var (pattern, replacement) in Breaks)
            if (mes.Contains(pattern, StringComparison.Ordinal)) return mes.Replace(pattern, replacement, StringComparison.Ordinal);
        return mes;
    }

    public void Show(string mes = "", ToastType type = ToastType.Loading, float timeAutoHide = 3f, ImageAsset? icon = null, string soundEffect = "")
    {
        mes ??= "";
        toastType = type;
        mes = SplitLines(mes);
        // Set before the check for a repeated message, so showing the same text again restarts the
        // time of the banner that is up, though nothing moves. The sound plays again too.
        elapsedTime = timeAutoHide;

        // With an icon given, the kind's icon and sound are both skipped, and only soundEffect can
        // be heard.
        if (icon is null)
        {
            switch (type)
            {
                case ToastType.Loading:
                    if (iconLoading is not null) iconImage!.Image = iconLoading;
                    break;
                case ToastType.Notification:
                    soundEffect = KindIconAndSound(iconNotification, soundNotification, soundEffect);
                    break;
                case ToastType.Error:
                    soundEffect = KindIconAndSound(iconError, soundError, soundEffect);
                    break;
                case ToastType.Unlock:
                    soundEffect = KindIconAndSound(iconUnlock, soundUnlock, soundEffect);
                    break;
            }
        }
        else iconImage!.Image = icon;

        if (!string.IsNullOrEmpty(soundEffect)) UISound.Play(soundEffect);

        var text = mes.Trim();
        // The comparison takes the text after splitting and trimming, the same form that was put
        // in the label.
        if (Status == UIAnimStatus.IsShow && message!.Text == text)
        {
            Log.Warning("Sample mes... return");
            return;
        }

        // Ends the old countdown, or an earlier message still waiting for a slide-out, so the
        // latest message wins. The slide itself is a tween and not one of these tasks, which
        // ShowAfterSlideOut relies on.
        StopAllTasks();
        var visible = text.Length > 0;
        if (Status == UIAnimStatus.IsAnimationHide) StartTask(ShowAfterSlideOut(text, visible));
        else
        {
            if (Status == UIAnimStatus.IsHide) SlideIn(text, visible);
            else ReplaceText(text, visible);
            StartTask(AutoHide(true));
        }
        deActive?.SetActive(toastType == ToastType.Loading);
    }

    /// <summary>
    /// The kind's own sound replaces the one passed in, which remains when the kind has none.
    /// Without a kind icon, the picture of the message before stays.
    /// </summary>
    private string KindIconAndSound(ImageAsset? kindIcon, string kindSound, string soundEffect)
    {
        if (kindIcon is not null) iconImage!.Image = kindIcon;
        return string.IsNullOrEmpty(kindSound) ? soundEffect : kindSound;
    }

    private void ShowText(bool visible)
    {
        message!.GameObject.SetActive(true);
        horizontalLayoutGroup!.Enabled = visible;
    }

    private void SlideIn(string text, bool visible)
    {
        // Set at once, so a message that comes during the slide takes the ReplaceText path rather
        // than starting a second slide.
        Status = UIAnimStatus.IsAnimationShow;
        var banner = contentTransform!;
        banner.GameObject.SetActive(true);
        // The old tween is finished before the banner is put at its start, as finishing it
        // afterwards would move the banner away again.
        Tweener.Kill(banner, complete: true);
        message!.Text = text;
        message.GameObject.SetActive(false);
        horizontalLayoutGroup!.Enabled = false;
        banner.AnchoredPosition = contentStartPos!.AnchoredPosition;
        banner.AnchorPosTo(UIManager.startAnchoredPosition2D, SlideTime).SetDelay(SlideDelay)
            .OnStarted(() =>
            {
                contents!.Alpha = visible ? 1f : 0f;
                ShowText(visible);
            })
            .OnCompleted(() =>
            {
                ShowText(visible);
                StartTask(Relayout());
                Status = UIAnimStatus.IsShow;
            });
    }

    private void ReplaceText(string text, bool visible)
    {
        var group = contents!;
        Tweener.Kill(group, complete: true);
        // The text is swapped while the contents are fully faded, so the change isn't seen: 0.15 s
        // out, then 0.15 s in. An empty text leaves them faded out.
        group.FadeTo(0f, FadeTime).OnCompleted(() =>
        {
            message!.Text = text;
            message.GameObject.SetActive(false);
            horizontalLayoutGroup!.Enabled = false;
            group.FadeTo(visible ? 1f : 0f, FadeTime)
                .OnStarted(() => ShowText(visible))
                .OnCompleted(() => ShowText(visible));
        });
    }

    /// <summary>Hides the banner unless a loading message is up.</summary>
    public void Close()
    {
        // The close button does not come through here: it calls Hide, which ends a loading message
        // too.
        if (toastType != ToastType.Loading) Hide(true);
    }

    /// <summary>Ends the countdown, so a running auto-hide slides the banner out on its next step.</summary>
    public static void Hide(bool active = true)
    {
        if (Instance is null) return;
        elapsedTime = 0;
    }

    private IEnumerator AutoHide(bool active)
    {
        // The countdown starts together with the slide-in, so 3 s includes its 0.175 s of delay
        // and movement. Each pass reads the shared value, which lets Show extend the time and Hide
        // end it.
        while (elapsedTime > 0)
        {
            elapsedTime -= GameTime.DeltaTime;
            yield return null;
        }
        deActive?.SetActive(!active);
        var banner = contentTransform!;
        Status = UIAnimStatus.IsAnimationHide;
        banner.AnchorPosTo(contentStartPos!.AnchoredPosition, SlideTime).OnCompleted(() =>
        {
            Status = UIAnimStatus.IsHide;
            banner.GameObject.SetActive(false);
        });
    }

    // A message that comes while the banner slides out waits for it to be gone, then slides in anew.
    private IEnumerator ShowAfterSlideOut(string text, bool visible)
    {
        while (Status == UIAnimStatus.IsAnimationHide) yield return null;
        SlideIn(text, visible);
        // The countdown begins only now, so the wait isn't taken from the new message's time.
        yield return AutoHide(true);
    }

    // The fitters settle only after the banner's text is in; each is switched off for a frame and then re-measured.
    private IEnumerator Relayout()
    {
        // One fitter is settled per frame in list order, so three fitters take three frames.
        foreach (var fitter in grids)
        {
            if (fitter is null) continue;
            fitter.Enabled = false;
            yield return Wait.EndOfFrame;
            fitter.Enabled = true;
            fitter.SetLayoutVertical();
        }
        yield return Wait.EndOfFrame;
    }

    protected override void OnCreated() => instance = this;

    protected override void OnFirstFrame()
    {
        closeButton?.OnClick.AddListener(() => Hide(true));
        deActive?.SetActive(false);
        contentTransform?.GameObject.SetActive(false);
        if (mainTransform is not null) mainTransform.AnchoredPosition = UIManager.startAnchoredPosition2D;
    }
}
