namespace SoundSynth;

public enum Wave { Sine, Triangle, Square, Saw }

/// <summary>A phase-accumulating oscillator. Frequency may change every sample (vibrato,
/// pitch sweeps) without clicks because only the phase is carried over.</summary>
public struct Oscillator
{
    double _phase; // 0..1

    public Oscillator(double startPhase) => _phase = startPhase - Math.Floor(startPhase);

    public float Next(Wave wave, double hz)
    {
        double dt = hz / AudioBuffer.SampleRate;
        double t = _phase;
        double v = wave switch
        {
            Wave.Sine => Math.Sin(2 * Math.PI * t),
            Wave.Triangle => Triangle(t),
            // Square and saw jump instantly; the polynomial step correction rounds each jump
            // over one sample so the edge does not fold back as a harsh, out-of-tune buzz.
            Wave.Square => (t < 0.5 ? 1.0 : -1.0) + PolyBlep(t, dt) - PolyBlep(Wrap(t + 0.5), dt),
            Wave.Saw => 2 * t - 1 - PolyBlep(t, dt),
            _ => 0,
        };
        _phase = Wrap(t + dt);
        return (float)v;
    }

    /// <summary>Triangle starting at 0 and rising, like a sine.</summary>
    static double Triangle(double t)
    {
        double x = Wrap(t + 0.75);
        return 4 * Math.Abs(x - 0.5) - 1;
    }

    static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    static double Wrap(double x) => x - Math.Floor(x);
}

/// <summary>White noise from a fixed seed (xorshift), so every run makes the same hiss.</summary>
public sealed class Noise
{
    uint _state;

    public Noise(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform value in [-1, 1).</summary>
    public float Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (float)((x >> 8) * (2.0 / 16777216.0) - 1.0);
    }

    /// <summary>Uniform value in [-range, range].</summary>
    public double Spread(double range) => Next() * range;
}
