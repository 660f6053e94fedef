/*
 * Checks how UIAnimation shows and hides elements: where slides begin, which callbacks run and in
 * what order, and how popups, menus, parents and children affect each other. Most tests call
 * StartUI for a canvas with a UIManager, build panels with Element, step once so that they settle
 * into the hidden state, and then call Show or Hide and let time pass. An element moves from
 * IsHide through IsAnimationShow to IsShow and back through IsAnimationHide. The popup and screen
 * lists are static on UIManager, so they are shared by the elements of a test.
 */
using System.Numerics;
using Rubout.Platform;
using Rubout.Platform.Hosting;
using Rubout.Platform.Scene;
using Rubout.Platform.UI;
using Rubout.UI;
using static Rubout.Tests.UI.UiBuild;

namespace Rubout.Tests.UI;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because UIManager keeps its lists and current popup in static members.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class UIAnimationTests
{
    /// <summary>
    /// Builds the canvas with the manager that show and hide requests depend on. The step lets the
    /// manager start before elements are added.
    /// </summary>
    internal static UICanvas StartUI(HeadlessHost host)
    {
        var canvas = Canvas("UI");
        canvas.GameObject.AddComponent<UIManager>();
        host.Step();
        return canvas;
    }

    /// <summary>
    /// Makes a panel that fades both ways unless told otherwise. The fields are set before the
    /// first step; callers step once afterwards, and from then on the panel is inactive until Show.
    /// </summary>
    internal static UIAnimation Element(Component parent, string name, UIAnimation.NavigationType nav = UIAnimation.NavigationType.None,
        UIAnimation.Type inType = UIAnimation.Type.FadeIn, UIAnimation.Type outType = UIAnimation.Type.FadeOut, Vector2? size = null)
    {
        var image = Image(parent, name, size ?? new Vector2(400, 300));
        var anim = image.GameObject.AddComponent<UIAnimation>();
        anim.navigation = nav;
        anim.animationIn = inType;
        anim.animationOut = outType;
        return anim;
    }

    /// <summary>
    /// A slide from a screen edge starts just outside it: half the canvas plus half the 400 × 300
    /// panel, so 540 + 200 = 740 sideways and 960 + 150 = 1110 up or down. The parent's offset of
    /// (25, −30) does not enter these values; it is the start itself for ParentPosition.
    /// LocalPosition starts at the resting place.
    /// </summary>
    [Theory]
    [InlineData(UIAnimation.MovePosition.LeftScreenEdge, -740f, 0f)]
    [InlineData(UIAnimation.MovePosition.RightScreenEdge, 740f, 0f)]
    [InlineData(UIAnimation.MovePosition.TopScreenEdge, 0f, 1110f)]
    [InlineData(UIAnimation.MovePosition.BottomScreenEdge, 0f, -1110f)]
    [InlineData(UIAnimation.MovePosition.LocalPosition, 0f, 0f)]
    [InlineData(UIAnimation.MovePosition.ParentPosition, 25f, -30f)]
    public void A_slide_in_starts_at_its_place_and_ends_at_rest(UIAnimation.MovePosition place, float x, float y)
    {
        using var host = new HeadlessHost();
        var canvas = StartUI(host);
        var parent = Rect(canvas, "parent", new(1080, 1920), new(25, -30));
        var anim = Element(parent, "panel", inType: UIAnimation.Type.SlideIn);
        anim.startPos = place;
        var started = 0;
        anim.OnStart.AddListener(() => started++);
        host.Step();
        Assert.False(anim.GameObject.ActiveSelf);

        anim.Show();
        Assert.True(anim.GameObject.ActiveSelf);
        // The start place is set within Show, before any frame runs, so the panel never appears at
        // rest first.
        Assert.Equal(new Vector2(x, y), anim.GetRectTransform.AnchoredPosition);
        Assert.Equal(UIAnimStatus.IsAnimationShow, anim.Status);
        host.StepSeconds(0.3f);
        Assert.Equal(UIAnimStatus.IsShow, anim.Status);
        Assert.Equal(Vector2.Zero, anim.GetRectTransform.AnchoredPosition);
        Assert.Equal(1, started);
    }

