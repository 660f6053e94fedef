namespace Rubout.Platform.Haptics;

/// <summary>Kinds of tactile feedback a device may offer; <see cref="Vibration"/> is the plain one-shot buzz.</summary>
public enum HapticKind { Success, Warning, Failure, Selection, LightImpact, MediumImpact, HeavyImpact, Vibration }

/// <summary>One piece of feedback that was given: what, in which frame, and when (real seconds since start).</summary>
public readonly record struct HapticRecord(HapticKind Kind, int Frame, double RealTime);

/// <summary>
/// Tactile feedback. Every pulse that is given is also recorded, so tests (and the desktop's
/// debug overlay) can see what the player would have felt.
/// </summary>
public interface IHaptics
{
    /// <summary>False on devices without haptic feedback; they give nothing unless a fallback is asked for.</summary>
    bool SupportsHaptics { get; }

    /// <summary>
    /// A pulse of a kind. Without haptic support it becomes a plain vibration only when
    /// <paramref name="vibrateFallback"/> is set. Controller rumble needs a connected game
    /// controller (<paramref name="controller"/> -1: any); the desktop has none to drive.
    /// </summary>
    void PlayHaptic(HapticKind kind, bool vibrateFallback = false, bool controllerRumble = false, int controller = -1);

    /// <summary>The device's plain one-shot vibration.</summary>
    void Vibrate();

    /// <summary>Everything given so far, oldest first.</summary>
    IReadOnlyList<HapticRecord> Played { get; }
}
