namespace SoundSynth.Sounds;

/// <summary>"Level_31": the dance-off under the disco ball. F minor, 124 BPM, a laid-back
/// electro-boogie (a syncopated kick, claps on 2 and 4, ticking sixteenth hats with an open hat
/// on the off-beats), a rubbery synth bass jumping octaves, off-beat key stabs, a chime call
/// doubled by a soft square lead on every beat the dance-off's notes land on (a pitch per tile,
/// from the left slot up: F4, Ab4, C5, Eb5), a tom run in bar 8 into the final hit on beat 32.</summary>
public static class Battle31
{
    /// <summary>The calls in beats from the start (124 BPM: beat b is at b × 60 / 124 s), with
    /// the tile each call shows: 0 LEFT, 1 RIGHT, 2 UP, 3 DOWN. The level's notes land on them.</summary>
    public static readonly (double Beat, int Direction)[] Calls =
    [
        (4, 0), (5, 1), (6, 0), (7, 1),
        (8, 2), (9, 3), (10, 2), (10.5, 2), (11, 3),
        (12, 0), (13, 2), (14, 1), (15.5, 3),
        (16, 0), (16.5, 0), (17, 1), (18, 2), (19, 3),
        (20, 1), (21, 0), (21.5, 2), (22, 3), (23, 1),
        (24, 2), (24.5, 3), (25, 0), (25.5, 1), (26, 2), (27, 3),
        (28, 0), (28.5, 1), (29, 2), (30, 3), (30.5, 2), (31, 1),
    ];

    public const double Bpm = 124;
    public const double FinalBeat = 32;

    public static AudioBuffer Render()
    {
        var mix = new Mix(1, FinalBeat * 60 / Bpm + 2.5);
        var seq = new Sequencer(mix, Bpm);
        var chords = Score.Chords("Fm Db Eb Cm Fm Db Bbm C");

        var kick = Kick.Punchy(3101);
        var kickCh = new Channel(0.58f);
        seq.Steps(kick, "X.....X.X.....x.", 0, kickCh, repeats: 7);
        seq.Steps(new Clap(3102), "....X.......X...", 1, new Channel(0.24f, Reverb: 0.3f), repeats: 6);
        seq.Steps(Snare.Tight(3103), "....X.......X..o", 2, new Channel(0.16f, Reverb: 0.2f), repeats: 5);
        seq.Steps(new HiHat(0.025, 3104), "xoxoxoxoxoxoxoxo", 1, new Channel(0.09f, Pan: -0.15f), repeats: 7);
        seq.Steps(new HiHat(0.16, 3105), "..x...x...x...x.", 2, new Channel(0.07f, Pan: 0.2f), repeats: 6);
        // Bar 8: a tom run down into the final hit.
        seq.Steps(kick, "X.......X.......", 7, kickCh);
        seq.Steps(new Tom(220, 3106), "........x.x.....", 7, new Channel(0.3f, Pan: 0.2f, Reverb: 0.2f));
        seq.Steps(new Tom(165, 3107), "............x.x.", 7, new Channel(0.3f, Reverb: 0.2f));
        seq.Steps(new Tom(120, 3108), "..............xX", 7, new Channel(0.32f, Pan: -0.2f, Reverb: 0.2f));

        seq.Play(new SynthBass(1500), Score.Bass(chords, "R:.75 R:.25 8:.5 R:.5 r:.5 5:.5 8:.5 R:.5", lowest: 36), new Channel(0.42f));
        seq.Play(new Keys(), Score.Comp(chords.Skip(1).ToList(), "r:.5 X:.25 r:.75 X:.5 r:.5 X:.25 r:1.25", center: 63, velocity: 0.6f),
            new Channel(0.15f, Pan: 0.25f, Reverb: 0.25f));
        seq.Play(new Pad(800, 0.6), Score.Held(chords.Skip(2).ToList(), center: 58, velocity: 0.45f), new Channel(0.06f, Reverb: 0.45f));

        int[] pitch = [65, 75, 72, 68];   // LEFT F4, RIGHT Eb5, UP C5, DOWN Ab4
        var calls = Calls.Select(c => new Note(c.Beat, 0.5, pitch[c.Direction], 0.95f)).ToList();
        seq.Play(Mallet.Chime(3109), calls, new Channel(0.3f, Pan: -0.1f, Reverb: 0.25f, Echo: 0.15f));
        seq.Play(new ChipLead(Wave.Square, 2600, 0.1), calls.Select(n => n with { Beats = 0.25, Velocity = 0.45f }),
            new Channel(0.05f, Pan: 0.1f, Reverb: 0.15f));

        seq.Hit(kick, FinalBeat, 1f, kickCh);
        seq.Hit(new Cymbal(1.2, 3110), FinalBeat, 1f, new Channel(0.22f, Reverb: 0.35f));
        seq.Play(new Brass(2800, 0.02), Score.Line("F3+C4+F4+Ab4+C5:2", FinalBeat), new Channel(0.2f, Reverb: 0.35f));
        seq.Play(Mallet.Chime(3111), Score.Line("C5:.5 F5:.5 Ab5:.5 C6:2", FinalBeat), new Channel(0.22f, Reverb: 0.3f, Echo: 0.25f));
        seq.Play(new SynthBass(1500), Score.Line("F2:2", FinalBeat), new Channel(0.42f));

        var space = new Space(RoomSize: 0.4, Damping: 0.5, ReverbLevel: 0.8, EchoSeconds: seq.Seconds(0.75), EchoFeedback: 0.28, EchoLevel: 0.3f);
        var buffer = mix.Render(space);
        buffer.FadeOut(0.5);
        return Master.Finish(buffer, peakDb: -4, knee: 0.55f);
    }
}