    [Fact]
    public void Played_back_a_slide_enters_from_its_end_side_and_a_later_hide_leaves_there()
    {
        using var host = new HeadlessHost();
        var canvas = StartUI(host);
        var anim = Element(canvas, "panel", inType: UIAnimation.Type.SlideIn, outType: UIAnimation.Type.SlideOut);
        anim.startPos = UIAnimation.MovePosition.LeftScreenEdge;
        anim.endPos = UIAnimation.MovePosition.RightScreenEdge;
        host.Step();

        // Passing true plays the show from endPos, here the right edge, instead of from startPos.
        anim.Show(true);
        Assert.Equal(new Vector2(740, 0), anim.GetRectTransform.AnchoredPosition);
        host.StepSeconds(0.3f);
        anim.Hide();
        host.StepSeconds(0.3f);
        Assert.Equal(UIAnimStatus.IsHide, anim.Status);
        // The hidden panel stays where it left the screen; it does not return to its resting
        // place.
        Assert.Equal(new Vector2(740, 0), anim.GetRectTransform.AnchoredPosition);
        Assert.False(anim.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Each request is made twice, the second time when its state is already reached. The second
    /// must stay silent for callbacks passed as arguments and for the event listeners alike.
    /// </summary>
    [Fact]
    public void Status_changes_are_reported_once_each_and_repeated_requests_call_nothing_back()
    {
        using var host = new HeadlessHost();
        var canvas = StartUI(host);
        var anim = Element(canvas, "panel");
        var seen = new List<UIAnimStatus>();
        // Set before the first step, yet the list at the end holds just the four changes, so
        // settling into the initial hidden state is not reported.
        anim.OnStatusChanged = seen.Add;
        host.Step();
        int started = 0, shown = 0, hidden = 0, events = 0, startEvents = 0, hideEvents = 0;
        anim.OnShowCompleted.AddListener(() => events++);
        anim.OnStart.AddListener(() => startEvents++);
        anim.OnHideCompleted.AddListener(() => hideEvents++);

        anim.Show(() => started++, () => shown++);
        host.StepSeconds(0.4f);
        anim.Show(() => started++, () => shown++);
        host.StepSeconds(0.4f);
        Assert.Equal((1, 1, 1), (started, shown, events));
        Assert.Equal(1f, anim.canvasGroup!.Alpha);

        anim.Hide(() => hidden++);
        host.StepSeconds(0.4f);
        anim.Hide(() => hidden++);
        host.StepSeconds(0.4f);
        Assert.Equal((1, 1, 1), (hidden, startEvents, hideEvents));
        Assert.Equal([UIAnimStatus.IsAnimationShow, UIAnimStatus.IsShow, UIAnimStatus.IsAnimationHide, UIAnimStatus.IsHide], seen);
        Assert.Equal(0f, anim.canvasGroup.Alpha);
        Assert.False(anim.GameObject.ActiveSelf);
    }

    /// <summary>
    /// A hide that comes during a show is kept and not played at once. The show finishes and
    /// reports first, then the hide runs, so callers can rely on the order of the callbacks.
    /// </summary>
    [Fact]
    public void A_hide_asked_while_showing_waits_for_the_show_to_end()
    {
        using var host = new HeadlessHost();
        var canvas = StartUI(host);
        var anim = Element(canvas, "panel");
        host.Step();
        var order = new List<string>();
        anim.Show(null, () => order.Add("shown"));
        host.Step();
        anim.Hide(() => order.Add("hidden"));
        Assert.Equal(UIAnimStatus.IsAnimationShow, anim.Status);
        host.StepSeconds(1f);
        Assert.Equal(["shown", "hidden"], order);
        Assert.Equal(UIAnimStatus.IsHide, anim.Status);
    }

    /// <summary>
    /// While one popup animates in, another popup's request is discarded for good: neither of its
    /// callbacks runs, and it does not come later. Menus are exempt and may animate together.
    /// </summary>
    [Fact]
    public void A_popup_asked_while_another_animates_in_is_dropped_but_menus_are_not()
    {
        using var host = new HeadlessHost();
        var canvas = StartUI(host);
        var first = Element(canvas, "first", UIAnimation.NavigationType.Popup);
        var second = Element(canvas, "second", UIAnimation.NavigationType.Popup);
        var menu = Element(canvas, "menu", UIAnimation.NavigationType.Menu);
        var menu2 = Element(canvas, "menu2", UIAnimation.NavigationType.Menu);
        host.Step();
        int secondCalls = 0, menuCalls = 0;

        first.Show();
        second.Show(() => secondCalls++, () => secondCalls++);
        menu.Show(null, () => menuCalls++);
        menu2.Show(null, () => menuCalls++);
        host.StepSeconds(0.5f);
        Assert.Equal(UIAnimStatus.IsHide, second.Status);
        Assert.Equal(0, secondCalls);
        Assert.Equal(2, menuCalls);

        // Once the first is shown, the second may come; each joins the list once and becomes current when it plays.
        second.Show();
        host.StepSeconds(0.5f);
        second.Hide();
        host.StepSeconds(0.5f);
        second.Show();
        host.StepSeconds(0.5f);
        Assert.Equal([first, second], UIManager.listPopup!);
        Assert.Same(second, UIManager.CurPopup);
        // Hiding counts as playing too, so the first popup becomes current again although it ends
        // up hidden. The list keeps both, because hiding does not remove an entry.
        first.Hide();
        host.StepSeconds(0.5f);
        Assert.Same(first, UIManager.CurPopup);
        Assert.Empty(UIManager.listScreen!);
    }

    /// <summary>
    /// The destroyed popup is left in IsAnimationShow, since its animation never finishes. That
    /// leftover status must not go on blocking other popups, or none could open again.
    /// </summary>
    [Fact]
    public void A_popup_destroyed_while_animating_in_no_longer_drops_the_others()
    {
        using var host = new HeadlessHost();
        var canvas = StartUI(host);
        var gone = Element(canvas, "gone", UIAnimation.NavigationType.Popup);
        var next = Element(canvas, "next", UIAnimation.NavigationType.Popup);
        host.Step();
        gone.Show();
        gone.Hide();
        gone.GameObject.Destroy();
        host.Step();
        Assert.Equal(UIAnimStatus.IsAnimationShow, gone.Status);

        next.Show();
        host.StepSeconds(0.5f);
        Assert.Equal(UIAnimStatus.IsShow, next.Status);
    }

    /// <summary>
    /// A parent's show is complete only when its own animation and those of the children played
    /// with it are done. Here the slow child takes 1 second and holds the parent back. The test
    /// runs for each way the parent can hide, as its children must hide with it in all of them.
    /// </summary>
    [Theory]
    [InlineData(UIAnimation.Type.FadeOut)]
    [InlineData(UIAnimation.Type.SlideOut)]
    [InlineData(UIAnimation.Type.None)]
    public void A_parent_is_shown_when_its_last_listed_child_is_and_skips_children_that_keep_apart(UIAnimation.Type parentOut)
    {
        using var host = new HeadlessHost();
        var canvas = StartUI(host);
        var parent = Element(canvas, "parent", outType: parentOut);
        var quick = Element(parent, "quick");
        quick.timeAnimationIn = 0.1f;
        var slow = Element(parent, "slow");
        slow.timeAnimationIn = 1f;
        var apart = Element(parent, "apart");
        // Such a child is left out of the parent's show and stays hidden until it is asked for
        // itself.
        apart.dontPlayWithParent = true;
        // A childless element with the same settings serves as the measure: it finishes first,
        // while the parent still waits for its slow child.
        var lone = Element(canvas, "lone");
        host.Step();

        // Frame numbers record when each callback ran; −1 means not yet.
        int parentFrame = -1, loneFrame = -1, loneTweenFrame = -1;
        parent.Show(null, () => parentFrame = host.Engine.Clock.FrameCount);
        lone.Show(null, () => loneFrame = host.Engine.Clock.FrameCount);
        host.StepUntil(() => lone.Status == UIAnimStatus.IsShow);
        loneTweenFrame = host.Engine.Clock.FrameCount;
        Assert.Equal(loneTweenFrame, loneFrame);

        // Still less than the slow child's second in total, so the quick child is done and the
        // parent is not.
        host.StepSeconds(0.5f);
        Assert.Equal(UIAnimStatus.IsShow, quick.Status);
        Assert.Equal(UIAnimStatus.IsAnimationShow, parent.Status);
        Assert.Equal(-1, parentFrame);
        host.StepSeconds(1f);
        Assert.Equal(UIAnimStatus.IsShow, parent.Status);
        Assert.Equal(UIAnimStatus.IsShow, slow.Status);
        Assert.Equal(UIAnimStatus.IsHide, apart.Status);
        Assert.True(parentFrame > loneFrame);

        parent.Hide();
        host.StepSeconds(0.5f);
        Assert.Equal(UIAnimStatus.IsHide, slow.Status);
        Assert.False(slow.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The third argument of Show is stored for the next hide and used up by it, which is why the
    /// second round adds nothing.
    /// </summary>
    [Fact]
    public void A_show_with_on_hide_runs_it_once_after_the_next_hide_and_a_plain_show_clears_it()
    {
        using var host = new HeadlessHost();
        var canvas = StartUI(host);
        var anim = Element(canvas, "panel");
        host.Step();
        int onHide = 0;
        anim.Show(null, null, () => onHide++);
        host.StepSeconds(0.4f);
        anim.Hide();
        host.StepSeconds(0.4f);
        anim.Show();
        host.StepSeconds(0.4f);
        anim.Hide();
        host.StepSeconds(0.4f);
        Assert.Equal(1, onHide);

        anim.Show(null, null, () => onHide++);
        host.StepSeconds(0.4f);
        // The element is already shown, so this call plays nothing, but it still replaces the
        // stored callback with none.
        anim.Show();
        anim.Hide();
        host.StepSeconds(0.4f);
        Assert.Equal(1, onHide);
    }

    /// <summary>
    /// The plain Canvas helper is used instead of StartUI, so there is no manager. Requests then
    /// leave the element hidden and raise no error.
    /// </summary>
    [Fact]
    public void Without_a_ui_manager_requests_do_nothing()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var anim = Element(canvas, "panel");
        host.Step();
        anim.Show();
        host.StepSeconds(0.5f);
        Assert.Equal(UIAnimStatus.IsHide, anim.Status);
        Assert.False(anim.GameObject.ActiveSelf);
    }

    /// <summary>
    /// With type None both requests finish inside the call, so the status is checked without
    /// stepping the host.
    /// </summary>
    [Fact]
    public void A_none_type_settles_at_once_and_a_none_popup_holds_no_later_popup_back()
    {
        using var host = new HeadlessHost();
        var canvas = StartUI(host);
        var plain = Element(canvas, "plain", UIAnimation.NavigationType.Popup, UIAnimation.Type.None, UIAnimation.Type.None);
        var next = Element(canvas, "next", UIAnimation.NavigationType.Popup);
        host.Step();
        var calls = new List<string>();
        plain.OnStart.AddListener(() => calls.Add("start event"));
        plain.OnHideCompleted.AddListener(() => calls.Add("hidden event"));

        plain.Show(() => calls.Add("start"), () => calls.Add("shown"));
        Assert.Equal(UIAnimStatus.IsShow, plain.Status);
        Assert.True(plain.GameObject.ActiveSelf);
        plain.Hide(() => calls.Add("hidden"));
        Assert.Equal(UIAnimStatus.IsHide, plain.Status);
        Assert.False(plain.GameObject.ActiveSelf);
        // The callback passed as an argument runs before the event listeners at the start and at
        // the end of a hide.
        Assert.Equal(["start", "start event", "shown", "hidden", "hidden event"], calls);

        plain.Show();
        // Asked in the same frame as the other popup, but that one is already in IsShow, and only
        // a popup still animating in holds others back.
        next.Show();
        host.StepSeconds(0.5f);
        Assert.Equal(UIAnimStatus.IsShow, next.Status);
    }

    /// <summary>
    /// The time depends on the number counted to: 0.25 seconds for 10, 1 for 100 and 1.5 for 300.
    /// Each case checks shortly before and shortly after the expected end, so frame rounding at the
    /// exact moment does not matter.
    /// </summary>
    [Theory]
    [InlineData(300, 1.5f)]
    [InlineData(10, 0.25f)]
    [InlineData(100, 1f)]
    public void Counting_a_number_lasts_by_its_end_value(int end, float seconds)
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var label = Label(canvas, "score", "", new(300, 100));
        var seen = new List<string>();
        var done = false;
        UIAnimation.DoNumber(label, 0, end, "{0} pts", () => done = true);
        // The first value is written at once and without the format; the suffix is required only
        // at the end.
        Assert.Equal("0", label.Text);
        host.StepSeconds(seconds - 0.05f, 0.05f);
        Assert.False(done);
        Assert.NotEqual($"{end} pts", label.Text);
        host.StepSeconds(0.1f, 0.05f);
        Assert.True(done);
        Assert.Equal($"{end} pts", label.Text);
    }

    /// <summary>
    /// A paused game must still be able to open and close its panels, so shows and hides run on
    /// time that TimeScale does not touch.
    /// </summary>
    [Fact]
    public void Shows_and_hides_keep_moving_while_the_game_clock_stands_still()
    {
        using var host = new HeadlessHost();
        var canvas = StartUI(host);
        var anim = Element(canvas, "panel", inType: UIAnimation.Type.SlideIn);
        anim.startPos = UIAnimation.MovePosition.BottomScreenEdge;
        host.Step();
        host.Engine.Clock.TimeScale = 0;
        anim.Show();
        host.StepSeconds(0.4f);
        Assert.Equal(UIAnimStatus.IsShow, anim.Status);

        // The small effects follow the game clock.
        var t = anim.Transform;
        UIAnimation.DoScale(t, 2f, 1f, 0f, autoRevese: false);
        host.StepSeconds(1f);
        // At time scale 0 the effect has not moved at all after a second. It is kept, not dropped,
        // and reaches its scale of 2 once the clock runs again.
        Assert.Equal(Vector3.One, t.LocalScale);
        host.Engine.Clock.TimeScale = 1;
        host.StepSeconds(1f);
        Assert.Equal(2f, t.LocalScale.X, 3);
    }
}
