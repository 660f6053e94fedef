/*
 * Sends pointer presses, moves and releases to canvases in a headless host and checks which
 * control reacts: clicks, blocking by popups and canvas groups, canvas order, masks, toggles, and
 * event bindings on copied templates. PointerDown, PointerMove and PointerUp take effect at the
 * next Step, while Click and Tap are followed directly by the asserts. Tests count calls through
 * OnClick listeners, and some ask HitTest which rect would take the pointer. In the tests, objects
 * added later to a canvas lie on top of earlier ones.
 */
using System.Numerics;
using Rubout.Platform.Hosting;
using Rubout.Platform;
using Rubout.Platform.Scene;
using Rubout.Platform.UI;
using static Rubout.Tests.UI.UiBuild;

namespace Rubout.Tests.UI;

[Collection(HostCollection.Name)]
public sealed class PointerTests
{
    [Fact]
    public void A_click_lands_on_release_inside_and_not_after_leaving_the_button()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var button = Button(canvas, "ok", new(300, 120));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Step();
        var at = Centre(button);

        host.PointerDown(at);
        host.Step();
        Assert.Equal(UISelectable.Look.Pressed, button.CurrentLook);
        // Going down only presses the button; the click waits for the release.
        Assert.Equal(0, clicks);
        host.PointerUp(at);
        host.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(UISelectable.Look.Normal, button.CurrentLook);

        // Down on it, out, up outside: no click; the pressed look goes while outside.
        host.PointerDown(at);
        host.Step();
        // 400 is more than half the button's width of 300, so the pointer is off it.
        host.PointerMove(at + new Vector2(400, 0));
        host.Step();
        Assert.Equal(UISelectable.Look.Normal, button.CurrentLook);
        // Without a position, the release happens where the pointer was last, which is outside.
        host.PointerUp();
        host.Step();
        Assert.Equal(1, clicks);

        // Down elsewhere, up on it: no click either.
        host.PointerDown(at + new Vector2(400, 0));
        host.Step();
        host.PointerUp(at);
        host.Step();
        Assert.Equal(1, clicks);

        // Down and up within one frame still clicks; two such clicks in one frame count twice,
        // the second a frame later.
        host.Tap(at);
        Assert.Equal(2, clicks);
        host.PointerDown(at);
        host.PointerUp(at);
        host.PointerDown(at);
        host.PointerUp(at);
        host.Step();
        // One press and release is handled in this frame and the second pair waits for the next,
        // so neither is lost nor merged with the other.
        Assert.Equal(3, clicks);
        host.Step();
        Assert.Equal(4, clicks);

