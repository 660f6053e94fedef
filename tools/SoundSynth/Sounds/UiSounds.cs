namespace SoundSynth.Sounds;

/// <summary>Tiny interface sounds. They are heard often, so they stay short, soft and
/// free of low end.</summary>
public static class UiSounds
{
    /// <summary>"sfx_click": a soft wooden tick when sound is switched on.</summary>
    public static AudioBuffer Click()
    {
        var buffer = AudioBuffer.Mono(0.08);
        var s = buffer.Data[0];
        var noise = new Noise(101);
        var tickTone = new LowPass(6000);
        var body = new Oscillator();
        var overtone = new Oscillator();
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / AudioBuffer.SampleRate;
            // A slight downward bend at the start makes it sound struck rather than beeped.
            double f = 1900 * (1 + 0.15 * Envelope.Decay(t, 0.004));
            double v = body.Next(Wave.Sine, f) * Envelope.Decay(t, 0.012)
                     + 0.3 * overtone.Next(Wave.Sine, 2 * f) * Envelope.Decay(t, 0.006)
                     + 0.5 * tickTone.Process(noise.Next()) * Envelope.Decay(t, 0.0015);
            s[i] = (float)(v * Envelope.Rise(t, 0.0005));
        }
        buffer.FadeOut(0.02);
        return Master.Finish(buffer, peakDb: -8);
    }

    /// <summary>"Button": a light bubble pop for panels opening and closing.</summary>
    public static AudioBuffer Button()
    {
        var buffer = AudioBuffer.Mono(0.15);
        var s = buffer.Data[0];
        var noise = new Noise(102);
        var tickTone = new LowPass(3000);
        var body = new Oscillator();
        var overtone = new Oscillator();
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / AudioBuffer.SampleRate;
            // The quick upward glide is what makes it a "pop".
            double f = 320 + 600 * (1 - Envelope.Decay(t, 0.018));
            double v = body.Next(Wave.Sine, f) + 0.18 * overtone.Next(Wave.Sine, 2 * f);
            v *= Envelope.Rise(t, 0.002) * Envelope.Decay(t, 0.035);
            v += 0.25 * tickTone.Process(noise.Next()) * Envelope.Decay(t, 0.002);
            s[i] = (float)v;
        }
        buffer.FadeOut(0.03);
        return Master.Finish(buffer, peakDb: -6);
    }
}
