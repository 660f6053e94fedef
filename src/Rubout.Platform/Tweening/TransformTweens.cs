using System.Numerics;
using Rubout.Platform.Scene;

namespace Rubout.Platform.Tweening;

/// <summary>
/// Tweens of a transform's position, scale and rotation. Each is targeted at the transform,
/// so <c>Tweener.Kill(transform)</c> stops them and destroying the object ends them.
/// "Local" forms work relative to the parent; scale is always the local scale.
/// </summary>
public static class TransformTweens
{
    // ---- position ---------------------------------------------------------------------------

    public static ValueTween<Vector3> MoveTo(this Transform transform, Vector3 end, float duration) =>
        Tweener.To(transform, static t => t.Position, static (t, v) => t.Position = v, end, duration);

    public static ValueTween<Vector3> MoveLocalTo(this Transform transform, Vector3 end, float duration) =>
        Tweener.To(transform, static t => t.LocalPosition, static (t, v) => t.LocalPosition = v, end, duration);

    public static ValueTween<float> MoveXTo(this Transform transform, float end, float duration) =>
        Tweener.To(transform, static t => t.Position.X, static (t, x) => { var p = t.Position; p.X = x; t.Position = p; }, end, duration);

    public static ValueTween<float> MoveYTo(this Transform transform, float end, float duration) =>
        Tweener.To(transform, static t => t.Position.Y, static (t, y) => { var p = t.Position; p.Y = y; t.Position = p; }, end, duration);

    public static ValueTween<float> MoveZTo(this Transform transform, float end, float duration) =>
        Tweener.To(transform, static t => t.Position.Z, static (t, z) => { var p = t.Position; p.Z = z; t.Position = p; }, end, duration);

    public static ValueTween<float> MoveLocalXTo(this Transform transform, float end, float duration) =>
        Tweener.To(transform, static t => t.LocalPosition.X, static (t, x) => { var p = t.LocalPosition; p.X = x; t.LocalPosition = p; }, end, duration);

    public static ValueTween<float> MoveLocalYTo(this Transform transform, float end, float duration) =>
        Tweener.To(transform, static t => t.LocalPosition.Y, static (t, y) => { var p = t.LocalPosition; p.Y = y; t.LocalPosition = p; }, end, duration);

    public static ValueTween<float> MoveLocalZTo(this Transform transform, float end, float duration) =>
        Tweener.To(transform, static t => t.LocalPosition.Z, static (t, z) => { var p = t.LocalPosition; p.Z = z; t.LocalPosition = p; }, end, duration);

    // ---- scale ------------------------------------------------------------------------------

    /// <summary>Uniform local scale.</summary>
    public static ValueTween<Vector3> ScaleTo(this Transform transform, float end, float duration) =>
        transform.ScaleTo(new Vector3(end), duration);

    public static ValueTween<Vector3> ScaleTo(this Transform transform, Vector3 end, float duration) =>
        Tweener.To(transform, static t => t.LocalScale, static (t, v) => t.LocalScale = v, end, duration);

    public static ValueTween<float> ScaleXTo(this Transform transform, float end, float duration) =>
        Tweener.To(transform, static t => t.LocalScale.X, static (t, x) => { var s = t.LocalScale; s.X = x; t.LocalScale = s; }, end, duration);

    public static ValueTween<float> ScaleYTo(this Transform transform, float end, float duration) =>
        Tweener.To(transform, static t => t.LocalScale.Y, static (t, y) => { var s = t.LocalScale; s.Y = y; t.LocalScale = s; }, end, duration);

    public static ValueTween<float> ScaleZTo(this Transform transform, float end, float duration) =>
        Tweener.To(transform, static t => t.LocalScale.Z, static (t, z) => { var s = t.LocalScale; s.Z = z; t.LocalScale = s; }, end, duration);

    // ---- rotation -----------------------------------------------------------------------------

    /// <summary>
    /// World Euler angles (degrees). <see cref="RotateMode.Shortest"/> turns each angle at most
    /// 180° to its end; <see cref="RotateMode.Beyond360"/> tweens the numbers as given, from the
    /// angles the transform reports (0..360). A relative rotation is always taken as given.
    /// </summary>
    public static ValueTween<Vector3> RotateTo(this Transform transform, Vector3 end, float duration, RotateMode mode = RotateMode.Shortest) =>
        Angles(Tweener.To(transform, static t => t.EulerAngles, static (t, v) => t.EulerAngles = v, end, duration), mode);

    /// <summary>Local Euler angles (degrees); see <see cref="RotateTo"/> for the modes.</summary>
    public static ValueTween<Vector3> RotateLocalTo(this Transform transform, Vector3 end, float duration, RotateMode mode = RotateMode.Shortest) =>
        Angles(Tweener.To(transform, static t => t.LocalEulerAngles, static (t, v) => t.LocalEulerAngles = v, end, duration), mode);

    private static ValueTween<Vector3> Angles(ValueTween<Vector3> tween, RotateMode mode)
    {
        if (mode == RotateMode.Shortest) tween.AdjustEnd = ShortestEnd;
        return tween;
    }

    private static readonly Func<Vector3, Vector3, Vector3> ShortestEnd =
        static (start, end) => start + new Vector3(ShortTurn(end.X - start.X), ShortTurn(end.Y - start.Y), ShortTurn(end.Z - start.Z));

    /// <summary>The same turn brought into (−180, 180].</summary>
    internal static float ShortTurn(float degrees)
    {
        var d = degrees % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    // ---- shake --------------------------------------------------------------------------------

    /// <summary>
    /// Shakes the local position in the x/y plane by up to <paramref name="strength"/> units,
    /// <paramref name="vibrato"/> swings a second, each swing turned up to
    /// <paramref name="randomness"/> degrees from straight back; with <paramref name="fadeOut"/>
    /// the swings shrink towards the end. It ends where it began.
    /// </summary>
    public static ShakeTween ShakePosition(this Transform transform, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        transform.ShakePosition(duration, new Vector3(strength, strength, 0), vibrato, randomness, snapping, fadeOut);

    /// <summary>Shake with a strength per axis (a z strength moves z at random within it).</summary>
    public static ShakeTween ShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Tweener.Start(new ShakeTween(transform, duration, strength, vibrato, randomness, snapping, fadeOut));
}
