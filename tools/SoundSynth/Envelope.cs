namespace SoundSynth;

/// <summary>Attack-decay-sustain-release envelope, evaluated as a function of time so a note
/// can be rendered in one pass. <c>gate</c> is how long the key is held.</summary>
public readonly record struct Adsr(double Attack, double Decay, double Sustain, double Release)
{
    public double Length(double gate) => gate + Release;

    public float At(double t, double gate)
    {
        if (t < 0) return 0;
        if (t < gate) return (float)Held(t);
        double r = t - gate;
        if (Release <= 0 || r >= Release) return 0;
        return (float)(Held(gate) * Curve(1 - r / Release));
    }

    double Held(double t)
    {
        if (t < Attack) return t / Attack;
        t -= Attack;
        if (Decay > 0 && t < Decay) return Sustain + (1 - Sustain) * Curve(1 - t / Decay);
        return Sustain;
    }

    // Squared ramps fall fast and then level out, closer to how real instruments die away
    // than a straight line, and they reach zero with zero slope (no click at the end).
    static double Curve(double x) => x * x;
}

public static class Envelope
{
    /// <summary>Exponential fall with time constant <paramref name="tau"/> seconds.</summary>
    public static double Decay(double t, double tau) => t < 0 ? 0 : Math.Exp(-t / tau);

    /// <summary>Short linear rise, used in front of percussive decays so they start without a click.</summary>
    public static double Rise(double t, double seconds) => t >= seconds ? 1 : t <= 0 ? 0 : t / seconds;
}
