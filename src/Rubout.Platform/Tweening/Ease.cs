namespace Rubout.Platform.Tweening;

/// <summary>Shapes of a tween's progress over one loop. <see cref="OutQuad"/> is the default.</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
    InOutBack,
    OutBounce,
}

/// <summary>The ease curves: progress 0..1 in, eased progress out (0 at 0 and 1 at 1; the back eases overshoot between).</summary>
public static class Easing
{
    private const float Overshoot = 1.70158f;
    private const float OvershootCubed = Overshoot + 1f;
    private const float OvershootInOut = Overshoot * 1.525f;

    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) * 0.5f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Cube(1f - t);
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) * 0.5f;
            case Ease.InBack: return OvershootCubed * t * t * t - Overshoot * t * t;
            case Ease.OutBack: return 1f + OvershootCubed * Cube(t - 1f) + Overshoot * Sq(t - 1f);
            case Ease.InOutBack:
                return t < 0.5f
                    ? Sq(2f * t) * ((OvershootInOut + 1f) * 2f * t - OvershootInOut) * 0.5f
                    : (Sq(2f * t - 2f) * ((OvershootInOut + 1f) * (t * 2f - 2f) + OvershootInOut) + 2f) * 0.5f;
            case Ease.OutBounce: return Bounce(t);
            default: return t;
        }
    }

    private static float Sq(float x) => x * x;
    private static float Cube(float x) => x * x * x;

    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}

/// <summary>What a tween does when one loop ends and another begins.</summary>
public enum LoopType
{
    /// <summary>Every loop plays from the start value again.</summary>
    Restart,

    /// <summary>Loops alternate forth and back; a back loop is the forth loop played backwards in time.</summary>
    Yoyo,

    /// <summary>Every loop continues from where the last ended, adding the same change again.</summary>
    Incremental,
}

/// <summary>How rotation tweens read their end angles.</summary>
public enum RotateMode
{
    /// <summary>Each angle turns the short way (at most 180°) to reach the end orientation.</summary>
    Shortest,

    /// <summary>The angles are tweened as plain numbers, so an end of 720 turns twice.</summary>
    Beyond360,
}
