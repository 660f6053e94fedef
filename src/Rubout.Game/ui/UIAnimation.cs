using System.Collections;
using System.Numerics;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;
using Rubout.Platform.Tweening;
using Rubout.Platform.UI;

namespace Rubout.UI;

/// <summary>
/// Shows and hides a panel, popup or widget by sliding or fading its rectangle, then does the
/// same for its direct children that carry their own animation. Show and hide requests run as
/// frame tasks on the UI manager (first step at once, inside the call); a request that finds the
/// element animating waits, frame by frame, until the animation has ended. Screens and popups
/// join the UI manager's navigation lists when they play. Show and hide tweens count real time,
/// so panels keep moving while an ad has stopped the game clock.
/// </summary>
public partial class UIAnimation : Component
{
    public enum Type { None = 0, SlideIn = 1, SlideOut = 2, FadeIn = 3, FadeOut = 4 }

    public enum MovePosition { ParentPosition = 0, LocalPosition = 1, TopScreenEdge = 2, RightScreenEdge = 3, BottomScreenEdge = 4, LeftScreenEdge = 5 }

    public enum NavigationType { None = 0, Screen = 1, Menu = 2, Popup = 3, Toast = 4 }

    public NavigationType navigation = NavigationType.None;
    public bool dontPlayWithParent;
    public bool hideAtStart = true;
    public bool hideAtEnd = true;
    public bool animationAtStart;
    private UIAnimStatus status = UIAnimStatus.IsHide;
    public Action<UIAnimStatus>? OnStatusChanged;
    public Type animationIn = Type.FadeIn;
    public MovePosition startPos = MovePosition.ParentPosition;
    public float timeAnimationIn = 0.25f;
    public float timeDelayIn;
    public UIEvent m_StartEvent = new();
    public UIEvent m_ShowCompletedEvent = new();
    public Type animationOut = Type.FadeOut;
    public MovePosition endPos = MovePosition.ParentPosition;
    public float timeAnimationOut = 0.175f;
    public float timeDelayOut;
    public UIEvent m_HideCompletedEvent = new();
    public Action? onHideCompleted;
    public UIRect? rectTransform;
    public UICanvasGroup? canvasGroup;

    /// <summary>Stores the new status and reports it, only when it differs from the old one.</summary>
    public UIAnimStatus Status
    {
        get => status;
        set
        {
            if (status == value) return;
            status = value;
            OnStatusChanged?.Invoke(value);
        }
    }

    public UIEvent OnStart => m_StartEvent;
    public UIEvent OnShowCompleted => m_ShowCompletedEvent;
    public UIEvent OnHideCompleted => m_HideCompletedEvent;

    public bool IsAnimation => status is UIAnimStatus.IsAnimationShow or UIAnimStatus.IsAnimationHide;

    public UIRect GetRectTransform => rectTransform is not null && !rectTransform.IsDestroyed
        ? rectTransform
        : rectTransform = GetComponent<UIRect>()!;

    private static Vector2 Rest => UIManager.startAnchoredPosition2D;

    protected override void OnCreated() => rectTransform = GetComponent<UIRect>();

    protected override void OnFirstFrame()
    {
        try
        {
            // One shown before its first frame keeps showing.
            if (status == UIAnimStatus.IsHide) GameObject.SetActive(!hideAtStart);
            if (animationAtStart) Show(null, null, playback: false);
        }
        catch (Exception e)
        {
            Log.Error("[UIAnimation] " + Name + "!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!" + e.Message);
        }
    }

    // ---- requests --------------------------------------------------------------------------

    public void Show() => Show(null, null, playback: false);

    public void Show(bool playback) => Show(null, null, playback);

    public virtual void Show(Action? onStart, Action? onCompleted = null, bool playback = true) =>
        Show(onStart, onCompleted, null, playback);

