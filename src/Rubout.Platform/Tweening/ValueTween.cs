using System.Numerics;

namespace Rubout.Platform.Tweening;

/// <summary>
/// A tween of one value (float, int, <see cref="Vector2"/>, <see cref="Vector3"/> or
/// <see cref="Color"/>) read and written through a getter and a setter. The start value is
/// read when the delay is over, unless <see cref="From"/> gave one.
/// </summary>
public abstract class ValueTween<T> : Tween where T : struct
{
    private static readonly TweenMath<T> Arithmetic = TweenMath.For<T>();
    private readonly T _endSetting;
    private T? _from;
    private T _start, _end, _change;

    private protected ValueTween(T end, float duration)
    {
        _endSetting = end;
        Duration = float.IsNaN(duration) || duration < 0 ? 0 : duration;
    }

    /// <summary>Turns the end value once the start is known (rotations the short way).</summary>
    internal Func<T, T, T>? AdjustEnd;

    /// <summary>The value the tween started from (known once it started).</summary>
    public T StartValue => _start;

    /// <summary>The value of the end of the first loop (known once it started).</summary>
    public T EndValue => _end;

    /// <summary>Starts from <paramref name="value"/> instead of the current value, and shows it at once.</summary>
    public ValueTween<T> From(T value)
    {
        EnsureNotStarted("A start value");
        _from = value;
        Write(value);
        return this;
    }

    private protected abstract T Read();

    private protected abstract void Write(T value);

    private protected override void Capture()
    {
        _start = _from ?? Read();
        _end = IsRelative ? Arithmetic.Add(_start, _endSetting)
            : AdjustEnd is { } adjust ? adjust(_start, _endSetting)
            : _endSetting;
        _change = Arithmetic.Subtract(_end, _start);
    }

    private protected override void Render(int loop, double fraction)
    {
        var origin = LoopType == LoopType.Incremental && loop > 0 ? Arithmetic.Add(_start, Arithmetic.Scale(_change, loop)) : _start;
        Write(Arithmetic.Add(origin, Arithmetic.Scale(_change, EaseAt(fraction))));
    }
}

internal sealed class DelegateTween<T>(Func<T> getter, Action<T> setter, T end, float duration)
    : ValueTween<T>(end, duration) where T : struct
{
    private protected override T Read() => getter();
    private protected override void Write(T value) => setter(value);
}

/// <summary>A value tween whose getter and setter take the target, so they can be static lambdas (no capture).</summary>
internal sealed class TargetTween<TTarget, T> : ValueTween<T> where TTarget : class where T : struct
{
    private readonly TTarget _target;
    private readonly Func<TTarget, T> _getter;
    private readonly Action<TTarget, T> _setter;

    public TargetTween(TTarget target, Func<TTarget, T> getter, Action<TTarget, T> setter, T end, float duration)
        : base(end, duration)
    {
        _target = target;
        _getter = getter;
        _setter = setter;
        Target = target;
    }

    private protected override T Read() => _getter(_target);
    private protected override void Write(T value) => _setter(_target, value);
}

/// <summary>Arithmetic a value tween needs of its value kind.</summary>
internal abstract class TweenMath<T>
{
    public abstract T Add(T a, T b);
    public abstract T Subtract(T a, T b);
    public abstract T Scale(T a, float k);
}

internal static class TweenMath
{
    public static TweenMath<T> For<T>()
    {
        object math = typeof(T) switch
        {
            var t when t == typeof(float) => new FloatMath(),
            var t when t == typeof(int) => new IntMath(),
            var t when t == typeof(Vector2) => new Vector2Math(),
            var t when t == typeof(Vector3) => new Vector3Math(),
            var t when t == typeof(Color) => new ColorMath(),
            _ => throw new NotSupportedException($"Values of type {typeof(T).Name} cannot be tweened."),
        };
        return (TweenMath<T>)math;
    }

    private sealed class FloatMath : TweenMath<float>
    {
        public override float Add(float a, float b) => a + b;
        public override float Subtract(float a, float b) => a - b;
        public override float Scale(float a, float k) => a * k;
    }

    private sealed class IntMath : TweenMath<int>
    {
        public override int Add(int a, int b) => a + b;
        public override int Subtract(int a, int b) => a - b;
        public override int Scale(int a, float k) => (int)MathF.Round(a * k);
    }

    private sealed class Vector2Math : TweenMath<Vector2>
    {
        public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
        public override Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
        public override Vector2 Scale(Vector2 a, float k) => a * k;
    }

    private sealed class Vector3Math : TweenMath<Vector3>
    {
        public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
        public override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
        public override Vector3 Scale(Vector3 a, float k) => a * k;
    }

    private sealed class ColorMath : TweenMath<Color>
    {
        public override Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
        public override Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
        public override Color Scale(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    }
}
