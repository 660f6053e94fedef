namespace SoundSynth.Sounds;

/// <summary>"Level_11", the dance-off for the trophy: C minor, 96 BPM, a bouncy dembow
/// groove (kick on every beat, the snare's "tresillo" answer in between), a plucky synth bass,
/// glockenspiel sparkles and a marimba that plays each battle call on its beat (a pitch per
/// tile: LEFT G4, DOWN C5, UP Eb5, RIGHT G5). Final hit on beat 26.</summary>
public static class Battle11
{
    public const double Bpm = 96;
    public const double FinalBeat = 26;

    /// <summary>The calls in beats from the start, with the tile each shows: 0 LEFT, 1 RIGHT,
    /// 2 UP, 3 DOWN. The note schedule of Level/Level_11.json lands on exactly these beats.</summary>
    public static readonly (double Beat, int Direction)[] Calls =
    [
        (3, 2), (4, 2), (5, 3), (6, 3),
        (7, 0), (7.5, 1), (8, 0), (9, 1),
        (11, 2), (12, 0), (13, 3), (14, 1),
        (15, 2), (15.5, 2), (16, 3), (17, 0),
        (19, 1), (19.5, 0), (20, 1), (21, 2),
        (22, 3), (22.5, 0), (23, 1), (24, 2), (24.5, 3), (25, 0),
    ];

    public static AudioBuffer Render()
    {
        var mix = new Mix(1, FinalBeat * 60 / Bpm + 1.6);
        var seq = new Sequencer(mix, Bpm);
        // Six and a half bars: i VI III VII, i VI, then iv and V turn to the final hit on beat 26.
        var chords = Score.Chords("Cm Ab Eb Bb Cm Ab Fm:2 G:4");

        var kick = Kick.Punchy(1101);
        var kickCh = new Channel(0.6f);
        seq.Steps(kick, "X...X...X...X...", 0, kickCh, repeats: 6);
        seq.Steps(Snare.Tight(1102), "...x..x....x..x.", 1, new Channel(0.24f, Reverb: 0.2f), repeats: 5);
        seq.Steps(new Clap(1103), "...X..X....X..X.", 2, new Channel(0.16f, Reverb: 0.3f), repeats: 4);
        seq.Steps(new HiHat(0.02, 1104), "x.x.x.x.x.x.x.x.", 0, new Channel(0.09f, Pan: 0.2f), repeats: 6);
        seq.Steps(new Shaker(1105), "oxoxoxoxoxoxoxox", 2, new Channel(0.08f, Pan: -0.25f), repeats: 4);
        seq.Steps(new Tom(140, 1106), "........x.x.xxxx", 5, new Channel(0.3f, Reverb: 0.15f));

        seq.Play(new SynthBass(2600), Score.Bass(chords, "R:.75 R:.25 r:.5 R:.5 5:.75 R:.25 8:1", lowest: 36), new Channel(0.4f));
        seq.Play(new Pad(1200, 0.2), Score.Held(chords, center: 63, velocity: 0.45f), new Channel(0.06f, Reverb: 0.4f));
        seq.Play(Mallet.Glockenspiel(1107), Score.Arpeggio(chords.Skip(2).Take(4).ToList(), "0 2 1 2", 0.5, center: 79, velocity: 0.4f),
            new Channel(0.07f, Pan: -0.3f, Reverb: 0.3f, Echo: 0.3f));

        int[] pitch = [67, 79, 75, 72];   // LEFT G4 (low), RIGHT G5 (high), UP Eb5, DOWN C5
        var calls = Calls.Select(c => new Note(c.Beat, 0.45, pitch[c.Direction], 0.95f)).ToList();
        seq.Play(Mallet.Marimba(1108), calls, new Channel(0.38f, Pan: 0.1f, Reverb: 0.2f, Echo: 0.15f));
        seq.Play(new ChipLead(Wave.Saw, 2000, vibrato: 0), calls.Select(n => n with { Beats = 0.25, Velocity = 0.5f }), new Channel(0.06f, Reverb: 0.1f));

        seq.Hit(kick, FinalBeat, 1f, kickCh);
        seq.Hit(new Cymbal(0.9, 1109), FinalBeat, 1f, new Channel(0.22f, Reverb: 0.35f));
        seq.Play(new Brass(3400, 0.01), Score.Line("C4+Eb4+G4+C5:2", FinalBeat), new Channel(0.25f, Reverb: 0.35f));
        seq.Play(Mallet.Glockenspiel(1110), Score.Line("G5:.5 C6:.5 Eb6:2", FinalBeat), new Channel(0.18f, Reverb: 0.3f, Echo: 0.2f));
        seq.Play(new SynthBass(), Score.Line("C2:2", FinalBeat), new Channel(0.42f));

        var space = new Space(RoomSize: 0.3, Damping: 0.45, ReverbLevel: 0.8, EchoSeconds: seq.Seconds(0.5), EchoFeedback: 0.25, EchoLevel: 0.35f);
        var buffer = mix.Render(space);
        buffer.FadeOut(0.4);
        return Master.Finish(buffer, peakDb: -4, knee: 0.55f);
    }
}
