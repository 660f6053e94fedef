namespace Rubout.Platform.Tweening;

/// <summary>
/// Chained settings of a tween; each returns the tween itself, so
/// <c>transform.MoveTo(p, 0.5f).SetEase(Ease.InCubic).SetDelay(0.1f).OnCompleted(done)</c>
/// keeps its type. Timing settings (delay, loops) belong before the tween starts and before
/// it is added to a sequence. Each <c>On…</c> moment holds one callback; setting it again replaces it.
/// </summary>
public static class TweenSettings
{
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.EnsureNotStarted("A delay");
        tween.Delay = float.IsNaN(seconds) || seconds < 0 ? 0 : seconds;
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        tween.CustomEase = null;
        return tween;
    }

    /// <summary>Eases by a curve of our own (progress 0..1 in, eased progress out).</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        tween.CustomEase = curve;
        return tween;
    }

    /// <summary>Number of loops (−1: without end; 0 counts as 1) and what happens between them.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.EnsureNotStarted("Loops");
        tween.Loops = loops < 0 ? -1 : System.Math.Max(1, loops);
        tween.LoopType = type;
        return tween;
    }

    /// <summary>The end value given is a change from the start value.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        tween.EnsureNotStarted("Relative");
        tween.IsRelative = relative;
        return tween;
    }

    /// <summary>Counts real seconds, so the tween keeps going while the game clock is stopped.</summary>
    public static T SetRealTime<T>(this T tween, bool realTime = true) where T : Tween
    {
        tween.IsRealTime = realTime;
        return tween;
    }

    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>Runs once, when the delay is over (again on every new play of a sequence it is in).</summary>
    public static T OnStarted<T>(this T tween, Action? action) where T : Tween
    {
        tween.StartedAction = action;
        return tween;
    }

    /// <summary>Runs on every step that played, after the values were set.</summary>
    public static T OnUpdated<T>(this T tween, Action? action) where T : Tween
    {
        tween.UpdatedAction = action;
        return tween;
    }

    /// <summary>Runs at the end of every loop, the last one included.</summary>
    public static T OnLoopCompleted<T>(this T tween, Action? action) where T : Tween
    {
        tween.LoopCompletedAction = action;
        return tween;
    }

    /// <summary>Runs once, when the tween reaches its end (or is completed).</summary>
    public static T OnCompleted<T>(this T tween, Action? action) where T : Tween
    {
        tween.CompletedAction = action;
        return tween;
    }

    public static T Paused<T>(this T tween) where T : Tween
    {
        tween.Pause();
        return tween;
    }
}