    /// <summary>Replaces the one-shot hide callback, then starts the show request.</summary>
    public virtual void Show(Action? onStart, Action? onCompleted, Action? onHide, bool playback = true)
    {
        onHideCompleted = onHide;
        if (UIManager.instance is null) return;
        // The request's first step runs inside this call, so its failure reaches the caller.
        if (DroppedByNavigation()) return;
        UIManager.DoStartCoroutine(ShowRequest(onStart, onCompleted, playback));
    }

    public void Hide() => Hide(null);

    public virtual void Hide(Action? onCompleted) => UIManager.DoStartCoroutine(HideRequest(onCompleted));

    // An element animating in of the same kind (a screen or a popup) drops the request; it counts itself.
    // One destroyed half-way never finishes its show, so it no longer holds the others back.
    private bool DroppedByNavigation()
    {
        var screens = UIManager.listScreen ?? throw new InvalidOperationException("The UI manager has not started: there are no navigation lists yet.");
        var popups = UIManager.listPopup ?? throw new InvalidOperationException("The UI manager has not started: there are no navigation lists yet.");
        foreach (var e in screens)
            if (e.navigation == navigation && e.status == UIAnimStatus.IsAnimationShow && !e.IsDestroyed) return true;
        foreach (var e in popups)
            if (e.navigation == navigation && e.status == UIAnimStatus.IsAnimationShow && !e.IsDestroyed) return true;
        return false;
    }

    // The waits end with the element: a destroyed element's tweens are gone and it would stay animating.
    private IEnumerator ShowRequest(Action? onStart, Action? onCompleted, bool playback)
    {
        while (IsAnimation)
        {
            if (IsDestroyed) yield break;
            yield return null;
        }
        if (IsDestroyed || status == UIAnimStatus.IsShow) yield break;
        Status = UIAnimStatus.IsAnimationShow;
        Play(animationIn, playback, onStart, onCompleted, null, hiding: false);
    }

    private IEnumerator HideRequest(Action? onCompleted)
    {
        while (IsAnimation)
        {
            if (IsDestroyed) yield break;
            yield return null;
        }
        if (IsDestroyed || status == UIAnimStatus.IsHide) yield break;
        Status = UIAnimStatus.IsAnimationHide;
        Play(animationOut, false, null, null, onCompleted, hiding: true);
    }

    // ---- playing ---------------------------------------------------------------------------

    /// <summary>
    /// Registers with navigation and starts the animation of the type at once, whatever the status.
    /// <see cref="Type.None"/> settles at once: hidden while a hide is under way, else shown.
    /// </summary>
    public void Play(Type type, bool playBack = false, Action? onStart = null, Action? onShowCompleted = null, Action? onHideCompleted = null) =>
        Play(type, playBack, onStart, onShowCompleted, onHideCompleted, hiding: status == UIAnimStatus.IsAnimationHide);

