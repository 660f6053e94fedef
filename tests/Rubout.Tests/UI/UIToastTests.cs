/*
 * Drives UIToast through its static Show and Hide calls and checks the banner's position, text,
 * icon, sound and lifetime. Start builds a host, a canvas and a toast from MakeToast, records
 * sound names, and steps one frame so that the toast can set itself up. The tests then advance
 * time with StepSeconds and look between two steps, so their waits are chosen to fall just before
 * or just after a change. The toast, its status and the sound player are reached through static
 * members, so only one test may run at a time.
 */
using System.Numerics;
using Rubout.Platform.Hosting;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;
using Rubout.Platform.UI;
using Rubout.UI;
using static Rubout.Tests.UI.UiBuild;

namespace Rubout.Tests.UI;

[Collection(HostCollection.Name)]
public sealed class UIToastTests
{
    private static readonly ImageAsset Notice = new("Art/UI/notice", 64, 64);
    private static readonly ImageAsset Unlock = new("Art/UI/unlock", 64, 64);
    private static readonly ImageAsset Custom = new("Art/UI/custom", 64, 64);

    /// <summary>
    /// Builds the banner at (0, 0), its shown position, and beside it StartPos at (0, 400), from
    /// where it slides in. StartPos must not be a child of the banner, or it would move along with
    /// it. The fields are filled after AddComponent, so no frame may be stepped before this
    /// returns.
    /// </summary>
    private static UIToast MakeToast(UICanvas canvas)
    {
        var root = Rect(canvas, "Toast", new(1000, 200));
        var toast = root.GameObject.AddComponent<UIToast>();
        var banner = Image(root, "Banner", new(900, 160));
        var start = Rect(root, "StartPos", new(10, 10), new(0, 400));
        var contents = Rect(banner, "Contents", new(800, 140));
        var group = contents.GameObject.AddComponent<UICanvasGroup>();
        var layout = contents.GameObject.AddComponent<UIHorizontalLayout>();
        var icon = Image(contents, "Icon", new(64, 64));
        var message = Label(contents, "Message", "", new(600, 120));
        var spinner = Rect(banner, "Spinner", new(50, 50));
        var close = Button(banner, "Close", new(80, 80), new(400, 0));
        toast.mainTransform = root;
        toast.contentTransform = banner.Rect;
        toast.contentStartPos = start;
        toast.contents = group;
        toast.horizontalLayoutGroup = layout;
        toast.message = message;
        toast.iconImage = icon;
        // The spinner is the object switched on while a loading toast is up and off when that
        // closes.
        toast.deActive = spinner.GameObject;
        toast.closeButton = close;
        toast.iconNotification = Notice;
        toast.soundNotification = "Notice";
        toast.iconUnlock = Unlock;
        toast.soundUnlock = "Unlock";
        return toast;
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it, which the tests do with "using var
    /// _h". The list fills as sounds are requested, since the static UISound.Player is pointed at
    /// its Add method.
    /// </summary>
    private static (HeadlessHost Host, UIToast Toast, List<string> Sounds) Start()
    {
        var host = new HeadlessHost();
        var canvas = UIAnimationTests.StartUI(host);
        var toast = MakeToast(canvas);
        var sounds = new List<string>();
        UISound.Player = sounds.Add;
        host.Step();
        return (host, toast, sounds);
    }

    /// <summary>
    /// A text longer than the limit is broken at one kind of ending, at each place where that
    /// ending is followed by a space; the space becomes the line break. "What!? Stop! Now" breaks
    /// after "!?" and leaves "Stop! Now" whole. A trailing space counts towards the length and
    /// turns into a final line break, and a text with no such ending stays as it is, however long.
    /// </summary>
    [Theory]
    [InlineData("Oops... Don't do that! Touching...!", 36, "Oops... Don't do that! Touching...!")]
    [InlineData("Oops... Don't do that! Touching...!", 20, "Oops...\nDon't do that! Touching...!")]
    [InlineData("Wait...! Really...! Yes", 10, "Wait...!\nReally...!\nYes")]
    [InlineData("Done. Next one. Go", 10, "Done.\nNext one.\nGo")]
    [InlineData("What!? Stop! Now", 10, "What!?\nStop! Now")]
    [InlineData("Stop! Now! Go", 10, "Stop!\nNow!\nGo")]
    [InlineData("0123456789", 10, "0123456789")]
    [InlineData("Hi. There.", 10, "Hi. There.")]      // exactly the limit: never split
    [InlineData("Hi. There.", 9, "Hi.\nThere.")]      // one unit over: split
    [InlineData("Hi. There. ", 10, "Hi.\nThere.\n")]
    [InlineData("no breaks here at all", 5, "no breaks here at all")]
    public void Long_messages_break_after_the_first_pattern_found(string mes, int max, string expected)
    {
        var (host, toast, _) = Start();
        using var _h = host;
        toast.maxLengthToSplit = max;
        Assert.Equal(expected, toast.SplitLines(mes));
    }

    [Fact]
    public void A_notice_slides_in_stays_three_seconds_of_game_time_and_slides_out()
    {
        var (host, toast, sounds) = Start();
        using var _h = host;
        var banner = toast.contentTransform!;
        Assert.False(banner.GameObject.ActiveSelf);

        UIToast.ShowNotice("Progress saved!");
        // These checks come before any frame, so the call itself must place the banner at its
        // start, set the icon and request the sound.
        Assert.Equal(UIAnimStatus.IsAnimationShow, UIToast.Status);
        Assert.Equal(new Vector2(0, 400), banner.AnchoredPosition);
        Assert.Same(Notice, toast.iconImage!.Image);
        Assert.Equal(["Notice"], sounds);
        host.StepSeconds(0.25f);
        Assert.Equal(UIAnimStatus.IsShow, UIToast.Status);
        Assert.Equal(Vector2.Zero, banner.AnchoredPosition);
        Assert.True(toast.horizontalLayoutGroup!.Enabled);
        Assert.Equal(1f, toast.contents!.Alpha);

        // The game clock stops the countdown.
        host.Engine.Clock.TimeScale = 0;
        host.StepSeconds(5f);
        Assert.True(banner.GameObject.ActiveSelf);
        host.Engine.Clock.TimeScale = 1;
        // Game time so far is 0.25 + 2.6 = 2.85 s, so the banner must still be up; the five
        // seconds at time scale 0 don't count. Another 0.3 s makes 3.15 s, by which time the
        // slide-out has finished too.
        host.StepSeconds(2.6f);
        Assert.True(banner.GameObject.ActiveSelf);
        host.StepSeconds(0.3f);
        Assert.Equal(UIAnimStatus.IsHide, UIToast.Status);
        Assert.False(banner.GameObject.ActiveSelf);
        // Back at the start position, ready for the next slide-in.
        Assert.Equal(new Vector2(0, 400), banner.AnchoredPosition);
    }

    [Fact]
    public void The_same_text_again_only_restarts_the_countdown_and_a_new_text_fades_in_place()
    {
        var (host, toast, sounds) = Start();
        using var _h = host;
        UIToast.ShowNotice("Saved");
        host.StepSeconds(2f);
        UIToast.ShowNotice("Saved");
        // The repeated text takes an early exit that is logged, yet its sound has already been
        // requested, hence two sounds.
        Assert.Contains(host.LogCapture.Entries, e => e.Message == "Sample mes... return");
        Assert.Equal(2, sounds.Count);
        // Four seconds after the first call the original three would be over, so a banner that is
        // still active proves the restart.
        host.StepSeconds(2f);
        Assert.True(toast.contentTransform!.GameObject.ActiveSelf);

        UIToast.ShowError("Oops! Something went wrong.");
        host.StepSeconds(0.1f);
        // The old text stays while the contents fade out; the new one is put in only when they are
        // invisible, and then they fade in. After 0.35 s both halves are done, and the banner
        // itself hasn't moved.
        Assert.Equal("Saved", toast.message!.Text);
        Assert.True(toast.contents!.Alpha < 1f);
        host.StepSeconds(0.25f);
        Assert.Equal("Oops! Something went wrong.", toast.message.Text);
        Assert.Equal(1f, toast.contents.Alpha);
        Assert.Equal(Vector2.Zero, toast.contentTransform.AnchoredPosition);
        Assert.Equal(UIAnimStatus.IsShow, UIToast.Status);

        // The new message stays its own five seconds, counted from when it came.
        host.StepSeconds(4.5f);
        Assert.True(toast.contentTransform.GameObject.ActiveSelf);
        // Counted from ShowError, the banner is still up at 0.35 + 4.5 = 4.85 s and gone at 5.25
        // s. A leftover countdown from "Saved" would have closed it earlier.
        host.StepSeconds(0.4f);
        Assert.Equal(UIAnimStatus.IsHide, UIToast.Status);
        Assert.False(toast.contentTransform.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_empty_message_keeps_the_text_hidden()
    {
        var (host, toast, _) = Start();
        using var _h = host;
        UIToast.ShowNotice("");
        host.StepSeconds(0.3f);
        Assert.Equal(UIAnimStatus.IsShow, UIToast.Status);
        // The banner still slides in, but its contents stay transparent and the layout group stays
        // off.
        Assert.Equal(0f, toast.contents!.Alpha);
        Assert.False(toast.horizontalLayoutGroup!.Enabled);
    }

    [Fact]
    public void An_unlock_with_its_own_picture_plays_no_sound()
    {
        var (host, toast, sounds) = Start();
        using var _h = host;
        UIToast.ShowUnlock("Level 5", Custom);
        Assert.Same(Custom, toast.iconImage!.Image);
        // Passing a picture replaces the default icon and also suppresses the default sound; the
        // second call, without one, gets both.
        Assert.Empty(sounds);
        host.StepSeconds(6f);
        UIToast.ShowUnlock("Level 6");
        Assert.Same(Unlock, toast.iconImage.Image);
        Assert.Equal(["Unlock"], sounds);
    }

    [Fact]
    public void A_loading_toast_ignores_close_but_not_the_close_button()
    {
        var (host, toast, _) = Start();
        using var _h = host;
        UIToast.ShowLoading("Just a moment...", 10f);
        host.StepSeconds(0.3f);
        Assert.True(toast.deActive!.ActiveSelf);
        // Close has no effect while loading, so code that closes toasts in passing can't end the
        // wait. The player's own click does, well before the ten seconds are up.
        toast.Close();
        host.StepSeconds(1f);
        Assert.True(toast.contentTransform!.GameObject.ActiveSelf);
        Assert.True(toast.deActive.ActiveSelf);

        host.Click(Centre(toast.closeButton!));
        host.StepSeconds(0.3f);
        Assert.False(toast.contentTransform.GameObject.ActiveSelf);
        Assert.False(toast.deActive.ActiveSelf);
    }

    [Fact]
    public void A_message_during_the_slide_out_shows_once_the_banner_is_gone()
    {
        var (host, toast, _) = Start();
        using var _h = host;
        UIToast.ShowNotice("First");
        host.StepSeconds(0.3f);
        UIToast.Hide();
        // Two frames let the slide-out begin, which the tween check confirms. Without that,
        // "Second" would merely replace the text of a banner that is still up.
        host.Step();
        host.Step();
        Assert.True(Rubout.Platform.Tweening.Tweener.IsTweening(toast.contentTransform));
        UIToast.ShowNotice("Second");
        host.StepSeconds(0.4f);
        Assert.Equal("Second", toast.message!.Text);
        Assert.True(toast.contentTransform!.GameObject.ActiveSelf);
        Assert.Equal(UIAnimStatus.IsShow, UIToast.Status);
        // The second notice gets its own full stay: 3.4 s after its call it has gone again.
        host.StepSeconds(3f);
        Assert.False(toast.contentTransform.GameObject.ActiveSelf);
        Assert.Equal(UIAnimStatus.IsHide, UIToast.Status);
    }

    [Fact]
    public void Without_a_toast_every_call_only_warns()
    {
        // No toast exists here. Each of the three accesses, including the read of IconTip, must
        // log one warning instead of throwing, which gives the count of 3.
        using var host = new HeadlessHost();
        UIToast.ShowNotice("x");
        UIToast.Hide();
        Assert.Null(UIToast.IconTip);
        Assert.Equal(3, host.LogCapture.Entries.Count(e => e.Message == "[UIToast]  instance NULL"));
    }
}
