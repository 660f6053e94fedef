namespace SoundSynth.Sounds;

/// <summary>"Level_35": the dance championship. E minor, 116 BPM, a half-time hip-hop
/// groove (kick on 1 and the "and" of 2, snare on 3) with a deep sub bass and an electric
/// piano, a kalimba call on every beat the dance-off's notes land on (a pitch per tile,
/// from the left slot up: E4, B4, G4, D5), bar 8 a snare roll into the final hit on beat 32.</summary>
public static class Battle35
{
    /// <summary>The calls in beats from the start (116 BPM: beat b is at b × 60 / 116 s), with
    /// the tile each call shows: 0 LEFT, 1 RIGHT, 2 UP, 3 DOWN. The level's notes land on them.</summary>
    public static readonly (double Beat, int Direction)[] Calls =
    [
        (4, 0), (5, 3), (6, 0), (7, 3),
        (8.5, 2), (9.5, 1), (10, 2), (11, 1),
        (12, 0), (13, 2), (14, 3), (14.5, 1), (15, 0),
        (17, 2), (17.5, 2), (18, 3), (19, 1),
        (20, 0), (21, 1), (22, 0), (22.5, 3), (23, 2),
        (25, 1), (26, 2), (27, 3), (27.5, 0),
        (28, 1), (29, 3), (30, 2), (30.5, 0), (31, 1),
    ];

    public const double Bpm = 116;
    public const double FinalBeat = 32;

    public static AudioBuffer Render()
    {
        var mix = new Mix(1, FinalBeat * 60 / Bpm + 2.5);
        var seq = new Sequencer(mix, Bpm);
        var chords = Score.Chords("Em C G D Em C Am B");

        var kick = Kick.Punchy(3501);
        var kickCh = new Channel(0.6f);
        var snareCh = new Channel(0.3f, Reverb: 0.25f);
        seq.Steps(kick, "X.....X...X.....", 0, kickCh, repeats: 7);
        seq.Steps(Snare.Tight(3502), "........X.......", 0, snareCh, repeats: 7);
        seq.Steps(new HiHat(0.03, 3503), "x.x.x.xxx.x.x.xx", 1, new Channel(0.11f, Pan: 0.15f), repeats: 6);
        seq.Steps(new Shaker(3504), ".x.x.x.x.x.x.x.x", 2, new Channel(0.08f, Pan: -0.2f), repeats: 5);
        seq.Steps(new Clap(3505), "........X.....x.", 3, new Channel(0.2f, Reverb: 0.35f), repeats: 4);
        // Bar 8: a snare roll into the final hit.
        seq.Steps(kick, "X.......", 7, kickCh);
        seq.Steps(Snare.Tight(3506), "....x.x.xxxxXXXX", 7, new Channel(0.24f, Reverb: 0.2f));

        seq.Play(new SoftBass(), Score.Bass(chords, "R:1.5 R:.5 5:1 8:.5 R:.5", lowest: 36), new Channel(0.5f));
        seq.Play(new Keys(), Score.Comp(chords.Skip(1).ToList(), "r:1 X:.5 r:1 X:.5 X:.5 r:.5", center: 62, velocity: 0.65f),
            new Channel(0.16f, Pan: -0.25f, Reverb: 0.25f));
        seq.Play(new Pad(900, 0.4), Score.Held(chords.Skip(2).Take(5).ToList(), center: 60, velocity: 0.5f), new Channel(0.07f, Reverb: 0.4f));

        int[] pitch = [64, 74, 67, 71];   // LEFT E4, RIGHT D5, UP G4, DOWN B4
        var calls = Calls.Select(c => new Note(c.Beat, 0.5, pitch[c.Direction], 0.95f)).ToList();
        seq.Play(Mallet.Kalimba(3507), calls, new Channel(0.36f, Pan: 0.1f, Reverb: 0.2f, Echo: 0.2f));
        seq.Play(new SoftLead(0.35, 2200), calls.Select(n => n with { Midi = n.Midi + 12, Beats = 0.25, Velocity = 0.5f }),
            new Channel(0.06f, Reverb: 0.15f));

        seq.Hit(kick, FinalBeat, 1f, kickCh);
        seq.Hit(new Cymbal(1.1, 3508), FinalBeat, 1f, new Channel(0.22f, Reverb: 0.35f));
        seq.Play(new Brass(3000, 0.02), Score.Line("E3+B3+E4+G4+B4:2", FinalBeat), new Channel(0.22f, Reverb: 0.35f));
        seq.Play(Mallet.Kalimba(3509), Score.Line("B4:.5 E5:.5 G5:.5 B5:2", FinalBeat), new Channel(0.24f, Reverb: 0.3f, Echo: 0.25f));
        seq.Play(new SoftBass(), Score.Line("E2:2", FinalBeat), new Channel(0.5f));

        var space = new Space(RoomSize: 0.35, Damping: 0.45, ReverbLevel: 0.8, EchoSeconds: seq.Seconds(0.75), EchoFeedback: 0.3, EchoLevel: 0.35f);
        var buffer = mix.Render(space);
        buffer.FadeOut(0.5);
        return Master.Finish(buffer, peakDb: -4, knee: 0.55f);
    }
}
