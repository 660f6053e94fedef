namespace SoundSynth.Sounds;

/// <summary>"Level_27": the mascot dance-off at the school fair. A major, 92 BPM, a strutting
/// brass-band parade groove: a bass drum on one and the "and" of two, a snare with ghost notes on
/// two and four, floor toms answering at each bar's end, a tuba-like low brass bass, trumpet
/// stabs, and chimes that play each battle call on its beat (a pitch per tile: LEFT A4, DOWN C#5,
/// UP E5, RIGHT A5). Bar 7 closes with a tom run into the final hit on beat 28 (18.26 s).</summary>
public static class Battle27
{
    public const double Bpm = 92;
    public const double FinalBeat = 28;

    /// <summary>The calls in beats from the start (beat b is at b × 60 / 92 s), with the tile
    /// each shows: 0 LEFT, 1 RIGHT, 2 UP, 3 DOWN. The level's notes land on them.</summary>
    public static readonly (double Beat, int Direction)[] Calls =
    [
        (4, 0), (5, 1), (6, 0), (7, 1),
        (8, 2), (9, 3), (10, 2), (10.5, 2), (11, 3),
        (12.5, 0), (13, 1), (14, 3), (15, 2),
        (16, 1), (17, 1), (18, 0), (18.5, 3), (19, 2),
        (20, 3), (21, 2), (22, 0), (22.5, 0), (23, 1),
        (24, 2), (24.5, 3), (25, 0), (26, 1), (27, 2),
    ];

    public static AudioBuffer Render()
    {
        var mix = new Mix(1, FinalBeat * 60 / Bpm + 2.5);
        var seq = new Sequencer(mix, Bpm);
        var chords = Score.Chords("A D A E F#m D E A");

        var kick = Kick.Soft(2701);
        var kickCh = new Channel(0.62f);
        seq.Steps(kick, "X.....X.X.......", 0, kickCh, repeats: 7);
        seq.Steps(Snare.Tight(2702), "....X..x....X.xx", 0, new Channel(0.26f, Reverb: 0.2f), repeats: 7);
        seq.Steps(Snare.Brush(2703), "..x.......x..x..", 1, new Channel(0.1f, Pan: -0.2f), repeats: 6);
        seq.Steps(new HiHat(0.05, 2704), "x.x.x.x.x.x.x.x.", 1, new Channel(0.09f, Pan: 0.2f), repeats: 6);
        seq.Steps(new Tom(110, 2705), "............X.X.", 0, new Channel(0.3f, Pan: -0.15f, Reverb: 0.2f), repeats: 6);
        // Bar 7: a tom run down into the final hit.
        seq.Steps(new Tom(180, 2706), "........X.X.....", 6, new Channel(0.3f, Pan: 0.15f, Reverb: 0.2f));
        seq.Steps(new Tom(130, 2707), "............X.X.", 6, new Channel(0.3f, Reverb: 0.2f));
        seq.Steps(new Tom(95, 2708), "..............XX", 6, new Channel(0.32f, Pan: -0.15f, Reverb: 0.2f));

        // The tuba: root and fifth with a pick-up, low brass.
        seq.Play(new Brass(900, 0.015), Score.Bass(chords, "R:1 5_:.5 R:.5 5:1 3:.5 5:.5", lowest: 33), new Channel(0.42f));
        // Trumpet stabs on the off-beats of two and four.
        seq.Play(new Brass(3400, 0.01), Score.Comp(chords.Skip(1).ToList(), "r:1.5 X:.5 r:1.5 X:.5", center: 69, velocity: 0.7f),
            new Channel(0.15f, Pan: 0.25f, Reverb: 0.3f));
        seq.Play(new Pad(800, 0.3), Score.Held(chords.Skip(2).Take(4).ToList(), center: 62, velocity: 0.4f), new Channel(0.06f, Reverb: 0.4f));

        int[] pitch = [69, 81, 76, 73];   // LEFT A4, RIGHT A5, UP E5, DOWN C#5
        var calls = Calls.Select(c => new Note(c.Beat, 0.5, pitch[c.Direction], 0.95f)).ToList();
        seq.Play(Mallet.Chime(2709), calls, new Channel(0.3f, Pan: -0.1f, Reverb: 0.2f, Echo: 0.15f));
        seq.Play(new Flute(2710), calls.Select(n => n with { Beats = 0.3, Velocity = 0.5f }), new Channel(0.07f, Reverb: 0.2f));

        seq.Hit(kick, FinalBeat, 1f, kickCh);
        seq.Hit(new Cymbal(1.3, 2711), FinalBeat, 1f, new Channel(0.24f, Reverb: 0.35f));
        seq.Play(new Brass(3000, 0.02), Score.Line("A3+E4+A4+C#5+E5:2", FinalBeat), new Channel(0.24f, Reverb: 0.35f));
        seq.Play(new Brass(900, 0.015), Score.Line("A1:2", FinalBeat), new Channel(0.42f));
        seq.Play(Mallet.Chime(2712), Score.Line("E5:.5 A5:.5 C#6:.5 E6:2", FinalBeat), new Channel(0.22f, Reverb: 0.3f, Echo: 0.2f));

        var space = new Space(RoomSize: 0.4, Damping: 0.5, ReverbLevel: 0.8, EchoSeconds: seq.Seconds(0.75), EchoFeedback: 0.25, EchoLevel: 0.3f);
        var buffer = mix.Render(space);
        buffer.FadeOut(0.5);
        return Master.Finish(buffer, peakDb: -4, knee: 0.55f);
    }
}