    private void Play(Type type, bool playBack, Action? onStart, Action? onShowCompleted, Action? onHideCompleted, bool hiding)
    {
        try
        {
            switch (navigation)
            {
                case NavigationType.Popup:
                    var popups = UIManager.listPopup ?? throw new InvalidOperationException("The UI manager has not started: there are no navigation lists yet.");
                    if (!popups.Contains(this)) popups.Add(this);
                    UIManager.CurPopup = this;
                    break;
                case NavigationType.Screen:
                    var screens = UIManager.listScreen ?? throw new InvalidOperationException("The UI manager has not started: there are no navigation lists yet.");
                    if (!screens.Contains(this)) screens.Add(this);
                    UIManager.CurScreen = this;
                    break;
            }
            var rect = GetRectTransform ?? throw new InvalidOperationException($"'{Name}' has no UI rectangle");
            switch (type)
            {
                case Type.SlideIn:
                    SlideIn(rect, GetPosition(playBack ? endPos : startPos), timeAnimationIn, timeDelayIn, onStart, onShowCompleted, Ease.OutCubic);
                    break;
                case Type.SlideOut:
                    SlideOut(rect, GetPosition(playBack ? startPos : endPos), timeAnimationOut, timeDelayOut, onHideCompleted, Ease.InCubic);
                    break;
                case Type.FadeIn:
                    FaceIn(rect, timeAnimationIn, timeDelayIn, 1f, onStart, onShowCompleted, Ease.OutCubic);
                    break;
                case Type.FadeOut:
                    FaceOut(rect, timeAnimationOut, timeDelayOut, 0f, onHideCompleted, Ease.InCubic);
                    break;
                // Nothing to play, but the status must still end, or the element stays animating
                // and (as a popup) holds back every later popup.
                case Type.None when hiding:
                    HideElements(null);
                    HideEnded(onHideCompleted);
                    break;
                case Type.None:
                    if (FindGroup(rect) is { } group) group.Alpha = 1f;
                    GameObject.SetActive(true);
                    rect.AnchoredPosition = Rest;
                    onStart?.Invoke();
                    OnStart.Invoke();
                    ShowElements(() => ShowEnded(onShowCompleted));
                    break;
                default:
                    Log.Warning("[UIAnimaion] " + startPos + " not implemented!");
                    break;
            }
        }
        catch (Exception e)
        {
            Status = UIAnimStatus.IsHide;
            Log.Error("[UIAnimaion] SlideIn: " + (GameObject is null || GameObject.IsDestroyed ? "True" : "False") + "  " + GameObject?.Name + " | " + e.StackTrace + " " + e.Message);
        }
    }

    private UICanvasGroup? FindGroup(UIRect rect) =>
        canvasGroup is not null && !canvasGroup.IsDestroyed ? canvasGroup : canvasGroup = rect.GetComponent<UICanvasGroup>();

    private UICanvasGroup FindOrAddGroup(UIRect rect) =>
        FindGroup(rect) ?? (canvasGroup = rect.GameObject.AddComponent<UICanvasGroup>());

    public void SlideIn(UIRect rect, Vector2 from, float time, float delay, Action? onStart = null, Action? onComplete = null, Ease ease = Ease.OutCubic)
    {
        if (FindGroup(rect) is { } group) group.Alpha = 1f;
        GameObject.SetActive(true);
        Tweener.Complete(rect, withCallbacks: false);
        rect.AnchoredPosition = from;
        rect.AnchorPosTo(Rest, time).SetDelay(delay).SetEase(ease).SetRealTime()
            .OnStarted(() => { onStart?.Invoke(); OnStart.Invoke(); })
            .OnCompleted(() => ShowElements(() => ShowEnded(onComplete)));
    }

    public void SlideOut(UIRect rect, Vector2 to, float time, float delay, Action? onComplete = null, Ease ease = Ease.InCubic)
    {
        Tweener.Kill(rect, complete: true);
        rect.AnchorPosTo(to, time).SetDelay(delay).SetEase(ease).SetRealTime()
            .OnCompleted(() => HideEnded(onComplete));
        HideElements(null);
    }

    public void FaceIn(UIRect rect, float time, float delay, float end = 1f, Action? onStart = null, Action? onComplete = null, Ease ease = Ease.OutCubic)
    {
        var group = FindOrAddGroup(rect);
        group.Alpha = 0f;
        GameObject.SetActive(true);
        Tweener.Kill(group, complete: true);
        Tweener.Kill(rect, complete: true);
        rect.AnchorPosTo(Rest, 0f).SetRealTime().OnCompleted(() =>
            group.FadeTo(end, time).SetDelay(delay).SetEase(ease).SetRealTime()
                .OnStarted(() => { onStart?.Invoke(); OnStart.Invoke(); })
                .OnCompleted(() => ShowElements(() => ShowEnded(onComplete))));
    }

    public void FaceOut(UIRect rect, float time, float delay, float end = 0f, Action? onComplete = null, Ease ease = Ease.InCubic)
    {
        var group = FindOrAddGroup(rect);
        Tweener.Kill(group, complete: true);
        group.FadeTo(end, time).SetDelay(delay).SetEase(ease).SetRealTime()
            .OnCompleted(() => HideEnded(onComplete));
        HideElements(null);
    }

