namespace SoundSynth.Sounds;

/// <summary>"Level_7", the dance-off for Nico's cap: B-flat major, 104 BPM, a laid-back
/// boom-bap groove (kick on one and the "and" of three, brushy snare on two and four),
/// warm brass stabs, and a kalimba that plays each battle call on its beat (a pitch per
/// tile: LEFT F4, DOWN Bb4, UP D5, RIGHT F5). Final hit on beat 28.</summary>
public static class Battle7
{
    public const double Bpm = 104;
    public const double FinalBeat = 28;

    /// <summary>The calls in beats from the start, with the tile each shows: 0 LEFT, 1 RIGHT,
    /// 2 UP, 3 DOWN. The note schedule of Level/Level_7.json lands on exactly these beats.</summary>
    public static readonly (double Beat, int Direction)[] Calls =
    [
        (4, 0), (5, 3), (6, 2), (7, 1),
        (8, 2), (9, 2), (10, 3), (10.5, 3), (11, 0),
        (13, 1), (14, 0), (15, 1),
        (16, 3), (17, 2), (18, 3), (19, 2),
        (20, 0), (21, 1), (21.5, 0), (22, 1), (23, 2),
        (24, 3), (24.5, 3), (25, 0), (26, 1), (27, 2),
    ];

    public static AudioBuffer Render()
    {
        var mix = new Mix(1, FinalBeat * 60 / Bpm + 1.7);
        var seq = new Sequencer(mix, Bpm);
        var chords = Score.Chords("Bb Gm Eb F Bb Gm Eb:2 F:2");

        var kick = Kick.Soft(701);
        var kickCh = new Channel(0.62f);
        var snareCh = new Channel(0.3f, Reverb: 0.25f);
        seq.Steps(kick, "X.........X..x..", 0, kickCh, repeats: 7);
        seq.Steps(Snare.Brush(702), "....X.......X...", 0, snareCh, repeats: 7);
        seq.Steps(Snare.Tight(703), "....X.......X...", 1, new Channel(0.16f, Reverb: 0.2f), repeats: 6);
        seq.Steps(new HiHat(0.04, 704), "x.x.x.x.x.x.x.xo", 0, new Channel(0.11f, Pan: 0.15f), repeats: 7);
        seq.Steps(new Shaker(705), "..o...o...o...o.", 2, new Channel(0.1f, Pan: -0.2f), repeats: 5);

        seq.Play(new SoftBass(), Score.Bass(chords, "R:1.5 R:.5 5:1 8:.5 R:.5", lowest: 34), new Channel(0.46f));
        seq.Play(new Brass(2600, 0.02), Score.Comp(chords.Skip(1).ToList(), "r:1 X:.5 r:1 X:.5 r:1", center: 62, velocity: 0.7f),
            new Channel(0.13f, Pan: -0.15f, Reverb: 0.3f));
        seq.Play(new Pad(900, 0.3), Score.Held(chords.Skip(2).ToList(), center: 58, velocity: 0.5f), new Channel(0.07f, Reverb: 0.4f));

        int[] pitch = [65, 77, 74, 70];   // LEFT F4 (low), RIGHT F5 (high), UP D5, DOWN Bb4
        var calls = Calls.Select(c => new Note(c.Beat, 0.5, pitch[c.Direction], 0.95f)).ToList();
        seq.Play(Mallet.Kalimba(706), calls, new Channel(0.4f, Pan: 0.1f, Reverb: 0.25f, Echo: 0.2f));
        seq.Play(new SoftLead(0.3, 2200), calls.Select(n => n with { Beats = 0.3, Velocity = 0.5f }), new Channel(0.07f, Reverb: 0.15f));

        seq.Hit(kick, FinalBeat, 1f, kickCh);
        seq.Hit(new Cymbal(1.1, 707), FinalBeat, 0.9f, new Channel(0.2f, Reverb: 0.35f));
        seq.Play(new Brass(3200, 0.01), Score.Line("Bb3+D4+F4+Bb4:2", FinalBeat), new Channel(0.26f, Reverb: 0.35f));
        seq.Play(Mallet.Kalimba(708), Score.Line("F5:.5 Bb5:.5 D6:2", FinalBeat), new Channel(0.25f, Reverb: 0.3f, Echo: 0.2f));
        seq.Play(new SoftBass(), Score.Line("Bb1:2", FinalBeat), new Channel(0.46f));

        var space = new Space(RoomSize: 0.4, Damping: 0.55, ReverbLevel: 0.8, EchoSeconds: seq.Seconds(0.75), EchoFeedback: 0.25, EchoLevel: 0.35f);
        var buffer = mix.Render(space);
        buffer.FadeOut(0.5);
        return Master.Finish(buffer, peakDb: -4, knee: 0.55f);
    }
}
