using System.Numerics;

namespace Rubout.Platform.Tweening;

/// <summary>
/// Making and managing tweens in the running game's scene. Everything here belongs to the
/// frame thread. Owners of other kinds of objects (images, groups, sprites, players) build
/// their own tween functions on the target forms of <c>To</c>, which tie the tween to the target so
/// <see cref="Kill(object, bool)"/> finds it and a destroyed target ends it, for example
/// <c>Tweener.To(image, static i => i.Alpha, static (i, a) => i.Alpha = a, 0f, 0.3f)</c>.
/// </summary>
public static class Tweener
{
    private static Scene.Scene? _cachedScene;
    private static TweenSystem? _cachedSystem;

    static Tweener()
    {
        StaticState.Register(Reset);
    }

    /// <summary>The ease of new tweens unless they set one: <see cref="Ease.OutQuad"/>.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Randomness of shakes; tests put a seeded one here.</summary>
    public static Random Random { get; set; } = new();

    /// <summary>The tween system of the running scene (added on first use).</summary>
    public static TweenSystem System
    {
        get
        {
            var scene = Engine.Current.Scene;
            if (!ReferenceEquals(scene, _cachedScene) || _cachedSystem is null)
            {
                _cachedSystem = TweenSystem.For(scene);
                _cachedScene = scene;
            }
            return _cachedSystem;
        }
    }

    /// <summary>Makes sure the running scene steps tweens and puts the settings back to their defaults.</summary>
    public static void Init()
    {
        DefaultEase = Ease.OutQuad;
        _ = System;
    }

    // ---- value tweens through a getter and a setter ------------------------------------

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Start(new DelegateTween<float>(getter, setter, end, duration));

    public static ValueTween<int> To(Func<int> getter, Action<int> setter, int end, float duration) =>
        Start(new DelegateTween<int>(getter, setter, end, duration));

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Start(new DelegateTween<Vector2>(getter, setter, end, duration));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Start(new DelegateTween<Vector3>(getter, setter, end, duration));

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Start(new DelegateTween<Color>(getter, setter, end, duration));

    // ---- value tweens of a target (getter and setter take it; pass static lambdas) --------

    public static ValueTween<float> To<TTarget>(TTarget target, Func<TTarget, float> getter, Action<TTarget, float> setter, float end, float duration)
        where TTarget : class => Start(new TargetTween<TTarget, float>(target, getter, setter, end, duration));

    public static ValueTween<int> To<TTarget>(TTarget target, Func<TTarget, int> getter, Action<TTarget, int> setter, int end, float duration)
        where TTarget : class => Start(new TargetTween<TTarget, int>(target, getter, setter, end, duration));

    public static ValueTween<Vector2> To<TTarget>(TTarget target, Func<TTarget, Vector2> getter, Action<TTarget, Vector2> setter, Vector2 end, float duration)
        where TTarget : class => Start(new TargetTween<TTarget, Vector2>(target, getter, setter, end, duration));

    public static ValueTween<Vector3> To<TTarget>(TTarget target, Func<TTarget, Vector3> getter, Action<TTarget, Vector3> setter, Vector3 end, float duration)
        where TTarget : class => Start(new TargetTween<TTarget, Vector3>(target, getter, setter, end, duration));

    public static ValueTween<Color> To<TTarget>(TTarget target, Func<TTarget, Color> getter, Action<TTarget, Color> setter, Color end, float duration)
        where TTarget : class => Start(new TargetTween<TTarget, Color>(target, getter, setter, end, duration));

    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> at once (the start) and on every step.</summary>
    public static ValueTween<float> Value(float from, float to, float duration, Action<float> onValue)
    {
        var current = from;
        return To(() => current, v => { current = v; onValue(v); }, to, duration).From(from);
    }

    // ---- calls and sequences ------------------------------------------------------------

    /// <summary>
    /// Runs <paramref name="callback"/> after <paramref name="delay"/> seconds (real seconds
    /// unless <paramref name="ignoreTimeScale"/> is false). With delay 0 it runs in the next
    /// frame's tween step. Killing the handle without completing it means it never runs.
    /// </summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = true) =>
        Start(new CallbackTween(delay, callback) { IsRealTime = ignoreTimeScale, Ease = Ease.Linear });

    /// <summary>A new, empty sequence (game time; see <see cref="Sequence"/>).</summary>
    public static Sequence Sequence() => Start(new Sequence());

    // ---- per target -----------------------------------------------------------------------

    /// <summary>Kills every tween of <paramref name="target"/> (completing them first when asked); returns how many.</summary>
    public static int Kill(object? target, bool complete = false) =>
        target is null || Engine.CurrentOrNull is null ? 0 : System.Kill(target, complete);

    /// <summary>Completes every tween of <paramref name="target"/>, with or without their moments; returns how many.</summary>
    public static int Complete(object? target, bool withCallbacks = true) =>
        target is null || Engine.CurrentOrNull is null ? 0 : System.Complete(target, withCallbacks);

    public static int KillAll(bool complete = false) => Engine.CurrentOrNull is null ? 0 : System.KillAll(complete);

    /// <summary>Whether <paramref name="target"/> has active tweens (only unpaused ones with <paramref name="playingOnly"/>).</summary>
    public static bool IsTweening(object? target, bool playingOnly = false) =>
        target is not null && Engine.CurrentOrNull is not null && System.CountOf(target, playingOnly) > 0;

    public static void Pause(object target) => System.SetPaused(target, true);

    public static void Play(object target) => System.SetPaused(target, false);

    internal static T Start<T>(T tween) where T : Tween
    {
        System.Add(tween);
        return tween;
    }

    private static void Reset()
    {
        _cachedScene = null;
        _cachedSystem = null;
        DefaultEase = Ease.OutQuad;
        Random = new Random();
    }
}
