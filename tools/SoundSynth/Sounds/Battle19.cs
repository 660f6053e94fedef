namespace SoundSynth.Sounds;

/// <summary>"Level_19": the broken-window dance-off. E major, 136 BPM, a bouncy ska groove: kick on
/// one and three, a rim snare on two and four, chord skanks on every off-beat, a walking bass, horn
/// stabs closing every bar, and a steel pan that plays each battle call on its beat (a pitch per
/// tile: LEFT B4, DOWN E5, UP G#5, RIGHT B5). Final hit on beat 32 (14.1 s).</summary>
public static class Battle19
{
    public const double Bpm = 136;
    public const double FinalBeat = 32;

    /// <summary>The calls, in beats from the start (beat b is at b × 60 / 136 s), with the tile
    /// each shows: 0 LEFT, 1 RIGHT, 2 UP, 3 DOWN. The level's note schedule lands on these beats.</summary>
    public static readonly (double Beat, int Direction)[] Calls =
    [
        (4, 0), (5, 3), (6, 2), (7, 1),
        (8, 0), (10, 1), (11, 0),
        (12, 2), (13, 2), (14, 3), (14.5, 3),
        (16, 1), (17, 0), (18, 1),
        (20, 3), (21, 2), (22, 3), (22.5, 2), (23, 1),
        (24, 0), (25, 0), (26, 1), (27, 1),
        (28, 2), (28.5, 3), (29, 0), (30, 1),
    ];

    public static AudioBuffer Render()
    {
        var mix = new Mix(1, FinalBeat * 60 / Bpm + 2.5);
        var seq = new Sequencer(mix, Bpm);
        var chords = Score.Chords("E C#m A B E C#m A B");

        var kick = Kick.Punchy(1901);
        var kickCh = new Channel(0.5f);
        seq.Steps(kick, "X.......X.....x.", 0, kickCh, repeats: 8);
        seq.Steps(Snare.Tight(1902), "....X.......X...", 1, new Channel(0.2f, Reverb: 0.25f), repeats: 7);
        seq.Steps(new HiHat(0.03, 1903), "o.x.o.x.o.x.o.x.", 0, new Channel(0.1f, Pan: 0.2f), repeats: 8);
        seq.Steps(new Shaker(1904), "..x...x...x...x.", 2, new Channel(0.07f, Pan: -0.3f), repeats: 5);
        // Bar 8: a tom run into the final hit.
        seq.Steps(new Tom(180, 1905), "........x.x.x...", 7, new Channel(0.2f, Reverb: 0.2f));
        seq.Steps(new Tom(120, 1906), "..............xx", 7, new Channel(0.22f, Reverb: 0.2f));

        // The skank: short bright chords on every off-beat.
        seq.Play(new Keys(), Score.Comp(chords, "r:.5 X:.25 r:.75 X:.25 r:.75 X:.25 r:.75 X:.25 r:.25", center: 68, velocity: 0.75f),
            new Channel(0.13f, Pan: -0.2f, Reverb: 0.15f));
        seq.Play(new SoftBass(), Score.Bass(chords, "R:1 3:1 5:1 8:.5 5:.5", lowest: 36), new Channel(0.42f));
        seq.Play(new Brass(3200, 0.01), Score.Comp(chords.Skip(1).ToList(), "r:3 X:.25 r:.25 X:.25 r:.25", center: 64, velocity: 0.7f),
            new Channel(0.13f, Pan: 0.15f, Reverb: 0.2f));

        // The calls: a steel pan, doubled an octave down by a soft square.
        var pan = new Mallet([1, 2.0, 3.01, 4.1], [1, 0.55, 0.25, 0.1], [0.7, 0.35, 0.18, 0.08], 1907);
        int[] pitch = [71, 83, 80, 76];   // LEFT B4, RIGHT B5, UP G#5, DOWN E5
        var calls = Calls.Select(c => new Note(c.Beat, 0.4, pitch[c.Direction], 0.95f)).ToList();
        seq.Play(pan, calls, new Channel(0.34f, Pan: 0.1f, Reverb: 0.2f, Echo: 0.1f));
        seq.Play(new ChipLead(Wave.Square, 2400, vibrato: 0), calls.Select(n => n with { Beats = 0.25, Midi = n.Midi - 12, Velocity = 0.5f }),
            new Channel(0.06f, Reverb: 0.1f));

        // The final hit: an E chord in the horns over the kick and a crash, the pan running up.
        seq.Hit(kick, FinalBeat, 1f, kickCh);
        seq.Hit(new Cymbal(1.0, 1908), FinalBeat, 1f, new Channel(0.22f, Reverb: 0.35f));
        seq.Play(new Brass(3400, 0.01), Score.Line("E3+G#3+B3+E4:2", FinalBeat), new Channel(0.24f, Reverb: 0.35f));
        seq.Play(pan, Score.Line("E5:.5 G#5:.5 B5:2", FinalBeat), new Channel(0.22f, Reverb: 0.3f, Echo: 0.2f));
        seq.Play(new SoftBass(), Score.Line("E1:2", FinalBeat), new Channel(0.45f));

        var space = new Space(RoomSize: 0.3, Damping: 0.5, ReverbLevel: 0.7, EchoSeconds: seq.Seconds(0.75), EchoFeedback: 0.2, EchoLevel: 0.3f);
        var buffer = mix.Render(space);
        buffer.FadeOut(0.5);
        return Master.Finish(buffer, peakDb: -4, knee: 0.55f);
    }
}
