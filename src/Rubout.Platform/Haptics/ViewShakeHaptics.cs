using System.Numerics;
using Rubout.Platform.Rendering;

namespace Rubout.Platform.Haptics;

/// <summary>
/// Haptics for a screen without a motor: each pulse shakes the whole game view for a moment.
/// The success pulse is a short, subtle jolt; the plain vibration a longer, finer buzz.
/// Pulses that overlap add up. With <see cref="Enabled"/> off the pulses are still recorded
/// but the view keeps still. The shake follows real time, so it also plays while the game
/// clock is stopped.
/// </summary>
public sealed class ViewShakeHaptics : RecordingHaptics, IViewOffsetSource
{
    /// <summary>How a kind of pulse moves the view: length, strength (share of the game area's height), swings per second.</summary>
    public readonly record struct Pattern(float Duration, float Strength, float Frequency);

    public static readonly Pattern SuccessPulse = new(0.18f, 0.006f, 24f);
    public static readonly Pattern PlainVibration = new(0.35f, 0.0025f, 45f);
    public static readonly Pattern OtherPulse = new(0.12f, 0.004f, 30f);

    public bool Enabled { get; set; } = true;

    public static Pattern PatternOf(HapticKind kind) => kind switch
    {
        HapticKind.Success => SuccessPulse,
        HapticKind.Vibration => PlainVibration,
        _ => OtherPulse,
    };

    public Vector2 ViewOffset(Vector2 gameAreaSize) =>
        OffsetAt(Engine.CurrentOrNull?.Clock.RealTime ?? 0, gameAreaSize.Y);

    /// <summary>The view's offset in pixels at a moment, for a game area of the given height.</summary>
    public Vector2 OffsetAt(double realTime, float areaHeight)
    {
        if (!Enabled) return Vector2.Zero;
        var sum = Vector2.Zero;
        var played = Played;
        // Newest first: everything older than the longest pattern is long over.
        for (int i = played.Count - 1; i >= 0; i--)
        {
            var age = (float)(realTime - played[i].RealTime);
            if (age > PlainVibration.Duration) break;
            var p = PatternOf(played[i].Kind);
            if (age < 0 || age >= p.Duration) continue;
            var fade = 1f - age / p.Duration;
            var amplitude = p.Strength * areaHeight * fade;
            var phase = MathF.Tau * p.Frequency * age;
            // Mostly sideways and at full strength at once, with a little up and down out of step so it reads as a jolt, not a slide.
            sum += new Vector2(MathF.Cos(phase), 0.4f * MathF.Sin(1.7f * phase + 1f)) * amplitude;
        }
        return sum;
    }
}
