using Rubout.Platform.Tweening;

namespace Rubout.Core;

/// <summary>
/// The game's one way to run something a fixed time later. Delays count real seconds, so they
/// keep going while an ad has stopped the game clock; with 0 seconds the call runs in the next frame.
/// </summary>
public static class Delay
{
    /// <summary>Runs <paramref name="callback"/> after <paramref name="seconds"/> real seconds; keep the handle to cancel it.</summary>
    public static Tween Call(float seconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Tweener.DelayedCall(seconds, callback, ignoreTimeScale: true);
    }

    /// <summary>Stops a delayed call before it runs; a call that already ran or none is left alone.</summary>
    public static void Cancel(Tween? handle) => handle?.Kill(complete: false);
}
