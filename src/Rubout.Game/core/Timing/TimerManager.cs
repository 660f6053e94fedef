using System.Collections;
using Rubout.Platform.Tasks;

namespace Rubout.Core;

/// <summary>
/// Timers as frame tasks on one service object, counted in real time so they keep going while
/// an ad has stopped the game clock. A timer lives until it fires, is stopped, or the service
/// object goes away. The game's own delays use <see cref="Delay.Call"/>; this is the
/// repeating kind for code that wants a task handle.
/// </summary>
public sealed class TimerManager : LazySingleton<TimerManager>
{
    /// <summary>
    /// Runs <paramref name="callback"/> after <paramref name="time"/> real seconds, or every
    /// <paramref name="time"/> seconds with <paramref name="isRepeat"/>. A negative time never
    /// fires; 0 fires after the end of the current frame (each frame when repeating).
    /// </summary>
    public static FrameTask DelayCall(float time, Action? callback, bool isRepeat = false)
    {
        var manager = Instance;
        return manager.StartTask(manager.DOAction(time, callback, isRepeat));
    }

    public static void StopDelayCall(FrameTask? handle)
    {
        if (handle is null || !HasInstance) return;
        instance!.StopTask(handle);
    }

    /// <summary>The timer's routine, not yet started.</summary>
    public IEnumerator DOAction(float time, Action? callback, bool isRepeat)
    {
        if (time < 0) yield break;
        if (time == 0) yield return Wait.EndOfFrame;
        do
        {
            yield return Wait.RealSeconds(time);
            callback?.Invoke();
        }
        while (isRepeat);
    }
}
