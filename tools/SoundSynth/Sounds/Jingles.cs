/*
 * Builds three short sounds from note strings. Each public method sets up a Mix of fixed length,
 * schedules instruments on it through a Sequencer, renders it through the shared Room, then fades
 * the end before Master.Finish produces the returned buffer. Achieved also places raw samples from
 * Sparkle straight on the mix, past the sequencer.
 */
namespace SoundSynth.Sounds;

/// <summary>Short happy jingles in C major. The sequencers here run at 60 BPM, so every
/// length in the note lines is in seconds.</summary>
public static class Jingles
{
    static readonly Space Room = new(RoomSize: 0.4, Damping: 0.45, ReverbLevel: 0.9, EchoLevel: 0);

    /// <summary>"sfx_intro": a friendly marimba run up to a ringing chord.</summary>
    public static AudioBuffer Intro()
    {
        var mix = new Mix(1, 1.2);
        var seq = new Sequencer(mix, bpm: 60);
        seq.Play(Mallet.Marimba(201), Score.Line("C5:.09 E5:.09 G5:.09 C6+G5+E5:.6", velocity: 0.85f), new Channel(0.6f, Reverb: 0.35f));
        // The 0.27 s rest equals the three marimba notes of 0.09 s, so the first bell meets the
        // chord; if the run changes, this rest and the bass rest must follow.
        seq.Play(Mallet.Glockenspiel(202), Score.Line("r:.27 C6:.2 r:.07 G6:.4", velocity: 0.6f), new Channel(0.35f, Reverb: 0.5f));
        seq.Play(new Pad(cutoff: 1400, attack: 0.08), Score.Line("r:.25 C4+E4+G4:.45"), new Channel(0.12f, Reverb: 0.4f));
        seq.Play(new SoftBass(), Score.Line("r:.27 C3:.45"), new Channel(0.4f));
        var buffer = mix.Render(Room);
        buffer.FadeOut(0.25);
        return Master.Finish(buffer, peakDb: -4);
    }

    /// <summary>"Achieved": a bright bell flourish with a sparkle on top.</summary>
    public static AudioBuffer Achieved()
    {
        var mix = new Mix(1, 0.8);
        var seq = new Sequencer(mix, bpm: 60);
        seq.Play(Mallet.Glockenspiel(211), Score.Line("G5:.07 C6:.07 E6:.07 G6:.5"), new Channel(0.5f, Reverb: 0.45f));
        seq.Play(Mallet.Chime(212), Score.Line("r:.21 C6+E6+G6:.4", velocity: 0.7f), new Channel(0.3f, Reverb: 0.5f));
        // Starts 0.03 s ahead of the chime chord at 0.21 s and ends at 0.18 + 0.55 = 0.73 s,
        // inside the 0.8 s mix.
        mix.Place(Sparkle(0.55, 213), 0.18, new Channel(0.1f, Reverb: 0.6f));
        var buffer = mix.Render(Room);
        buffer.FadeOut(0.2);
        return Master.Finish(buffer, peakDb: -4);
    }

    /// <summary>"Victory": "ta-ta-ta TAA, ta TAAA" brass fanfare with timpani and cymbal.</summary>
    public static AudioBuffer Victory()
    {
        var mix = new Mix(1, 1.8);
        var seq = new Sequencer(mix, bpm: 60);
        var brass = new Brass(brightness: 3000);
        seq.Play(brass, Score.Line("C5:.11 E5:.11 G5:.11 C6:.3 A5:.12 C6:.75"), new Channel(0.35f, Reverb: 0.3f));
        // Second voice: rests through the three pickup notes (3 × 0.11 = 0.33 s), then changes
        // with the lead at 0.63 and 0.75 s.
        seq.Play(brass, Score.Line("r:.33 E5:.3 F5:.12 E5+G5:.75", velocity: 0.8f), new Channel(0.25f, Reverb: 0.3f));
        seq.Play(new SoftBass(), Score.Line("C3:.33 r:.3 F2:.12 C3:.75"), new Channel(0.45f));
        seq.Play(Mallet.Glockenspiel(221), Score.Line("r:.75 G6:.12 C7:.5", velocity: 0.5f), new Channel(0.25f, Reverb: 0.5f));
        var timpani = new Tom(98, 222);
        // Drum times are absolute, not taken from the melody: 0.33 and 0.75 s match the long C6
        // notes, 0.63 s the A5 between them.
        seq.Hit(timpani, 0.33, 0.8f, new Channel(0.45f, Reverb: 0.2f));
        seq.Hit(timpani, 0.75, 1f, new Channel(0.45f, Reverb: 0.2f));
        seq.Hit(Snare.Tight(223), 0.63, 0.5f, new Channel(0.2f, Reverb: 0.2f));
        seq.Hit(new Cymbal(0.8, 224), 0.75, 0.8f, new Channel(0.14f, Reverb: 0.3f));
        var buffer = mix.Render(Room);
        buffer.FadeOut(0.3);
        return Master.Finish(buffer, peakDb: -3);
    }

    /// <summary>Fluttering high noise, like glitter, that fades out.</summary>
    internal static float[] Sparkle(double seconds, uint seed)
    {
        var noise = new Noise(seed);
        var band = new BandPass(6000, 12000);
        var flutter = new Oscillator();
        var s = new float[AudioBuffer.Samples(seconds)];
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / AudioBuffer.SampleRate;
            // Maps the sine from -1..1 to 0..1, so the flutter dips to silence without inverting
            // the noise.
            double trem = 0.5 + 0.5 * flutter.Next(Wave.Sine, 24);
            // The decay setting scales with the length: 0.55 s gives 0.1375 s.
            s[i] = (float)(band.Process(noise.Next()) * trem * Envelope.Rise(t, 0.02) * Envelope.Decay(t, seconds / 4));
        }
        return s;
    }
}
