namespace SoundSynth;

/// <summary>Renders one note to a mono sample array: frequency, how long the key is held
/// (seconds) and how hard it is played (0..1). The array includes the release tail.</summary>
public abstract class Instrument
{
    public abstract float[] Render(double hz, double gate, float velocity);

    protected static float[] NewNote(double seconds) => new float[AudioBuffer.Samples(seconds) + 1];

    protected static double Time(int i) => (double)i / AudioBuffer.SampleRate;

    /// <summary>Pitch factor of a vibrato that fades in after <paramref name="delay"/>,
    /// the way a singer or flautist settles into a long note.</summary>
    protected static double Vibrato(double t, double delay, double rate, double semitones)
    {
        if (t <= delay) return 1;
        double depth = semitones * Math.Min(1, (t - delay) / 0.3);
        return Math.Pow(2, depth * Math.Sin(2 * Math.PI * rate * (t - delay)) / 12);
    }
}

/// <summary>Struck bar or bell: a few sine partials, each dying away at its own rate, plus
/// a tiny noise tick for the strike. Higher notes ring shorter, as on real bars.</summary>
public sealed class Mallet(double[] ratios, double[] levels, double[] decays, uint seed) : Instrument
{
    readonly Noise _noise = new(seed);

    public static Mallet Marimba(uint seed) => new([1, 3.93, 9.2], [1, 0.3, 0.06], [0.5, 0.1, 0.03], seed);

    public static Mallet Kalimba(uint seed) => new([1, 2.0, 5.9], [1, 0.1, 0.18], [0.9, 0.35, 0.06], seed);

    public static Mallet Glockenspiel(uint seed) => new([1, 2.76, 5.40, 8.93], [1, 0.4, 0.18, 0.08], [1.2, 0.45, 0.2, 0.1], seed);

    public static Mallet Chime(uint seed) => new([1, 2.0, 3.01, 4.16, 5.43], [1, 0.5, 0.3, 0.18, 0.1], [1.6, 0.9, 0.5, 0.3, 0.2], seed);

    public override float[] Render(double hz, double gate, float velocity)
    {
        double scale = Math.Pow(440 / hz, 0.3);
        double longest = decays.Max() * scale;
        // The bar rings on past the key release, then is damped.
        double hold = Math.Min(gate + 0.15, longest * 5);
        const double DampTime = 0.35;
        var samples = NewNote(hold + DampTime);
        var oscs = new Oscillator[ratios.Length];
        var tick = new LowPass(5000);
        for (int i = 0; i < samples.Length; i++)
        {
            double t = Time(i);
            double v = 0;
            for (int p = 0; p < ratios.Length; p++)
            {
                double f = hz * ratios[p];
                if (f > 18000) continue;
                double bright = p == 0 ? 1 : 0.4 + 0.6 * velocity;
                v += oscs[p].Next(Wave.Sine, f) * levels[p] * bright * Envelope.Decay(t, decays[p] * scale);
            }
            v += tick.Process(_noise.Next()) * 0.25 * velocity * Envelope.Decay(t, 0.003);
            double damp = t > hold ? Envelope.Decay(t - hold, 0.07) * Math.Clamp((hold + DampTime - t) / 0.05, 0, 1) : 1;
            samples[i] = (float)(v * velocity * damp * Envelope.Rise(t, 0.0015));
        }
        return samples;
    }
}

/// <summary>Mellow lead: triangle with a little square for body, low-passed, with a
/// delayed vibrato on held notes.</summary>
public sealed class SoftLead(double squareMix = 0.2, double brightness = 2500) : Instrument
{
    static readonly Adsr Env = new(0.015, 0.25, 0.7, 0.18);

