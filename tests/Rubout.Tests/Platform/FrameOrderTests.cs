/*
 * Pins down the order of work inside one frame and how long a pointer press belongs to the UI.
 * Small probes write their names into one shared list as the host calls them, and the list is then
 * compared as a whole, so a missing, extra or misplaced call fails. The other tests step the host
 * through a press frame by frame to watch the claim, and check that a frame slot refuses a second
 * system.
 */
using System.Numerics;
using Rubout.Platform.Hosting;
using Rubout.Platform.Input;
using Rubout.Platform.Scene;
using Rubout.Platform.Time;
using Rubout.Platform.Tweening;
using Rubout.Platform.UI;
using Rubout.Tests.UI;

namespace Rubout.Tests.Platform;

[Collection(HostCollection.Name)]
public class FrameOrderTests
{
    /// <summary>
    /// Logs the name of the slot it was given, so its entry shows when that slot's turn came.
    /// </summary>
    private sealed class Probe(FrameSlot slot, List<string> log) : IFrameSystem
    {
        public FrameSlot Slot => slot;
        public void Step(FrameClock clock) => log.Add(slot.ToString());
    }

    private sealed class PressProbe : Component, IUIPressHandler
    {
        /// <summary>
        /// A test replaces this list with the shared one right after adding the component, before
        /// any frame runs; otherwise entries would go to the private list and be lost.
        /// </summary>
        public List<string> log = [];
        public void OnPress(UIPointerEvent e) => log.Add("press");
        public void OnPressHover(UIPointerEvent e, bool inside) { }
        public void OnRelease(UIPointerEvent e, bool inside) => log.Add("release");
        public void OnPressCancelled(UIPointerEvent e) { }
    }

    /// <summary>Gameplay reading the pointer: what it sees in its update and after-update.</summary>
    private sealed class Reader : Component
    {
        public List<string> log = [];
        protected override void OnUpdate() => log.Add("update claimed=" + GameInput.PressClaimedByUI);
        protected override void OnLateUpdate() => log.Add("late");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_frame_runs_ui_then_updates_then_slotted_systems_whichever_was_made_first(bool canvasFirst)
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        Vector2 button = default;
        void MakeCanvas()
        {
            var canvas = UiBuild.Canvas();
            var image = UiBuild.Image(canvas, "button", new(300, 200));
            image.GameObject.AddComponent<PressProbe>().log = log;
            button = UiBuild.Centre(image);
        }
        void MakeOthers()
        {
            // The callback logs on every frame the tween is alive, so the tween must outlast the
            // test: both expected lists contain "tween".
            Tweener.Value(0, 1, 100f, _ => log.Add("tween"));
            host.Scene.AddSystem(new Probe(FrameSlot.TriggerAreas, log));
        }
        if (canvasFirst) { MakeCanvas(); MakeOthers(); }
        else { MakeOthers(); MakeCanvas(); }
        new GameObject("gameplay").AddComponent<Reader>().log = log;
        host.StepFrames(2);

        // Drops what the two settling frames logged, leaving only the entries of the tap.
        log.Clear();
        host.Tap(button);
        // Press and release both arrive before the single update, yet that update still sees the
        // claim. Gameplay therefore cannot mistake a quick tap on a button for a free press.
        Assert.Equal(["press", "release", "update claimed=True", "tween", "late", "TriggerAreas"], log);

        // The claim ends with its press: the next frame's gameplay sees a free pointer.
        log.Clear();
        host.Step();
        Assert.Equal(["update claimed=False", "tween", "late", "TriggerAreas"], log);
    }

    [Fact]
    public void A_press_off_the_ui_is_left_to_gameplay_and_a_held_press_on_it_stays_claimed()
    {
        using var host = new HeadlessHost();
        var canvas = UiBuild.Canvas();
        var image = UiBuild.Image(canvas, "button", new(300, 200));
        var centre = UiBuild.Centre(image);
        host.Step();

        host.PointerDown(centre + new Vector2(0, 400));
        host.Step();
        Assert.False(host.Input.PressClaimedByUI);
        host.PointerUp();
        host.Step();

        host.PointerDown(centre);
        host.Step();
        Assert.True(host.Input.PressClaimedByUI);
        // Dragged off the element while held, the press is still the UI's.
        host.PointerMove(centre + new Vector2(0, 400));
        // The pointer is now off the image, so the claim must depend on where the press began and
        // not on where the pointer is.
        host.Step();
        Assert.True(host.Input.PressClaimedByUI);
        host.PointerUp();
        host.Step();
        Assert.True(host.Input.PressClaimedByUI);   // the release frame belongs to the same press
        host.Step();
        Assert.False(host.Input.PressClaimedByUI);
    }

    [Fact]
    public void A_slot_holds_one_system()
    {
        using var host = new HeadlessHost();
        // Asking for the scene's tween system puts it in the Tweens slot, so the probe below finds
        // the slot taken. The error has to name the occupant.
        _ = TweenSystem.For(host.Scene);
        var e = Assert.Throws<InvalidOperationException>(() => host.Scene.AddSystem(new Probe(FrameSlot.Tweens, [])));
        Assert.Contains("TweenSystem", e.Message);
    }
}
