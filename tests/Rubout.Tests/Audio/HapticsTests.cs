/*
 * Tests what a haptic pulse does on a machine without a vibration motor: ViewShakeHaptics turns it
 * into a short swing of the rendered view, while a recorder just notes it. The shake tests install
 * the service, step the host, send a pulse and read the view offset from the renderer's last
 * frame. The remaining tests look at the list of played pulses, including the rule for a vibration
 * fallback.
 */
using System.Numerics;
using Rubout.Platform.Haptics;
using Rubout.Platform.Hosting;
using Rubout.Platform.Rendering;

namespace Rubout.Tests.Audio;

[Collection(HostCollection.Name)]
public sealed class HapticsTests
{
    /// <summary>
    /// The same instance is registered under both interfaces. A pulse comes in through IHaptics and
    /// the renderer takes the offset from IViewOffsetSource, so two separate objects would leave
    /// the view still.
    /// </summary>
    private static ViewShakeHaptics InstallShake(HeadlessHost host, bool enabled = true)
    {
        var shake = new ViewShakeHaptics { Enabled = enabled };
        host.Engine.RegisterService<IHaptics>(shake);
        host.Engine.RegisterService<IViewOffsetSource>(shake);
        return shake;
    }

    [Fact]
    public void The_success_pulse_shakes_the_view_briefly_and_subtly_then_it_comes_back()
    {
        using var host = new HeadlessHost();
        InstallShake(host);
        host.Step();
        HapticFeedback.Current.PlayHaptic(HapticKind.Success);
        var height = host.Engine.Display.Height;

        var offsets = new List<Vector2>();
        for (int i = 0; i < 10; i++)   // 1/6 s, inside the pulse
        {
            host.Step();
            offsets.Add(host.Renderer.LastFrame.ViewOffset);
        }
        // The bounds follow the display height: some frame must move more than 0.2 % of it to be
        // noticeable, and no frame more than 1 %.
        Assert.Contains(offsets, o => o.Length() > 0.002f * height);
        Assert.All(offsets, o => Assert.True(o.Length() <= 0.01f * height, $"{o} is more than a subtle shake"));
        Assert.True(offsets.Select(o => MathF.Sign(o.X)).Distinct().Count() > 1, "the view should swing both ways");

        // About 0.27 s after the pulse the offset must be exactly zero, not merely small, or the
        // view would stay displaced.
        host.StepSeconds(0.1f);
        Assert.Equal(Vector2.Zero, host.Renderer.LastFrame.ViewOffset);
    }

    [Fact]
    public void With_the_shake_off_pulses_are_recorded_but_the_view_keeps_still()
    {
        using var host = new HeadlessHost();
        var shake = InstallShake(host, enabled: false);
        host.Step();
        // Called on the instance itself, whose list shows that switching the shake off suppresses
        // the movement and not the record.
        shake.PlayHaptic(HapticKind.Success);
        shake.Vibrate();
        host.Step();
        Assert.Equal(Vector2.Zero, host.Renderer.LastFrame.ViewOffset);
        Assert.Equal([HapticKind.Success, HapticKind.Vibration], shake.Played.Select(p => p.Kind));
    }

    [Fact]
    public void The_shake_follows_real_time_while_the_game_clock_stands_still()
    {
        using var host = new HeadlessHost();
        InstallShake(host);
        // With the game clock stopped, a shake timed by it would not run out. Half a second of
        // real time must be enough to bring the view back.
        Rubout.Platform.Time.GameTime.TimeScale = 0;
        host.Step();
        HapticFeedback.Current.Vibrate();
        host.StepSeconds(0.5f);
        Assert.Equal(Vector2.Zero, host.Renderer.LastFrame.ViewOffset);
    }

    [Theory]
    [InlineData(true, false, new[] { HapticKind.Success })]
    [InlineData(false, false, new HapticKind[0])]                  // no haptics and no substitute
    [InlineData(false, true, new[] { HapticKind.Vibration })]      // the fallback asked for
    public void Devices_without_haptics_give_a_pulse_only_as_an_asked_for_vibration(bool supports, bool fallback, HapticKind[] felt)
    {
        using var host = new HeadlessHost();
        // Used directly, without registering it. The list holds what was felt, not what was asked
        // for: a Success that falls back is recorded as Vibration.
        var haptics = new RecordingHaptics { SupportsHaptics = supports };
        haptics.PlayHaptic(HapticKind.Success, vibrateFallback: fallback);
        Assert.Equal(felt, haptics.Played.Select(p => p.Kind));
    }

    [Fact]
    public void Headless_runs_get_a_recorder_without_asking()
    {
        using var host = new HeadlessHost();
        host.StepFrames(3);
        HapticFeedback.Current.PlayHaptic(HapticKind.Success);
        var record = Assert.Single(HapticFeedback.Current.Played);
        // The record keeps the kind, the frame number (3 after three steps) and the real time of
        // the pulse, and is compared as a whole.
        Assert.Equal(new HapticRecord(HapticKind.Success, 3, host.Engine.Clock.RealTime), record);
    }
}
