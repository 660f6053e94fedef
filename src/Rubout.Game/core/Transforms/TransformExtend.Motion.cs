using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;
using Rubout.Platform.Tweening;

namespace Rubout.Core;

/// <summary>
/// Short tweened motions, plain accessors and child handling for transforms. Motions run on
/// game time (a time scale of 0 holds them) and are targeted at the transform; unless noted,
/// each first kills the transform's running tweens without completing them. They return the
/// tween they started, or none when the transform is missing.
/// </summary>
public static partial class TransformExtend
{
    /// <summary>
    /// A pulse: up to <paramref name="scaleTo"/> over 35% of the time (in-cubic, after the delay),
    /// then back to <paramref name="scaleFrom"/> over the rest (out-cubic). Without
    /// <paramref name="autoRevese"/>: only the way up, at once, leaving running tweens alone.
    /// </summary>
    public static Tween? DoScale(this Transform? transform, float scaleFrom = 1f, float scaleTo = 1.05f, float timeAnimation = 0.25f,
        float delayTime = 0.01f, bool autoRevese = true)
    {
        if (Missing(transform, "[TransformExtend] DoScale: ")) return null;
        if (!autoRevese) return transform.ScaleTo(scaleTo, 0.35f * timeAnimation).SetEase(Ease.InCubic);
        Tweener.Kill(transform);
        return Tweener.Sequence()
            .Append(transform.ScaleTo(scaleTo, 0.35f * timeAnimation).SetEase(Ease.InCubic).SetDelay(delayTime))
            .Append(transform.ScaleTo(scaleFrom, 0.65f * timeAnimation).SetEase(Ease.OutCubic))
            .SetTarget(transform);
    }

    /// <summary>
    /// Puts the local z at <paramref name="from"/> and moves it to <paramref name="to"/> after the
    /// delay (out-cubic over the whole time); with <paramref name="autoRevese"/> it goes there over
    /// 70% (in-cubic) and comes back over 30% (out-cubic). <paramref name="onDone"/> runs at the end.
    /// </summary>
    public static Tween? DoMoveZ(this Transform? transform, float from = 0f, float to = -100f, float timeAnimation = 0.25f,
        float delayTime = 0.01f, bool autoRevese = false, Action? onDone = null)
    {
        if (Missing(transform, "[TransformExtend] DoMoveZ: ")) return null;
        Tweener.Kill(transform);
        transform.SetLocalZ(from);
        if (!autoRevese)
            return transform.MoveLocalZTo(to, timeAnimation).SetEase(Ease.OutCubic).SetDelay(delayTime).OnCompleted(onDone);
        return Tweener.Sequence()
            .Append(transform.MoveLocalZTo(to, 0.7f * timeAnimation).SetEase(Ease.InCubic).SetDelay(delayTime))
            .Append(transform.MoveLocalZTo(from, 0.3f * timeAnimation).SetEase(Ease.OutCubic))
            .SetTarget(transform)
            .OnCompleted(onDone);
    }

    /// <summary>Turns to the angles (0, 0, <paramref name="to"/>) the short way over 70% of the time, in-out-cubic, after the delay.</summary>
    public static Tween? DoRotateZ(this Transform? transform, float to = 90f, float timeAnimation = 0.25f, float delayTime = 0.01f, Action? onDone = null)
    {
        if (Missing(transform, "[TransformExtend] DoRotateZ: ")) return null;
        Tweener.Kill(transform);
        return transform.RotateTo(new Vector3(0, 0, to), 0.7f * timeAnimation, RotateMode.Shortest)
            .SetEase(Ease.InOutCubic).SetDelay(delayTime).OnCompleted(onDone);
    }

    /// <summary>Shakes the local position (10 swings a second, fading out); running tweens are left alone.</summary>
    public static Tween? DoShakeScreen(this Transform? transform, float timeAnimation, float strength, float timeDelay = 0.01f, Action? onDone = null)
    {
        if (!Component.Exists(transform)) return null;
        return transform!.ShakePosition(timeAnimation, strength, vibrato: 10, randomness: 90f, snapping: false, fadeOut: true)
            .SetDelay(timeDelay).OnCompleted(onDone);
    }

    /// <summary>
    /// Spins the local rotation a full turn clockwise (−360° about z) every
    /// <paramref name="timeAnimation"/> seconds, <paramref name="loop"/> times (−1: without end),
    /// each turn going on from where the last ended.
    /// </summary>
    public static Tween? DoRotate(this Transform? transform, float timeAnimation = 0.5f, int loop = -1, Action? onAnimationDone = null, bool resetLocal = false)
    {
        if (!Component.Exists(transform)) return null;
        Tweener.Kill(transform);
        if (resetLocal) ResetHop(transform!);
        return transform!.RotateLocalTo(new Vector3(0, 0, -360f), timeAnimation, RotateMode.Beyond360)
            .SetRelative().SetEase(Ease.Linear).SetLoops(loop, LoopType.Incremental).OnCompleted(onAnimationDone);
    }

    /// <summary>Hops: the local y goes to <paramref name="detalY"/> and back, <paramref name="loop"/> legs in all (−1: without end).</summary>
    public static Tween? DoJump(this Transform? transform, float timeAnimation = 0.5f, int loop = -1, float detalY = 0.35f,
        Action? onAnimationDone = null, bool resetLocal = false)
    {
        if (!Component.Exists(transform)) return null;
        Tweener.Kill(transform);
        if (resetLocal) ResetHop(transform!);
        return transform!.MoveLocalYTo(detalY, timeAnimation).SetLoops(loop, LoopType.Yoyo).OnCompleted(onAnimationDone);
    }

    private static void ResetHop(Transform transform)
    {
        transform.SetLocalY(0);
        var angles = transform.LocalEulerAngles;
        angles.Z = 0;
        transform.LocalEulerAngles = angles;
    }

    private static bool Missing([NotNullWhen(false)] Transform? transform, string text)
    {
        if (Component.Exists(transform)) return false;
        // A destroyed transform still knows its object's name; a plain null has none.
        Log.Error(text + (transform?.GameObject?.Name ?? "") + " NULL");
        return true;
    }
}
