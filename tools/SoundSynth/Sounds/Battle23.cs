namespace SoundSynth.Sounds;

/// <summary>"Level_23", the dance-off for Nico's sneakers: G minor, 108 BPM, a salsa groove:
/// a 2-3 clave on the rim, a cowbell on every beat, congas on the off-beats, a tumbao bass
/// that lands on the "and" of two and on four, a syncopated piano montuno, and a vibraphone
/// that plays each battle call on its beat (a pitch per tile: LEFT D5, DOWN G5, UP Bb5,
/// RIGHT D6). A timbale run in bar 8; final hit on beat 32 (17.78 s).</summary>
public static class Battle23
{
    public const double Bpm = 108;
    public const double FinalBeat = 32;

    /// <summary>The calls, in beats from the start (beat b is at b × 60 / 108 s), with the tile
    /// each shows: 0 LEFT, 1 RIGHT, 2 UP, 3 DOWN. The level's note schedule lands on these beats.</summary>
    public static readonly (double Beat, int Direction)[] Calls =
    [
        (4, 0), (5, 3), (6, 2), (7, 1),
        (8.5, 0), (9, 0), (10, 1), (11, 2),
        (12, 3), (13, 2), (14, 3), (14.5, 1),
        (16, 0), (17, 1), (18, 0), (19, 2),
        (20, 3), (20.5, 3), (21, 2), (22, 1),
        (24, 2), (25, 3), (26, 0), (26.5, 1),
        (28, 0), (28.5, 3), (29, 2), (30, 1),
    ];

    /// <summary>A vibraphone: a bright fundamental with a soft fourth partial and a long ring.</summary>
    private static Mallet Vibraphone(uint seed) => new([1, 4.0, 10.0], [1, 0.22, 0.04], [1.5, 0.35, 0.05], seed);

    public static AudioBuffer Render()
    {
        var mix = new Mix(1, FinalBeat * 60 / Bpm + 2.5);
        var seq = new Sequencer(mix, Bpm);
        // Eight bars: i iv V7 i, VI iv V7 i.
        var chords = Score.Chords("Gm Cm D7 Gm Eb Cm D7 Gm");

        var kick = Kick.Soft(2301);
        var kickCh = new Channel(0.5f);
        seq.Steps(kick, "X.....x.X.....x.", 0, kickCh, repeats: 8);
        // The 2-3 son clave over two bars, on a rim click.
        seq.Steps(new Tom(900, 2302), "....x.x.....x...x..x..x.....x...", 0, new Channel(0.16f, Pan: -0.2f, Reverb: 0.15f), repeats: 4);
        seq.Steps(new Tom(620, 2303), "X...x...X...x...", 0, new Channel(0.1f, Pan: 0.3f), repeats: 8);
        seq.Steps(new Tom(210, 2304), "..x...xx..x...xx", 1, new Channel(0.22f, Pan: 0.15f, Reverb: 0.1f), repeats: 7);
        seq.Steps(new Tom(160, 2305), "......X.......X.", 1, new Channel(0.24f, Pan: -0.1f, Reverb: 0.1f), repeats: 7);
        seq.Steps(new Shaker(2306), "xoxoxoxoxoxoxoxo", 2, new Channel(0.07f, Pan: -0.3f), repeats: 6);
        // Bar 8: a timbale run into the final hit.
        seq.Steps(new Tom(330, 2307), "........x.x.xxxx", 7, new Channel(0.3f, Reverb: 0.2f));

        // Tumbao: the root anticipated on the "and" of two, the fifth on four.
        seq.Play(new SynthBass(2000), Score.Bass(chords, "r:1.5 R:1.5 5:1", lowest: 36), new Channel(0.42f));
        // Piano montuno: off-beat chord stabs and a broken-chord answer.
        seq.Play(new Keys(), Score.Comp(chords, "r:.5 X:.5 r:.5 X:.5 r:.5 X:.5 X:.5 r:.5", center: 67, velocity: 0.6f),
            new Channel(0.12f, Pan: 0.2f, Reverb: 0.2f));
        seq.Play(new Keys(), Score.Arpeggio(chords.Skip(4).ToList(), "0 1 2 1 3 2 1 2", 0.5, center: 74, velocity: 0.45f),
            new Channel(0.08f, Pan: -0.2f, Reverb: 0.25f));
        seq.Play(new Brass(2800, 0.02), Score.Comp(chords.Skip(2).ToList(), "r:3 X:.5 r:.5", center: 70, velocity: 0.6f),
            new Channel(0.1f, Pan: -0.1f, Reverb: 0.25f));

        int[] pitch = [74, 86, 82, 79];   // LEFT D5, RIGHT D6, UP Bb5, DOWN G5
        var calls = Calls.Select(c => new Note(c.Beat, 0.5, pitch[c.Direction], 0.95f)).ToList();
        seq.Play(Vibraphone(2308), calls, new Channel(0.34f, Pan: 0.05f, Reverb: 0.25f, Echo: 0.12f));
        seq.Play(new SoftLead(0.3, 2200), calls.Select(n => n with { Beats = 0.3, Velocity = 0.5f }), new Channel(0.06f, Reverb: 0.15f));

        // The final hit: a G minor chord in the brass over the kick and a crash.
        seq.Hit(kick, FinalBeat, 1f, kickCh);
        seq.Hit(new Cymbal(1.0, 2309), FinalBeat, 1f, new Channel(0.22f, Reverb: 0.35f));
        seq.Play(new Brass(3400, 0.01), Score.Line("G3+Bb3+D4+G4:2", FinalBeat), new Channel(0.24f, Reverb: 0.35f));
        seq.Play(Vibraphone(2310), Score.Line("D5:.5 G5:.5 Bb5:2", FinalBeat), new Channel(0.2f, Reverb: 0.3f, Echo: 0.2f));
        seq.Play(new SynthBass(), Score.Line("G1:2", FinalBeat), new Channel(0.42f));

        var space = new Space(RoomSize: 0.3, Damping: 0.5, ReverbLevel: 0.7, EchoSeconds: seq.Seconds(0.5), EchoFeedback: 0.2f, EchoLevel: 0.3f);
        var buffer = mix.Render(space);
        buffer.FadeOut(0.5);
        return Master.Finish(buffer, peakDb: -4, knee: 0.55f);
    }
}