        // Within one frame too, a press that went down elsewhere and was released on the button does not click.
        host.PointerDown(at + new Vector2(400, 0));
        host.PointerUp(at);
        host.Step();
        // The quick path must also remember where the press began and not look only at the
        // release.
        Assert.Equal(4, clicks);
    }

    [Fact]
    public void A_shown_popup_blocks_what_lies_under_it_until_it_is_hidden()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var under = Button(canvas, "under", new(300, 120));
        // Added after the button, so it lies over it.
        var popup = Image(canvas, "popup", new(1080, 1920));
        popup.Rect.Stretch();
        // A child of the popup, so it lies above it. The offset of −400 keeps it clear of the
        // button under the popup's centre.
        var inPopup = Button(popup, "close", new(200, 100), new(0, -400));
        int underClicks = 0, closeClicks = 0;
        under.OnClick.AddListener(() => underClicks++);
        inPopup.OnClick.AddListener(() => closeClicks++);
        host.Step();

        host.Click(Centre(under));
        Assert.Equal(0, underClicks);
        // The popup has no click handler, yet its image takes the pointer; that alone is what
        // stops the button below.
        Assert.Same(popup.Rect, canvas.HitTest(Centre(under)));
        host.Click(Centre(inPopup));
        Assert.Equal(1, closeClicks);

        popup.GameObject.SetActive(false);
        host.Step();
        host.Click(Centre(under));
        Assert.Equal(1, underClicks);
    }

    [Fact]
    public void Canvas_groups_let_input_through_or_lock_their_buttons()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var under = Button(canvas, "under", new(300, 120));
        // Covers the first button completely. The locked one sits 500 away, beyond the overlay's
        // half height of 300, so the two groups do not affect each other's clicks.
        var overlay = Image(canvas, "overlay", new(600, 600));
        var group = overlay.GameObject.AddComponent<UICanvasGroup>();
        var locked = Button(canvas, "locked", new(200, 100), new(0, 500));
        var lockGroup = locked.GameObject.AddComponent<UICanvasGroup>();
        int underClicks = 0, lockedClicks = 0;
        under.OnClick.AddListener(() => underClicks++);
        locked.OnClick.AddListener(() => lockedClicks++);

        group.BlocksInput = false;
        // Locks the button through its group while the button's own Interactable stays as it was.
        lockGroup.Interactable = false;
        host.Step();
        host.Click(Centre(under));
        host.Click(Centre(locked));
        Assert.Equal(1, underClicks);
        Assert.Equal(0, lockedClicks);
        Assert.Equal(UISelectable.Look.Disabled, locked.CurrentLook);
        // The disabled look shows in the drawn colour, which returns to white below once the group
        // is unlocked.
        Assert.NotEqual(Color.White, locked.TargetGraphic!.DrawnColor);

        group.BlocksInput = true;
        lockGroup.Interactable = true;
        host.Step();
        host.Click(Centre(under));
        host.Click(Centre(locked));
        // Still 1: the overlay takes the pointer again, so this second click does not reach the
        // button.
        Assert.Equal(1, underClicks);
        Assert.Equal(1, lockedClicks);
        Assert.Equal(Color.White, locked.TargetGraphic!.DrawnColor);
    }

    [Fact]
    public void A_disabled_button_swallows_the_press_and_a_later_canvas_takes_the_pointer_first()
    {
        using var host = new HeadlessHost();
        var back = Canvas("back");
        // With equal sorting orders, the canvas made later is in front.
        var front = Canvas("front");
        var backButton = Button(back, "b", new(300, 300));
        var frontButton = Button(front, "f", new(300, 300));
        // The front button can no longer be clicked but still takes the pointer, so the press does
        // not fall through to the one behind it.
        frontButton.Interactable = false;
        int backClicks = 0, frontClicks = 0;
        backButton.OnClick.AddListener(() => backClicks++);
        frontButton.OnClick.AddListener(() => frontClicks++);
        host.Step();
        host.Click(Centre(backButton));
        host.Tap(Centre(backButton));
        // A click made from code is refused as well while the button is disabled.
        frontButton.Click();
        Assert.Equal((0, 0), (backClicks, frontClicks));

        // A higher sorting order brings the back canvas to the front.
        back.SortingOrder = 1;
        host.Step();
        host.Click(Centre(backButton));
        Assert.Equal(1, backClicks);
    }

    [Fact]
    public void Children_outside_a_mask_are_not_hit()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        // Fills the canvas behind everything else, so a point the mask rejects has something to
        // land on.
        var bg = Button(canvas, "bg", new(1080, 1920));
        var window = Image(canvas, "window", new(400, 400));
        // The window itself must not catch the pointer; the mask on it still limits its children.
        window.RaycastTarget = false;
        window.GameObject.AddComponent<UIMask>();
        var inside = Button(window, "inside", new(100, 100));
        var outside = Button(window, "outside", new(100, 100), new(0, 500));
        host.Step();
        Assert.Same(inside.GetComponent<UIRect>(), canvas.HitTest(Centre(inside)));
        // The button's centre is 500 from the window's, whose half height is 200, so it lies
        // outside the mask and the background is hit instead.
        Assert.Same(bg.GetComponent<UIRect>(), canvas.HitTest(Centre(outside)));
    }

    [Fact]
    public void A_toggle_flips_on_click_and_reports_each_change_once()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var image = Image(canvas, "toggle", new(200, 100));
        var toggle = image.GameObject.AddComponent<UIToggleWidget>();
        var check = Image(image, "check", new(50, 50));
        toggle.Checkmark = check;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        host.Step();

        host.Click(Centre(toggle));
        // A new toggle is on, so the first click turns it off and the checkmark disappears with
        // it.
        Assert.False(toggle.IsOn);
        Assert.False(check.Enabled);
        // It is off already, so setting it again reports nothing.
        toggle.IsOn = false;
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        // The click reported false and the change back reported true. The silent change left no
        // entry here, though it did hide the checkmark again.
        Assert.Equal([false, true], seen);
        Assert.False(check.Enabled);
    }

    [Fact]
    public void Template_bindings_follow_the_copy_and_run_time_listeners_stay_behind()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var template = Button(canvas, "cell", new(100, 100));
        var counter = template.GameObject.AddComponent<ClickCounter>();
        // A binding holds its component and method name, which lets the copy call its own counter;
        // the second one also holds the argument 10.
        template.OnClick.Bind(counter, nameof(ClickCounter.Count));
        template.OnClick.Bind(counter, nameof(ClickCounter.Add), 10);
        int runtime = 0;
        template.OnClick.AddListener(() => runtime++);

        var copy = GameObject.Instantiate(template, canvas.Transform);
        copy.Click();
        // 1 from Count and 10 from Add, both on the copy's counter. The template's counter stays
        // at 0.
        Assert.Equal(11, copy.GetComponent<ClickCounter>()!.Total);
        Assert.Equal(0, counter.Total);
        // The listener added in code belongs to the template alone, so clicking the copy does not
        // run it.
        Assert.Equal(0, runtime);
    }

    public sealed class ClickCounter : Component
    {
        public int Total;
        public void Count() => Total++;
        public void Add(int n) => Total += n;
    }
}
