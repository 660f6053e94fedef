namespace SoundSynth.Sounds;

/// <summary>"Level_15": the birthday-party dance-off. B-flat major, 112 BPM, a disco groove:
/// four-on-the-floor kick, open hats on the off-beats, an octave-jumping bass, brass stabs on
/// the "and" of every second beat, and a glockenspiel that plays each battle call on its beat
/// (a pitch per tile: LEFT F5, DOWN Bb5, UP D6, RIGHT F6). Final hit on beat 28 (15 s).</summary>
public static class Battle15
{
    public const double Bpm = 112;
    public const double FinalBeat = 28;

    /// <summary>The calls, in beats from the start (beat b is at b × 60 / 112 s), with the tile
    /// each shows: 0 LEFT, 1 RIGHT, 2 UP, 3 DOWN. The level's note schedule lands on these beats.</summary>
    public static readonly (double Beat, int Direction)[] Calls =
    [
        (3, 0), (4, 3), (5, 2), (6, 1),
        (8, 0), (8.5, 0), (9, 1), (10, 2),
        (12, 3), (13, 2), (14, 3), (14.5, 1),
        (16, 0), (17, 1), (18, 0), (19, 1),
        (20.5, 2), (21, 3), (22, 2), (22.5, 3),
        (24, 0), (24.5, 3), (25, 2), (25.5, 1), (26, 1),
    ];

    public static AudioBuffer Render()
    {
        var mix = new Mix(1, FinalBeat * 60 / Bpm + 2.5);
        var seq = new Sequencer(mix, Bpm);
        var chords = Score.Chords("Bb Gm Eb F Bb Gm Eb F");

        var kick = Kick.Punchy(1501);
        var kickCh = new Channel(0.56f);
        seq.Steps(kick, "X...X...X...X...", 0, kickCh, repeats: 7);
        seq.Steps(new HiHat(0.09, 1502), "..x...x...x...x.", 0, new Channel(0.15f, Reverb: 0.1f), repeats: 7);
        seq.Steps(new HiHat(0.02, 1503), "x.x.x.x.x.x.x.x.", 1, new Channel(0.08f, Pan: 0.2f), repeats: 6);
        seq.Steps(new Clap(1504), "....X.......X...", 1, new Channel(0.26f, Reverb: 0.3f), repeats: 6);
        seq.Steps(new Shaker(1505), "xxxxxxxxxxxxxxxx", 4, new Channel(0.06f, Pan: -0.25f), repeats: 3);
        // Bar 7: a snare run lifts into the final hit.
        seq.Steps(Snare.Tight(1506), "........x.x.xxxx", 6, new Channel(0.22f, Reverb: 0.2f));

        seq.Play(new SynthBass(2400), Score.Bass(chords, "R:.5 8:.5 R:.5 8:.5 R:.5 8:.5 R:.5 8:.5", lowest: 34), new Channel(0.4f));
        seq.Play(new Brass(3000, 0.01), Score.Comp(chords.Skip(1).ToList(), "r:1.5 X:.25 r:2.25", center: 65, velocity: 0.7f),
            new Channel(0.14f, Pan: -0.15f, Reverb: 0.2f));
        seq.Play(new Pad(1400, 0.3), Score.Held(chords.Skip(2).ToList(), center: 62, velocity: 0.5f), new Channel(0.07f, Pan: 0.15f, Reverb: 0.3f));

        // The calls: bright glockenspiel notes doubled by a soft saw.
        int[] pitch = [77, 89, 86, 82];   // LEFT F5, RIGHT F6, UP D6, DOWN Bb5
        var calls = Calls.Select(c => new Note(c.Beat, 0.45, pitch[c.Direction], 0.95f)).ToList();
        seq.Play(Mallet.Glockenspiel(1507), calls, new Channel(0.3f, Pan: 0.1f, Reverb: 0.2f, Echo: 0.12f));
        seq.Play(new ChipLead(Wave.Saw, 2600, vibrato: 0), calls.Select(n => n with { Beats = 0.3, Midi = n.Midi - 12, Velocity = 0.55f }),
            new Channel(0.07f, Reverb: 0.1f));

        // The final hit: a B-flat chord in the brass over the kick and a crash.
        seq.Hit(kick, FinalBeat, 1f, kickCh);
        seq.Hit(new Cymbal(1.0, 1508), FinalBeat, 1f, new Channel(0.22f, Reverb: 0.35f));
        seq.Play(new Brass(3400, 0.01), Score.Line("Bb3+D4+F4+Bb4:2", FinalBeat), new Channel(0.24f, Reverb: 0.35f));
        seq.Play(Mallet.Glockenspiel(1509), Score.Line("F5:.5 Bb5:.5 D6:2", FinalBeat), new Channel(0.18f, Reverb: 0.3f, Echo: 0.2f));
        seq.Play(new SynthBass(), Score.Line("Bb1:2", FinalBeat), new Channel(0.42f));

        var space = new Space(RoomSize: 0.35, Damping: 0.45, ReverbLevel: 0.8, EchoSeconds: seq.Seconds(0.75), EchoFeedback: 0.25, EchoLevel: 0.35f);
        var buffer = mix.Render(space);
        buffer.FadeOut(0.5);
        return Master.Finish(buffer, peakDb: -4, knee: 0.55f);
    }
}
