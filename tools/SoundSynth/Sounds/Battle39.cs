namespace SoundSynth.Sounds;

/// <summary>"Level_39": the grand final. C major, 132 BPM, a stomping stadium march (kick
/// on every beat, claps on 2 and 4, snare rolls at phrase ends) with a brass hook, a
/// galloping synth bass and glockenspiel calls on the dance-off's beats (a pitch per tile,
/// from the left slot up: C5, E5, G5, C6); bar 10 the toms and the final chord on beat 40.</summary>
public static class Battle39
{
    /// <summary>The calls in beats from the start (132 BPM: beat b is at b × 60 / 132 s), with
    /// the tile each call shows: 0 LEFT, 1 RIGHT, 2 UP, 3 DOWN. The level's notes land on them.</summary>
    public static readonly (double Beat, int Direction)[] Calls =
    [
        (4, 0), (5, 1), (6, 2), (7, 3),
        (8, 3), (9, 2), (10, 1), (11, 0),
        (12, 0), (12.5, 0), (13, 1), (14, 2), (14.5, 2), (15, 3),
        (17, 1), (18, 0), (19, 1), (19.5, 3),
        (20, 2), (21, 3), (22, 2), (22.5, 0), (23, 1),
        (24, 0), (25, 2), (26, 1), (27, 3), (27.5, 3),
        (28, 2), (29, 0), (30, 1), (30.5, 2), (31, 3),
        (32, 0), (33, 1), (34, 2), (35, 3), (35.5, 2), (36, 1), (37, 0),
    ];

    public const double Bpm = 132;
    public const double FinalBeat = 40;

    public static AudioBuffer Render()
    {
        var mix = new Mix(1, FinalBeat * 60 / Bpm + 2.5);
        var seq = new Sequencer(mix, Bpm);
        var chords = Score.Chords("C G Am F C G F G:2 Am F C G");

        var kick = Kick.Punchy(3901);
        var kickCh = new Channel(0.58f);
        var snare = Snare.Tight(3902);
        var snareCh = new Channel(0.24f, Reverb: 0.2f);
        seq.Steps(kick, "X...X...X...X...", 0, kickCh, repeats: 9);
        seq.Steps(new Clap(3903), "....X.......X...", 1, new Channel(0.26f, Reverb: 0.3f), repeats: 8);
        seq.Steps(new HiHat(0.05, 3904), "..X...X...X...X.", 0, new Channel(0.12f), repeats: 9);
        foreach (int bar in new[] { 2, 4, 6, 8 }) seq.Steps(snare, "............xxXX", bar, snareCh);
        foreach (int bar in new[] { 1, 3, 5, 7 }) seq.Hit(new Cymbal(0.9, 3905 + (uint)bar), seq.Bar(bar), 0.6f, new Channel(0.16f, Reverb: 0.3f));
        // Bar 10: toms down to the final chord.
        seq.Steps(new Tom(170, 3915), "xx..xx..", 9, new Channel(0.34f, Reverb: 0.15f));
        seq.Steps(new Tom(120, 3916), "..xx..xx", 9, new Channel(0.38f, Reverb: 0.15f));
        seq.Steps(snare, "........xxxxXXXX", 9, snareCh);

        seq.Play(new SynthBass(2400), Score.Bass(chords, "R:.5 R:.25 R:.25 8:.5 R:.5", lowest: 36), new Channel(0.4f));
        seq.Play(new Brass(3000, 0.02), Score.Comp(chords.Skip(1).ToList(), "X:.5 r:1 X:.5 r:.5 X:.5 r:1", center: 60, velocity: 0.6f),
            new Channel(0.14f, Pan: 0.2f, Reverb: 0.25f));

        int[] pitch = [72, 84, 79, 76];   // LEFT C5, RIGHT C6, UP G5, DOWN E5
        var calls = Calls.Select(c => new Note(c.Beat, 0.4, pitch[c.Direction], 0.95f)).ToList();
        seq.Play(Mallet.Glockenspiel(3917), calls, new Channel(0.3f, Pan: -0.1f, Reverb: 0.25f, Echo: 0.15f));
        seq.Play(new ChipLead(Wave.Saw, 2600, vibrato: 0.1), calls.Select(n => n with { Midi = n.Midi - 12, Beats = 0.3, Velocity = 0.6f }),
            new Channel(0.08f, Reverb: 0.1f));

        seq.Hit(kick, FinalBeat, 1f, kickCh);
        seq.Hit(new Cymbal(1.3, 3918), FinalBeat, 1f, new Channel(0.24f, Reverb: 0.4f));
        seq.Play(new Brass(3600, 0.01), Score.Line("C3+G3+C4+E4+G4+C5:2.5", FinalBeat), new Channel(0.26f, Reverb: 0.4f));
        seq.Play(Mallet.Glockenspiel(3919), Score.Line("G5:.5 C6:.5 E6:.5 G6:2", FinalBeat), new Channel(0.2f, Reverb: 0.3f, Echo: 0.2f));
        seq.Play(new SynthBass(), Score.Line("C2:2.5", FinalBeat), new Channel(0.42f));

        var space = new Space(RoomSize: 0.45, Damping: 0.4, ReverbLevel: 0.85, EchoSeconds: seq.Seconds(0.5), EchoFeedback: 0.25, EchoLevel: 0.3f);
        var buffer = mix.Render(space);
        buffer.FadeOut(0.5);
        return Master.Finish(buffer, peakDb: -4, knee: 0.55f);
    }
}
