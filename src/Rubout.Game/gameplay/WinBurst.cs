using System.Numerics;
using Rubout.Platform;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;
using Rubout.Platform.Time;

namespace Rubout.Gameplay;

/// <summary>
/// The win effect: its child sprites (stars and confetti) fly out from the object's position,
/// fall, spin and fade, and after <see cref="duration"/> seconds the object hides itself.
/// Each activation plays it from the start. It counts real time, so it ends even while an
/// ad has stopped the game clock.
/// </summary>
public sealed class WinBurst : Component
{
    public float duration = 1.2f;
    public float speed = 4.5f;
    public float gravity = 7f;
    public int seed = 7;

    [NotCopied] private float _time;
    [NotCopied] private SpriteRenderer[] _pieces = [];
    [NotCopied] private Vector2[] _velocity = [];
    [NotCopied] private float[] _spin = [];
    [NotCopied] private Color[] _colour = [];

    /// <summary>Seconds since the burst began.</summary>
    public float Elapsed => _time;

    protected override void OnEnabled()
    {
        _time = 0;
        if (_pieces.Length == 0) Collect();
        var random = new Random(seed);
        for (int i = 0; i < _pieces.Length; i++)
        {
            var angle = (float)(Math.PI * (0.15 + 0.7 * random.NextDouble()));
            var pace = speed * (0.55f + 0.45f * (float)random.NextDouble());
            _velocity[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * pace;
            _spin[i] = (float)(random.NextDouble() * 720 - 360);
            var t = _pieces[i].Transform;
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
            _pieces[i].Color = _colour[i];
        }
    }

    private void Collect()
    {
        _pieces = GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        _velocity = new Vector2[_pieces.Length];
        _spin = new float[_pieces.Length];
        _colour = new Color[_pieces.Length];
        for (int i = 0; i < _pieces.Length; i++) _colour[i] = _pieces[i].Color;
    }

    protected override void OnUpdate()
    {
        var dt = GameTime.UnscaledDeltaTime;
        _time += dt;
        if (_time >= duration)
        {
            GameObject.SetActive(false);
            return;
        }
        var fade = 1f - MathF.Max(0, (_time - duration * 0.6f) / (duration * 0.4f));
        for (int i = 0; i < _pieces.Length; i++)
        {
            _velocity[i].Y -= gravity * dt;
            var t = _pieces[i].Transform;
            t.LocalPosition += new Vector3(_velocity[i] * dt, 0);
            t.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _spin[i] * dt * MathF.PI / 180f);
            _pieces[i].Color = _colour[i] with { A = _colour[i].A * fade };
        }
    }
}
