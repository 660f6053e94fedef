namespace SoundSynth;

/// <summary>A drum renders one hit at a loudness of 0..1.</summary>
public abstract class Drum
{
    public abstract float[] Hit(float velocity);

    protected static float[] NewHit(double seconds) => new float[AudioBuffer.Samples(seconds)];

    protected static double Time(int i) => (double)i / AudioBuffer.SampleRate;
}

/// <summary>Kick: a sine that drops quickly from <paramref name="startHz"/> to
/// <paramref name="endHz"/>, plus a short click so it reads on small speakers.</summary>
public sealed class Kick(double startHz, double endHz, double decay, double click, uint seed) : Drum
{
    readonly Noise _noise = new(seed);

    public static Kick Soft(uint seed) => new(110, 50, 0.28, 0.08, seed);

    public static Kick Punchy(uint seed) => new(170, 48, 0.32, 0.35, seed);

    public override float[] Hit(float velocity)
    {
        var s = NewHit(decay * 5);
        var osc = new Oscillator();
        var lp = new LowPass(3500);
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            double f = endHz + (startHz - endHz) * Envelope.Decay(t, 0.03);
            double body = osc.Next(Wave.Sine, f) * Envelope.Decay(t, decay);
            double tick = lp.Process(_noise.Next()) * click * Envelope.Decay(t, 0.003);
            s[i] = (float)((body + tick) * velocity * Envelope.Rise(t, 0.001) * Tail(t, decay * 5));
        }
        return s;
    }

    /// <summary>Pulls the last few milliseconds to zero so the cut is inaudible.</summary>
    internal static double Tail(double t, double length) => Math.Clamp((length - t) / 0.01, 0, 1);
}

/// <summary>Snare: a short tuned body plus band-passed noise for the wires. With no body
/// and a slower attack it turns into a soft brush.</summary>
public sealed class Snare(double toneHz, double tone, double decay, double lowHz, double highHz, double attack, uint seed) : Drum
{
    readonly Noise _noise = new(seed);

    public static Snare Tight(uint seed) => new(190, 0.5, 0.14, 1500, 9000, 0.0008, seed);

    public static Snare Brush(uint seed) => new(0, 0, 0.11, 900, 6000, 0.006, seed);

    public override float[] Hit(float velocity)
    {
        double length = decay * 5;
        var s = NewHit(length);
        var osc = new Oscillator();
        var band = new BandPass(lowHz, highHz);
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            double body = tone > 0 ? osc.Next(Wave.Sine, toneHz * (1 + 0.3 * Envelope.Decay(t, 0.01))) * tone * Envelope.Decay(t, 0.05) : 0;
            double wires = band.Process(_noise.Next()) * 1.6 * Envelope.Decay(t, decay);
            s[i] = (float)((body + wires) * velocity * Envelope.Rise(t, attack) * Kick.Tail(t, length));
        }
        return s;
    }
}

/// <summary>Hand clap: three quick noise bursts and a short room tail.</summary>
public sealed class Clap(uint seed) : Drum
{
    readonly Noise _noise = new(seed);

    public override float[] Hit(float velocity)
    {
        var s = NewHit(0.3);
        var band = new BandPass(900, 4000);
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            double env = 0;
            for (int b = 0; b < 3; b++) env += Envelope.Decay(t - b * 0.011, 0.004) * (t >= b * 0.011 ? 1 : 0);
            env += 0.5 * Envelope.Decay(t - 0.022, 0.07) * (t >= 0.022 ? 1 : 0);
            s[i] = (float)(band.Process(_noise.Next()) * 2.2 * env * velocity * Kick.Tail(t, 0.3));
        }
        return s;
    }
}

/// <summary>Hi-hat: bright noise; a short decay is a closed hat, a long one an open hat.</summary>
public sealed class HiHat(double decay, uint seed) : Drum
{
    readonly Noise _noise = new(seed);

    public override float[] Hit(float velocity)
    {
        double length = decay * 5;
        var s = NewHit(length);
        var hp1 = new HighPass(6500);
        var hp2 = new HighPass(6500);
        var lp = new LowPass(15000);
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            double v = lp.Process(hp2.Process(hp1.Process(_noise.Next())));
            s[i] = (float)(v * 1.5 * Envelope.Decay(t, decay) * velocity * Envelope.Rise(t, 0.0005) * Kick.Tail(t, length));
        }
        return s;
    }
}

/// <summary>Shaker: soft, breathy noise grain with a rounded attack.</summary>
public sealed class Shaker(uint seed) : Drum
{
    readonly Noise _noise = new(seed);

    public override float[] Hit(float velocity)
    {
        var s = NewHit(0.14);
        var band = new BandPass(3500, 9000);
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            double env = Envelope.Rise(t, 0.012) * Envelope.Decay(Math.Max(0, t - 0.012), 0.035);
            s[i] = (float)(band.Process(_noise.Next()) * 1.5 * env * velocity * Kick.Tail(t, 0.14));
        }
        return s;
    }
}

/// <summary>Tom: a sine that bends down a little, with a breath of noise on the attack.</summary>
public sealed class Tom(double hz, uint seed) : Drum
{
    readonly Noise _noise = new(seed);

    public override float[] Hit(float velocity)
    {
        var s = NewHit(0.6);
        var osc = new Oscillator();
        var lp = new LowPass(2500);
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            double f = hz * (1 + 0.5 * Envelope.Decay(t, 0.04));
            double v = osc.Next(Wave.Sine, f) * Envelope.Decay(t, 0.18) + lp.Process(_noise.Next()) * 0.3 * Envelope.Decay(t, 0.01);
            s[i] = (float)(v * velocity * Envelope.Rise(t, 0.001) * Kick.Tail(t, 0.6));
        }
        return s;
    }
}

/// <summary>Crash cymbal: a bright noise wash with a fast first drop and a long shimmer.</summary>
public sealed class Cymbal(double decay, uint seed) : Drum
{
    readonly Noise _noise = new(seed);

    public override float[] Hit(float velocity)
    {
        double length = decay * 4;
        var s = NewHit(length);
        var hp1 = new HighPass(4000);
        var hp2 = new HighPass(4000);
        var lp = new LowPass(13000);
        var ring = new Oscillator[3];
        double[] ringHz = [3217, 4391, 5867];
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            double v = lp.Process(hp2.Process(hp1.Process(_noise.Next())));
            double metal = 0;
            for (int k = 0; k < ring.Length; k++) metal += ring[k].Next(Wave.Sine, ringHz[k]);
            double env = 0.6 * Envelope.Decay(t, 0.08) + 0.4 * Envelope.Decay(t, decay);
            s[i] = (float)((v * 1.4 + metal * 0.03) * env * velocity * Envelope.Rise(t, 0.001) * Kick.Tail(t, length));
        }
        return s;
    }
}
