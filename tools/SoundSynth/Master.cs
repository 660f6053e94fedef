namespace SoundSynth;

/// <summary>Last stage before writing: gentle soft clipping of the loudest peaks, then a
/// fixed output level.</summary>
public static class Master
{
    /// <param name="peakDb">Loudest sample of the result, in dB below full scale.</param>
    /// <param name="knee">Fraction of the peak above which peaks are rounded off (0..1).
    /// Lower values squeeze drum hits more, which lifts the body of the mix.</param>
    public static AudioBuffer Finish(AudioBuffer buffer, double peakDb, float knee = 0.7f)
    {
        float peak = buffer.Peak();
        if (peak <= 0) throw new InvalidOperationException("Rendered sound is silent.");
        buffer.Scale(1 / peak);
        foreach (var ch in buffer.Data)
            for (int i = 0; i < ch.Length; i++) ch[i] = SoftClip(ch[i], knee);
        buffer.Scale((float)(Math.Pow(10, peakDb / 20) / buffer.Peak()));
        return buffer;
    }

    /// <summary>Linear below <paramref name="knee"/>, then bends smoothly towards 1.</summary>
    public static float SoftClip(float x, float knee)
    {
        float a = Math.Abs(x);
        if (a <= knee) return x;
        float room = 1 - knee;
        float y = knee + room * (float)Math.Tanh((a - knee) / room);
        return Math.Sign(x) * y;
    }
}
