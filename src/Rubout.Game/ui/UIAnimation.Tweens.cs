/*
 * Starts short tweens on a transform, image or label and hands the tween back so the caller can
 * hold on to it. Each effect first asks Missing about its target; a null or destroyed one is
 * logged, the result is null and onDone is not called. The scale, Z move, rotation and alpha
 * effects then kill the target's running tweens, so a new effect replaces the old one instead of
 * competing for the same value. Reversing effects start their way back from the completion of the
 * first tween, so the returned tween covers only the way out.
 */
using System.Globalization;
using System.Numerics;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;
using Rubout.Platform.Tweening;
using Rubout.Platform.UI;

namespace Rubout.UI;

// Small effects for any widget. They follow the game clock's time scale (unlike show and hide).
public partial class UIAnimation
{
    /// <summary>
    /// Returns true when the effect must not start. The null-safe chain lets the log line be
    /// written even when the target or its object is gone.
    /// </summary>
    private static bool Missing(Component? target, string function)
    {
        if (target is not null && !target.IsDestroyed) return false;
        Log.Error("[UIAnimation] " + function + ": " + (target?.GameObject?.Name ?? "null") + " NULL");
        return true;
    }

    /// <summary>Shakes the local position (10 swings, randomness 90, fading out), after a delay.</summary>
    public static Tween? DoShakeScreen(Transform tran, float timeAnimation, float strength, float timeDelay = 0.01f, Action? onDone = null)
    {
        if (Missing(tran, "DoShakeScreen")) return null;
        return tran.ShakePosition(timeAnimation, strength, 10, 90f, snapping: false, fadeOut: true)
            .SetDelay(timeDelay).OnCompleted(onDone);
    }

    /// <summary>A pulse: up to <paramref name="scaleTo"/> in 35 % of the time, and back to 1 in the rest when reversing.</summary>
    public static Tween? DoScale(Transform tran, float scaleTo = 1.05f, float timeAnimation = 0.25f, float delayTime = 0.01f, bool autoRevese = true)
    {
        if (Missing(tran, "DoScale")) return null;
        // Kills by transform, so a pulse also ends a Z move or rotation started here on the same
        // transform.
        Tweener.Kill(tran);
        if (!autoRevese) return tran.ScaleTo(scaleTo, 0.35f * timeAnimation).SetEase(Ease.InCubic);
        // With the default 0.25 seconds the growth takes 0.0875 and the return 0.1625.
        return tran.ScaleTo(scaleTo, 0.35f * timeAnimation).SetEase(Ease.InCubic).SetDelay(delayTime)
            .OnCompleted(() => tran.ScaleTo(1f, 0.65f * timeAnimation).SetEase(Ease.OutCubic));
    }

    public static Tween? DoMoveZ(Transform tran, float from = 0f, float to = -100f, float timeAnimation = 0.25f, float delayTime = 0.01f, bool autoRevese = false, Action? onDone = null)
    {
        if (Missing(tran, "DoMoveZ")) return null;
        Tweener.Kill(tran);
        var p = tran.LocalPosition;
        // Z jumps to the start value at once, before the delay has passed; X and Y keep their
        // current values.
        tran.LocalPosition = new Vector3(p.X, p.Y, from);
        if (!autoRevese)
            return tran.MoveLocalZTo(to, timeAnimation).SetEase(Ease.OutCubic).SetDelay(delayTime).OnCompleted(onDone);
        // The way out takes 0.7 of the time and the way back 0.3, so 0.25 seconds split into 0.175
        // and 0.075. onDone hangs on the second tween and runs once Z is back at its start value.
        return tran.MoveLocalZTo(to, 0.7f * timeAnimation).SetEase(Ease.InCubic).SetDelay(delayTime)
            .OnCompleted(() => tran.MoveLocalZTo(from, 0.3f * timeAnimation).SetEase(Ease.OutCubic).OnCompleted(onDone));
    }

    public static Tween? DoRotateZ(Transform tran, float to = 90f, float timeAnimation = 0.25f, float delayTime = 0.01f, Action? onDone = null)
    {
        if (Missing(tran, "DoRotateZ")) return null;
        Tweener.Kill(tran);
        // The target is a full rotation with X and Y at 0, so a tilt on those axes is turned back
        // to 0 along the way.
        return tran.RotateTo(new Vector3(0, 0, to), 0.7f * timeAnimation, RotateMode.Shortest).SetEase(Ease.InOutCubic)
            .SetDelay(delayTime).OnCompleted(onDone);
    }

    public static Tween? DoAlpha(UIImage img, float from = 1f, float to = 0f, float timeAnimation = 0.25f, float delayTime = 0.01f, bool autoRevese = false, Action? onDone = null)
    {
        if (Missing(img, "DoAlpha")) return null;
        Tweener.Kill(img);
        // Set before the tween exists, so the image shows the start alpha immediately.
        img.Alpha = from;
        if (!autoRevese) return img.FadeTo(to, timeAnimation).SetEase(Ease.OutCubic).OnCompleted(onDone);
        return img.FadeTo(to, 0.7f * timeAnimation).SetEase(Ease.InCubic).SetDelay(delayTime)
            .OnCompleted(() => img.FadeTo(from, 0.3f * timeAnimation).SetEase(Ease.OutCubic).OnCompleted(onDone));
    }

    /// <summary>
    /// Uses 0.01 seconds per unit of the end value: counting to 80 takes 0.8 seconds.
    /// </summary>
    public static Tween? DoNumber(UILabel text, int startValue, int endValue, string fomat, Action? onDone = null) =>
        DoNumber(text, startValue, endValue, fomat, 0.01f, "", "", onDone);

    /// <summary>
    /// Counts the label from <paramref name="startValue"/> up to <paramref name="endValue"/> over
    /// clamp(end × scale, 0.25, 1.5) seconds, showing each new whole number through <paramref name="fomat"/>.
    /// The two sound names are accepted for later use and play nothing.
    /// </summary>
    public static Tween? DoNumber(UILabel text, int startValue, int endValue, string fomat, float timeAnimationScale, string soundCount = "", string soundCompleted = "", Action? onDone = null)
    {
        if (Missing(text, "DoNumber")) return null;
        text.Text = startValue.ToString(CultureInfo.InvariantCulture);
        // Length depends on the end value alone, not on the distance counted. At scale 0.01, an
        // end of 10 gives 0.1 and is raised to 0.25, 100 gives 1, and 500 gives 5 and is cut to
        // 1.5.
        var duration = Math.Clamp(endValue * timeAnimationScale, 0.25f, 1.5f);
        var shown = startValue;
        return Tweener.Value(startValue, endValue, duration, v =>
            {
                var whole = (int)MathF.Floor(v);
                // The tween steps through fractions, so 7.2 and 7.9 both floor to 7 and the label
                // is written once. The captured variable remembers the last number between steps.
                if (whole == shown) return;
                shown = whole;
                text.Text = string.Format(CultureInfo.InvariantCulture, fomat, whole);
            })
            .SetTarget(text)
            .OnCompleted(() =>
            {
                // Writes the exact end value before onDone runs. When start and end are equal, the
                // step callback never writes, and this is the only formatted text.
                text.Text = string.Format(CultureInfo.InvariantCulture, fomat, endValue);
                onDone?.Invoke();
            });
    }
}
