/*
 * Drives VibrateManager and the UIVibrate switch in a headless host and reads back which haptics
 * were played. A test opens its host first, builds the switch and manager as it needs them, and
 * steps frames so both have started before the static VibrateManager.Haptic is called. Played
 * haptics pile up for the life of a host, so later assertions repeat the earlier pulses.
 */
using Rubout.Audio;
using Rubout.Platform.Haptics;
using Rubout.Platform.Hosting;
using Rubout.Platform.Scene;

namespace Rubout.Tests.Audio;

[Collection(HostCollection.Name)]
public sealed class VibrateTests
{
    private static VibrateManager Manager(UIVibrate? vibrateSwitch)
    {
        var manager = new GameObject("VibrateManager").AddComponent<VibrateManager>();
        manager.vibrateToggle = vibrateSwitch;
        return manager;
    }

    /// <summary>
    /// Kinds come back in the order they were played; nothing is cleared between calls.
    /// </summary>
    private static HapticKind[] Felt() => HapticFeedback.Current.Played.Select(p => p.Kind).ToArray();

    [Fact]
    public void Without_a_switch_every_win_gives_the_success_pulse()
    {
        using var host = new HeadlessHost();
        Manager(null);
        host.Step();
        VibrateManager.Haptic();
        VibrateManager.Haptic();
        Assert.Equal([HapticKind.Success, HapticKind.Success], Felt());
    }

    [Fact]
    public void The_switch_gates_the_pulse_and_buzzes_once_only_when_turned_on()
    {
        using var host = new HeadlessHost();
        var vibrate = AudioScene.Switch<UIVibrate>("Vibrate", sceneValue: false);
        Manager(vibrate);
        host.Step();
        VibrateManager.Haptic();
        Assert.Empty(Felt());

        // The manager reacts inside the setter: the buzz is asserted with no frame stepped in
        // between.
        vibrate.isOn = true;
        Assert.Equal([HapticKind.Vibration], Felt());
        // The fallback of -1 tells a missing key from a stored 0 or 1.
        Assert.Equal(1, host.Settings.GetInt("Vibrate", -1));   // the toggle's own handler ran too
        VibrateManager.Haptic();
        Assert.Equal([HapticKind.Vibration, HapticKind.Success], Felt());

        vibrate.isOn = false;
        VibrateManager.Haptic();
        Assert.Equal([HapticKind.Vibration, HapticKind.Success], Felt());
    }

    [Fact]
    public void A_stored_off_brings_the_switch_up_off_at_the_next_launch_without_a_buzz()
    {
        var first = new HeadlessHost();
        var vibrate = AudioScene.Switch<UIVibrate>("Vibrate", sceneValue: true);
        Manager(vibrate);
        first.Step();
        vibrate.isOn = false;

        // Stored settings survive the restart but scene objects are built again. The new switch
        // starts from a scene value of true, so the off state can only come from storage.
        using var second = first.Restart();
        vibrate = AudioScene.Switch<UIVibrate>("Vibrate", sceneValue: true);
        Manager(vibrate);
        second.StepFrames(2);
        Assert.False(vibrate.isOn);
        VibrateManager.Haptic();
        Assert.Empty(Felt());
    }

    [Fact]
    public void A_stored_on_is_restored_without_a_buzz()
    {
        using var host = new HeadlessHost();
        // The scene value is false, so ending up on proves the stored 1 won.
        host.Settings.SetInt("Vibrate", 1);
        var vibrate = AudioScene.Switch<UIVibrate>("Vibrate", sceneValue: false);
        host.StepFrames(2);
        Assert.True(vibrate.isOn);
        Assert.Empty(Felt());
    }

    [Fact]
    public void A_switch_that_is_gone_counts_as_off()
    {
        using var host = new HeadlessHost();
        var vibrate = AudioScene.Switch<UIVibrate>("Vibrate", sceneValue: true);
        Manager(vibrate);
        host.Step();
        // The manager still holds a reference to the destroyed switch. That must silence the
        // pulse, unlike a switch that was never assigned, which lets each win through.
        vibrate.GameObject.Destroy();
        host.Step();
        VibrateManager.Haptic();
        Assert.Empty(Felt());
    }

    [Fact]
    public void Without_a_manager_a_win_gives_nothing_but_a_warning()
    {
        using var host = new HeadlessHost();
        VibrateManager.Haptic();
        Assert.Empty(Felt());
        Assert.True(host.LogCapture.Contains("[VibrateManager] no vibrate manager in the scene"));
    }
}