    public override float[] Render(double hz, double gate, float velocity)
    {
        var samples = NewNote(Env.Length(gate));
        var tri = new Oscillator();
        var sq = new Oscillator();
        var lp = new LowPass2(900 + brightness * velocity);
        for (int i = 0; i < samples.Length; i++)
        {
            double t = Time(i);
            double f = hz * Vibrato(t, 0.3, 5.2, 0.12);
            double v = tri.Next(Wave.Triangle, f) + squareMix * sq.Next(Wave.Square, f);
            samples[i] = lp.Process((float)v) * Env.At(t, gate) * velocity;
        }
        return samples;
    }
}

/// <summary>Flute-like voice: nearly pure tone with a touch of breath noise and a soft
/// "chiff" as each note starts.</summary>
public sealed class Flute(uint seed) : Instrument
{
    static readonly Adsr Env = new(0.06, 0.2, 0.85, 0.2);
    readonly Noise _noise = new(seed);

    public override float[] Render(double hz, double gate, float velocity)
    {
        var samples = NewNote(Env.Length(gate));
        var o1 = new Oscillator();
        var o2 = new Oscillator();
        var o3 = new Oscillator();
        var breath = new BandPass(700, 3500);
        for (int i = 0; i < samples.Length; i++)
        {
            double t = Time(i);
            double f = hz * Vibrato(t, 0.25, 4.8, 0.1);
            double tone = o1.Next(Wave.Sine, f) + 0.12 * o2.Next(Wave.Sine, 2 * f) + 0.04 * o3.Next(Wave.Sine, 3 * f);
            double air = breath.Process(_noise.Next()) * (0.08 + 0.5 * Envelope.Decay(t, 0.03));
            samples[i] = (float)((tone + air) * Env.At(t, gate) * velocity);
        }
        return samples;
    }
}

/// <summary>Warm pad: three slightly detuned saws through a low-pass, slow to swell and
/// slow to fade, so chords blend into each other.</summary>
public sealed class Pad(double cutoff = 1100, double attack = 0.5) : Instrument
{
    static readonly double[] Detune = [-0.08, 0.0, 0.07];
    static readonly double[] Phases = [0.0, 0.37, 0.71];

    public override float[] Render(double hz, double gate, float velocity)
    {
        var env = new Adsr(attack, 0.6, 0.75, 1.0);
        var samples = NewNote(env.Length(gate));
        var oscs = Phases.Select(p => new Oscillator(p)).ToArray();
        var lp = new LowPass2(cutoff);
        for (int i = 0; i < samples.Length; i++)
        {
            double t = Time(i);
            double v = 0;
            for (int k = 0; k < oscs.Length; k++)
                v += oscs[k].Next(Wave.Saw, hz * Math.Pow(2, Detune[k] / 12));
            samples[i] = lp.Process((float)(v / 3)) * env.At(t, gate) * velocity;
        }
        return samples;
    }
}

/// <summary>Electric-piano style keys by phase modulation: the modulation fades quickly,
/// so each chord starts bright and settles into a round tone.</summary>
public sealed class Keys : Instrument
{
    static readonly Adsr Env = new(0.002, 1.6, 0.25, 0.3);

    public override float[] Render(double hz, double gate, float velocity)
    {
        var samples = NewNote(Env.Length(gate));
        var mod = new Oscillator();
        var tine = new Oscillator();
        for (int i = 0; i < samples.Length; i++)
        {
            double t = Time(i);
            double index = 0.2 + 1.4 * velocity * Envelope.Decay(t, 0.35);
            double bell = 0.25 * velocity * Envelope.Decay(t, 0.04);
            double m = mod.Next(Wave.Sine, hz) * index + tine.Next(Wave.Sine, hz * 14) * bell;
            // Phase modulation: the carrier's phase is pushed around by the modulator.
            double phase = 2 * Math.PI * hz * t + m;
            samples[i] = (float)(Math.Sin(phase) * Env.At(t, gate) * velocity);
        }
        return samples;
    }
}