    private void ShowEnded(Action? onComplete)
    {
        Status = UIAnimStatus.IsShow;
        onComplete?.Invoke();
        OnShowCompleted.Invoke();
    }

    private void HideEnded(Action? onComplete)
    {
        Status = UIAnimStatus.IsHide;
        onComplete?.Invoke();
        OnHideCompleted.Invoke();
        if (onHideCompleted is { } once)
        {
            // Cleared before it runs, so a show made from inside it keeps its own callback.
            onHideCompleted = null;
            once();
        }
        GameObject.SetActive(!hideAtEnd);
    }

    // ---- children --------------------------------------------------------------------------

    private List<UIAnimation> CascadeChildren()
    {
        var list = new List<UIAnimation>();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.GetComponent<UIAnimation>() is { dontPlayWithParent: false } child) list.Add(child);
        return list;
    }

    public void ShowElements(Action? onCompleted)
    {
        var children = CascadeChildren();
        if (children.Count == 0) { onCompleted?.Invoke(); return; }
        for (int i = 0; i < children.Count; i++)
            children[i].Play(children[i].animationIn, false, null, i == children.Count - 1 ? onCompleted : null, null, hiding: false);
    }

    public void HideElements(Action? onCompleted)
    {
        var children = CascadeChildren();
        if (children.Count == 0) { onCompleted?.Invoke(); return; }
        for (int i = 0; i < children.Count; i++)
            children[i].Play(children[i].animationOut, false, null, null, i == children.Count - 1 ? onCompleted : null, hiding: true);
    }

    // ---- places ----------------------------------------------------------------------------

    /// <summary>The anchored position of a start or end place of this element.</summary>
    public Vector2 GetPosition(MovePosition movePosition)
    {
        try
        {
            return PlaceOf(GetRectTransform, movePosition);
        }
        catch (Exception e)
        {
            Log.Error("[UIAnimaion] GetPosition: " + Name + " " + e.Message + "\n" + e.StackTrace);
            return Vector2.Zero;
        }
    }

    /// <summary>The place computation shared with the UI manager; throws where the rectangle or canvas is missing.</summary>
    internal static Vector2 PlaceOf(UIRect rect, MovePosition place)
    {
        var parent = rect.ParentRect ?? UIManager.UIContainer;
        var canvas = ReferenceCanvas(rect) ?? throw new InvalidOperationException($"'{rect.Name}' has no canvas above or beside it");
        var canvasSize = canvas.Rect.Size;
        var size = rect.Size;
        var pivot = rect.Pivot;
        var x = canvasSize.X * 0.5f + size.X * pivot.X;
        var y = canvasSize.Y * 0.5f + size.Y * pivot.Y;
        var r = Rest;
        switch (place)
        {
            case MovePosition.ParentPosition: return parent is null ? r : parent.AnchoredPosition;
            case MovePosition.LocalPosition: return parent is null ? r : Vector2.Zero;
            case MovePosition.TopScreenEdge: return new Vector2(r.X, y);
            case MovePosition.RightScreenEdge: return new Vector2(x, r.Y);
            case MovePosition.BottomScreenEdge: return new Vector2(r.X, -y);
            case MovePosition.LeftScreenEdge: return new Vector2(-x, r.Y);
            default:
                Log.Warning("[UIAnimaion] This should not happen! DoMoveIn in UIAnimator went to the default setting!");
                return r;
        }
    }

    // The root canvas of a canvas on the element, else the first canvas on the element's hierarchy root or below.
    private static UICanvas? ReferenceCanvas(UIRect rect)
    {
        if (rect.GetComponent<UICanvas>() is { } own) return own.RootCanvas;
        return rect.Transform.Root.GameObject.GetComponentInChildren<UICanvas>(includeInactive: true);
    }
}
