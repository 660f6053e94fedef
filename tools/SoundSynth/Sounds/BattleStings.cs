namespace SoundSynth.Sounds;

/// <summary>Stings around a battle: a rising build into a hit, and a resolving cadence.
/// Like the jingles, the sequencers run at 60 BPM so lengths are seconds.</summary>
public static class BattleStings
{
    static readonly Space Room = new(RoomSize: 0.45, Damping: 0.4, ReverbLevel: 0.9, EchoLevel: 0);

    /// <summary>"Battle_Start": noise riser and a sweeping saw over faster and faster
    /// toms, landing on a power-chord hit.</summary>
    public static AudioBuffer Start()
    {
        const double Impact = 0.72;
        var mix = new Mix(1, 1.2);
        var seq = new Sequencer(mix, bpm: 60);
        mix.Place(Riser(Impact, 301), 0, new Channel(0.35f, Reverb: 0.2f));

        var lowTom = new Tom(110, 302);
        var highTom = new Tom(165, 303);
        double[] hits = [0.0, 0.24, 0.40, 0.52, 0.60, 0.66];
        for (int i = 0; i < hits.Length; i++)
            seq.Hit(i % 2 == 0 ? lowTom : highTom, hits[i], 0.55f + 0.08f * i, new Channel(0.4f, Reverb: 0.15f));

        var brass = new Brass(brightness: 4200, attack: 0.01);
        seq.Play(brass, Score.Line("D3+A3+D4+A4:.3", startBeat: Impact), new Channel(0.35f, Reverb: 0.35f));
        seq.Play(new SynthBass(), Score.Line("D2:.35", startBeat: Impact), new Channel(0.45f));
        seq.Hit(Kick.Punchy(304), Impact, 1f, new Channel(0.6f));
        seq.Hit(new Cymbal(0.6, 305), Impact, 1f, new Channel(0.25f, Reverb: 0.3f));
        var buffer = mix.Render(Room);
        buffer.FadeOut(0.25);
        return Master.Finish(buffer, peakDb: -3, knee: 0.6f);
    }

    /// <summary>"Battle_End": IV - V - I brass cadence in C with a bell run on the last chord.</summary>
    public static AudioBuffer End()
    {
        var mix = new Mix(1, 1.5);
        var seq = new Sequencer(mix, bpm: 60);
        var brass = new Brass(brightness: 2800);
        seq.Play(brass, Score.Line("F4+A4+C5:.18 r:.02 G4+B4+D5:.2 r:.02 E4+G4+C5:.75"), new Channel(0.3f, Reverb: 0.35f));
        seq.Play(new SoftBass(), Score.Line("F2:.18 r:.02 G2:.2 r:.02 C2:.75"), new Channel(0.5f));
        seq.Play(Mallet.Glockenspiel(311), Score.Line("r:.42 C6:.1 E6:.1 G6:.1 C7:.5", velocity: 0.55f), new Channel(0.3f, Reverb: 0.5f));
        var tom = new Tom(105, 312);
        seq.Hit(tom, 0, 0.6f, new Channel(0.35f, Reverb: 0.15f));
        seq.Hit(tom, 0.2, 0.7f, new Channel(0.35f, Reverb: 0.15f));
        seq.Hit(Kick.Punchy(313), 0.42, 0.8f, new Channel(0.45f));
        seq.Hit(new Cymbal(0.7, 314), 0.42, 0.6f, new Channel(0.18f, Reverb: 0.3f));
        var buffer = mix.Render(Room);
        buffer.FadeOut(0.3);
        return Master.Finish(buffer, peakDb: -3);
    }

    /// <summary>Noise and a saw that both sweep up and grow louder until <paramref name="seconds"/>.</summary>
    static float[] Riser(double seconds, uint seed)
    {
        var noise = new Noise(seed);
        var hiss = new HighPass(500);
        var saw = new Oscillator();
        var sawTone = new LowPass2(600);
        var s = new float[AudioBuffer.Samples(seconds + 0.02)];
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / AudioBuffer.SampleRate;
            double x = Math.Min(1, t / seconds);
            hiss.SetCutoff(500 + 5500 * x * x);
            sawTone.SetCutoff(600 + 3400 * x);
            double f = 110 * Math.Pow(2, 2 * x); // A2 up to A4
            double v = 0.6 * hiss.Process(noise.Next()) + 0.5 * sawTone.Process(saw.Next(Wave.Saw, f));
            double cut = Math.Clamp((seconds + 0.02 - t) / 0.02, 0, 1);
            s[i] = (float)(v * (0.1 + 0.9 * x * x) * cut * Envelope.Rise(t, 0.01));
        }
        return s;
    }
}
