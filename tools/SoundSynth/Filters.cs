namespace SoundSynth;

/// <summary>One-pole low-pass (6 dB/octave). Cascade two for a steeper, warmer roll-off.</summary>
public sealed class LowPass
{
    double _a;
    double _y;

    public LowPass(double cutoffHz) => SetCutoff(cutoffHz);

    public void SetCutoff(double cutoffHz)
    {
        double hz = Math.Clamp(cutoffHz, 1, AudioBuffer.SampleRate * 0.45);
        _a = 1 - Math.Exp(-2 * Math.PI * hz / AudioBuffer.SampleRate);
    }

    public float Process(float x)
    {
        _y += _a * (x - _y);
        return (float)_y;
    }
}

/// <summary>One-pole high-pass: the input minus its low-passed self.</summary>
public sealed class HighPass
{
    readonly LowPass _low;

    public HighPass(double cutoffHz) => _low = new LowPass(cutoffHz);

    public void SetCutoff(double cutoffHz) => _low.SetCutoff(cutoffHz);

    public float Process(float x) => x - _low.Process(x);
}

/// <summary>Two cascaded one-pole low-passes sharing one cutoff.</summary>
public sealed class LowPass2
{
    readonly LowPass _a;
    readonly LowPass _b;

    public LowPass2(double cutoffHz)
    {
        _a = new LowPass(cutoffHz);
        _b = new LowPass(cutoffHz);
    }

    public void SetCutoff(double cutoffHz)
    {
        _a.SetCutoff(cutoffHz);
        _b.SetCutoff(cutoffHz);
    }

    public float Process(float x) => _b.Process(_a.Process(x));
}

/// <summary>A rough band-pass for noise colours (snares, shakers): high-pass then low-pass.</summary>
public sealed class BandPass
{
    readonly HighPass _high;
    readonly LowPass2 _low;

    public BandPass(double lowHz, double highHz)
    {
        _high = new HighPass(lowHz);
        _low = new LowPass2(highHz);
    }

    public float Process(float x) => _low.Process(_high.Process(x));
}
