using System.Numerics;
using Rubout.Platform.Scene;

namespace Rubout.Platform.Tweening;

/// <summary>
/// Shakes a transform's local position around where it was when the shake began, through
/// a zig-zag of random points, and ends back there. The points are drawn once, at the start,
/// from <see cref="Tweener.Random"/>.
/// </summary>
public sealed class ShakeTween : Tween
{
    private readonly Transform _transform;
    private readonly Vector3 _strength;
    private readonly int _vibrato;
    private readonly float _randomness;
    private readonly bool _snapping;
    private readonly bool _fadeOut;
    private Vector3 _origin;
    private Vector3[] _points = [];

    internal ShakeTween(Transform transform, float duration, Vector3 strength, int vibrato, float randomness, bool snapping, bool fadeOut)
    {
        _transform = transform;
        Target = transform;
        Duration = float.IsNaN(duration) || duration < 0 ? 0 : duration;
        _strength = strength;
        _vibrato = System.Math.Max(1, vibrato);
        _randomness = System.Math.Clamp(randomness, 0, 180);
        _snapping = snapping;
        _fadeOut = fadeOut;
        Ease = Ease.Linear;
    }

    /// <summary>Where the shake swings around (known once it started).</summary>
    public Vector3 Origin => _origin;

    private protected override void Capture()
    {
        _origin = _transform.LocalPosition;
        // One swing per vibration per second, at least two, then back to the origin.
        var swings = System.Math.Max(2, (int)MathF.Round(_vibrato * Duration));
        _points = new Vector3[swings + 1];
        var random = Tweener.Random;
        var angle = (float)(random.NextDouble() * 360.0);
        for (int i = 1; i < swings; i++)
        {
            if (i > 1) angle += 180f + (float)(random.NextDouble() * 2 - 1) * _randomness;
            var reach = _fadeOut ? 1f - (float)(i - 1) / swings : 1f;
            var rad = angle * MathF.PI / 180f;
            var z = _strength.Z == 0 ? 0 : (float)(random.NextDouble() * 2 - 1) * _strength.Z;
            _points[i] = new Vector3(MathF.Cos(rad) * _strength.X, MathF.Sin(rad) * _strength.Y, z) * reach;
        }
    }

    private protected override void Render(int loop, double fraction)
    {
        var p = EaseAt(fraction) * (_points.Length - 1);
        var i = System.Math.Clamp((int)p, 0, _points.Length - 2);
        var offset = Vector3.Lerp(_points[i], _points[i + 1], p - i);
        var pos = _origin + offset;
        if (_snapping) pos = new Vector3(MathF.Round(pos.X), MathF.Round(pos.Y), MathF.Round(pos.Z));
        _transform.LocalPosition = pos;
    }
}