/// <summary>Round bass: sine and triangle with a quick pluck, low-passed so it never
/// covers the melody.</summary>
public sealed class SoftBass : Instrument
{
    static readonly Adsr Env = new(0.006, 0.3, 0.65, 0.08);

    public override float[] Render(double hz, double gate, float velocity)
    {
        var samples = NewNote(Env.Length(gate));
        var sine = new Oscillator();
        var tri = new Oscillator();
        var octave = new Oscillator();
        var lp = new LowPass(700);
        for (int i = 0; i < samples.Length; i++)
        {
            double t = Time(i);
            double v = sine.Next(Wave.Sine, hz) + 0.35 * tri.Next(Wave.Triangle, hz) + 0.12 * octave.Next(Wave.Sine, 2 * hz);
            samples[i] = lp.Process((float)v) * Env.At(t, gate) * velocity;
        }
        return samples;
    }
}

/// <summary>Punchy synth bass for up-tempo tracks: saw plus square with a filter that
/// snaps open on every note.</summary>
public sealed class SynthBass(double snap = 1800) : Instrument
{
    static readonly Adsr Env = new(0.003, 0.12, 0.6, 0.04);

    public override float[] Render(double hz, double gate, float velocity)
    {
        var samples = NewNote(Env.Length(gate));
        var saw = new Oscillator();
        var sq = new Oscillator(0.25);
        var sub = new Oscillator();
        var lp = new LowPass2(400);
        for (int i = 0; i < samples.Length; i++)
        {
            double t = Time(i);
            lp.SetCutoff(260 + snap * velocity * Envelope.Decay(t, 0.07));
            double v = 0.6 * saw.Next(Wave.Saw, hz) + 0.35 * sq.Next(Wave.Square, hz) + 0.5 * sub.Next(Wave.Sine, hz);
            samples[i] = lp.Process((float)v) * Env.At(t, gate) * velocity;
        }
        return samples;
    }
}

/// <summary>Retro lead: band-limited square (or saw) with short vibrato, for the battle
/// tracks' hooks.</summary>
public sealed class ChipLead(Wave wave = Wave.Square, double cutoff = 4200, double vibrato = 0.15) : Instrument
{
    static readonly Adsr Env = new(0.004, 0.1, 0.75, 0.06);

    public override float[] Render(double hz, double gate, float velocity)
    {
        var samples = NewNote(Env.Length(gate));
        var osc = new Oscillator();
        var lp = new LowPass2(cutoff);
        for (int i = 0; i < samples.Length; i++)
        {
            double t = Time(i);
            double f = hz * Vibrato(t, 0.18, 6, vibrato);
            samples[i] = lp.Process(osc.Next(wave, f)) * Env.At(t, gate) * velocity;
        }
        return samples;
    }
}

/// <summary>Brass-like section: two detuned saws whose filter opens during the attack,
/// giving the "blare" of a horn. Used in fanfares and stings.</summary>
public sealed class Brass(double brightness = 3200, double attack = 0.03) : Instrument
{
    public override float[] Render(double hz, double gate, float velocity)
    {
        var env = new Adsr(attack, 0.2, 0.8, 0.22);
        var samples = NewNote(env.Length(gate));
        var a = new Oscillator();
        var b = new Oscillator(0.5);
        var lp = new LowPass2(500);
        for (int i = 0; i < samples.Length; i++)
        {
            double t = Time(i);
            double swell = Math.Min(1, t / (attack * 2.5));
            lp.SetCutoff(350 + brightness * velocity * (0.55 + 0.45 * swell * Envelope.Decay(t, 0.4)) * swell + 150 * swell);
            double f = hz * Vibrato(t, 0.2, 5.5, 0.08);
            double v = a.Next(Wave.Saw, f * 1.0029) + b.Next(Wave.Saw, f / 1.0029);
            samples[i] = lp.Process((float)(v * 0.5)) * env.At(t, gate) * velocity;
        }
        return samples;
    }
}
