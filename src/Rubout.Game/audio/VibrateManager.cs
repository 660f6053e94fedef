using Rubout.Platform;
using Rubout.Platform.Haptics;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;
using Rubout.UI;

namespace Rubout.Audio;

/// <summary>Gives the win its haptic pulse, unless the player has switched vibration off.</summary>
public class VibrateManager : Component
{
    /// <summary>The vibration switch; without one every win gives the pulse.</summary>
    public UIToggle? vibrateToggle;

    public static VibrateManager? instance;

    static VibrateManager()
    {
        StaticState.Register(static () => instance = null);
    }

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The win pulse, if vibration is allowed. A switch that is gone counts as off.</summary>
    public static void Haptic()
    {
        if (instance is null)
        {
            Log.Warning("[VibrateManager] no vibrate manager in the scene");
            return;
        }
        var toggle = instance.vibrateToggle;
        if (toggle is null)
        {
            Pulse();
            return;
        }
        if (!toggle.IsDestroyed && toggle.toggle is { IsDestroyed: false } widget && widget.IsOn) Pulse();
    }

    // Success kind, no plain vibration where the device has no haptics, no controller rumble, any controller.
    private static void Pulse() =>
        HapticFeedback.Current.PlayHaptic(HapticKind.Success, vibrateFallback: false, controllerRumble: false, controller: -1);
}
