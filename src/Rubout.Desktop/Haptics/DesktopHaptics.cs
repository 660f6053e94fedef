using Rubout.Platform;
using Rubout.Platform.Haptics;
using Rubout.Platform.Logging;
using Rubout.Platform.Rendering;

namespace Rubout.Desktop.Haptics;

/// <summary>The desktop has no motor: haptic pulses shake the game view instead (off with --no-shake).</summary>
internal static class DesktopHaptics
{
    public static ViewShakeHaptics Install(Engine engine, bool shake)
    {
        var haptics = new ViewShakeHaptics { Enabled = shake };
        engine.RegisterService<IHaptics>(haptics);
        engine.RegisterService<IViewOffsetSource>(haptics);
        if (!shake) Log.Info("[Haptics] the view does not shake (--no-shake)");
        return haptics;
    }
}
