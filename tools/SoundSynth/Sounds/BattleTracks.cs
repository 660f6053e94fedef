namespace SoundSynth.Sounds;

/// <summary>Up-tempo tracks for the rhythm show at the end of battle levels, named after
/// the level. Both start on a downbeat at 0 s and keep strictly to the grid (no humanising),
/// so note schedules can be written in beats: time = beat * 60 / BPM.</summary>
public static class BattleTracks
{
    /// <summary>"Level_5": A minor, 128 BPM, four-on-the-floor dance groove.
    /// Bars 1-2 drums and bass, 3-4 add claps and arpeggio, 5-12 the square-wave hook,
    /// bar 12 a snare build, bar 13 the final hit.</summary>
    public static AudioBuffer Level5()
    {
        const double Bpm = 128;
        var mix = new Mix(1, 12 * 4 * 60 / Bpm + 1.6);
        var seq = new Sequencer(mix, Bpm);
        var chords = Score.Chords("Am F C G Am F C G Am F C G Am:1");
        var main = chords.Take(12).ToList();

        var kickCh = new Channel(0.6f);
        seq.Steps(Kick.Punchy(501), "X...X...X...X...", 0, kickCh, repeats: 12);
        seq.Steps(new HiHat(0.06, 502), "..x...x...x...x.", 0, new Channel(0.14f, Reverb: 0.1f), repeats: 12);
        seq.Steps(new HiHat(0.02, 503), "o.o.o.o.o.o.o.o.", 4, new Channel(0.1f), repeats: 8);
        seq.Steps(new Clap(504), "....X.......X...", 2, new Channel(0.3f, Reverb: 0.25f), repeats: 10);
        seq.Steps(Snare.Tight(505), "x...x...x.x.xxxx", 11, new Channel(0.22f, Reverb: 0.2f));

        seq.Play(new SynthBass(), Score.Bass(main, "R:.5 R:.5 8:.5 R:.5", lowest: 40), new Channel(0.42f));
        seq.Play(new ChipLead(Wave.Square, 2600, vibrato: 0), Score.Arpeggio(main.Skip(2).ToList(), "0 1 2 3", 0.25, center: 69, velocity: 0.6f),
            new Channel(0.1f, Reverb: 0.15f, Echo: 0.3f));

        const string Hook =
            "A4:.5 C5:.5 E5:.5 A5:.5 G5:.5 E5:.5 C5:.5 E5:.5 | F5:.75 E5:.75 C5:.5 A4:.5 C5:.5 E5:1 |" +
            "G5:.5 E5:.5 C5:.5 G4:.5 C5:.5 E5:.5 G5:.5 C6:.5 | B5:.75 A5:.75 G5:.5 D5:1 B4:1 |";
        const string HookAnswer =
            "A5:.75 G5:.75 E5:.5 A5:.5 C6:.5 B5:.5 A5:.5 | F5:.75 G5:.75 A5:.5 C6:1 A5:1 |" +
            "G5:.75 E5:.75 G5:.5 C6:.5 D6:.5 E6:1 | D6:.75 C6:.75 B5:.5 G5:.5 A5:.5 B5:1";
        var leadCh = new Channel(0.26f, Reverb: 0.2f, Echo: 0.25f);
        seq.Play(new ChipLead(), Score.Line(Hook + HookAnswer, seq.Bar(4), 0.9f), leadCh);

        // Final hit on the downbeat of bar 13.
        double end = seq.Bar(12);
        seq.Hit(Kick.Punchy(506), end, 1f, kickCh);
        seq.Hit(new Cymbal(0.7, 507), end, 0.9f, new Channel(0.22f, Reverb: 0.3f));
        seq.Play(new ChipLead(Wave.Saw, 3000), Score.Line("A4+C5+E5+A5:1.5", end, 0.9f), new Channel(0.16f, Reverb: 0.35f, Echo: 0.2f));
        seq.Play(new SynthBass(), Score.Line("A2:2", end), new Channel(0.42f));

        var space = new Space(RoomSize: 0.35, Damping: 0.5, ReverbLevel: 0.8, EchoSeconds: seq.Seconds(0.75), EchoFeedback: 0.3, EchoLevel: 0.4f);
        var buffer = mix.Render(space);
        buffer.FadeOut(0.4);
        return Master.Finish(buffer, peakDb: -4, knee: 0.55f);
    }

    /// <summary>"Level_10": G major, 140 BPM, bouncy pop-rock backbeat with a galloping
    /// bass. Bars 1-2 drums and bass, 3-4 add the arpeggio, 5-8 the saw hook, 9-12 a
    /// higher answer over new chords, 13-14 a climb with a tom fill, bar 15 the final hit.</summary>
    public static AudioBuffer Level10()
    {
        const double Bpm = 140;
        var mix = new Mix(1, 14 * 4 * 60 / Bpm + 1.6);
        var seq = new Sequencer(mix, Bpm);
        var chords = Score.Chords("G D Em C G D Em C C D Bm Em C D");

        var kick = Kick.Punchy(601);
        var kickCh = new Channel(0.6f);
        var snareCh = new Channel(0.28f, Reverb: 0.15f);
        var hatCh = new Channel(0.12f);
        var cymbalCh = new Channel(0.2f, Reverb: 0.3f);
        var snare = Snare.Tight(602);
        var hat = new HiHat(0.025, 603);
        var cymbal = new Cymbal(0.9, 604);
        seq.Steps(kick, "X.....x.X.x.....", 0, kickCh, repeats: 13);
        seq.Steps(snare, "....X.......X...", 0, snareCh, repeats: 13);
        seq.Steps(hat, "X.x.X.x.X.x.X.x.", 0, hatCh, repeats: 13);
        seq.Steps(kick, "X.....x.X.......", 13, kickCh);
        seq.Steps(snare, "....X...........", 13, snareCh);
        var highTom = new Tom(150, 605);
        var lowTom = new Tom(100, 606);
        seq.Steps(highTom, "........xxX.....", 13, new Channel(0.35f, Reverb: 0.15f));
        seq.Steps(lowTom, "...........xXXXX", 13, new Channel(0.4f, Reverb: 0.15f));
        foreach (int bar in new[] { 4, 8, 12 }) seq.Hit(cymbal, seq.Bar(bar), 0.7f, cymbalCh);

        var gallop = chords.Take(8).Concat(chords.Skip(12)).ToList();
        seq.Play(new SynthBass(2200), Score.Bass(gallop, "R:.5 R:.25 R:.25", lowest: 38), new Channel(0.4f));
        seq.Play(new SynthBass(2200), Score.Bass(chords.Skip(8).Take(4).ToList(), "R:.5 8:.5", lowest: 38), new Channel(0.4f));
        seq.Play(new ChipLead(Wave.Square, 3000, vibrato: 0), Score.Arpeggio(chords.Skip(2).ToList(), "0 1 2 1", 0.25, center: 67, velocity: 0.6f),
            new Channel(0.09f, Reverb: 0.15f, Echo: 0.25f));

        const string Hook =
            "D5:.5 G5:.5 B5:.5 G5:.5 A5:.75 G5:.75 D5:.5 | F#5:.5 A5:.5 D6:1 C6:.5 B5:.5 A5:1 |" +
            "G5:.5 B5:.5 E5:.5 G5:.5 B5:.75 A5:.75 G5:.5 | E5:.75 G5:.75 C6:.5 B5:1 A5:1 |";
        const string Answer =
            "E6:1 D6:.5 C6:.5 G5:1 E5:1 | F#5:.5 A5:.5 D6:.5 A5:.5 F#6:1 E6:1 |" +
            "D6:.75 B5:.75 F#5:.5 B5:.5 D6:.5 F#6:1 | E6:.75 B5:.75 G5:.5 E5:1 G5:1 |";
        const string Climb = "E5:.5 G5:.5 C6:.5 E6:.5 D6:.5 C6:.5 G5:.5 E5:.5 | F#5:.5 A5:.5 D6:.5 F#6:.5 A6:1 F#6:1";
        var tune = Score.Line(Hook + Answer + Climb, seq.Bar(4), 0.9f);
        seq.Play(new ChipLead(Wave.Saw, 3400, vibrato: 0.2), tune, new Channel(0.22f, Reverb: 0.2f, Echo: 0.2f));
        // A square an octave down thickens the hook.
        seq.Play(new ChipLead(Wave.Square, 2200), tune.Select(n => n with { Midi = n.Midi - 12 }), new Channel(0.1f, Reverb: 0.1f));

        double end = seq.Bar(14);
        seq.Hit(kick, end, 1f, kickCh);
        seq.Hit(cymbal, end, 1f, cymbalCh);
        seq.Play(new Brass(3600, 0.01), Score.Line("G3+D4+G4+B4+D5:1.5", end), new Channel(0.25f, Reverb: 0.35f));
        seq.Play(new ChipLead(Wave.Saw, 3400), Score.Line("G5:1.5", end), new Channel(0.2f, Reverb: 0.3f, Echo: 0.2f));
        seq.Play(new SynthBass(), Score.Line("G2:2", end), new Channel(0.42f));

        var space = new Space(RoomSize: 0.3, Damping: 0.5, ReverbLevel: 0.8, EchoSeconds: seq.Seconds(0.75), EchoFeedback: 0.28, EchoLevel: 0.4f);
        var buffer = mix.Render(space);
        buffer.FadeOut(0.4);
        return Master.Finish(buffer, peakDb: -4, knee: 0.55f);
    }

    /// <summary>The calls of the "Level_3" dance-off, in beats from the start (120 BPM, so
    /// beat b is at b / 2 s), with the tile each call shows: 0 LEFT, 1 RIGHT, 2 UP, 3 DOWN.
    /// The level's note schedule lands on exactly these beats.</summary>
    public static readonly (double Beat, int Direction)[] Level3Calls =
    [
        (3, 0), (4, 1), (5, 0), (6, 1),
        (8, 2), (9, 3), (10, 2), (11, 3),
        (13, 0), (14, 2), (14.5, 1), (15, 3),
        (17, 0), (18, 0), (19, 1), (20, 1),
        (22, 2), (23, 2), (24, 3), (24.5, 3), (25, 0),
        (27, 1), (28, 2), (29, 3), (29.5, 0), (30, 1),
    ];

    /// <summary>"Level_3": D major, 120 BPM, a bouncy funk groove for the first dance-off.
    /// Bar 1 drums and the octave bass, then clavinet-like stabs and a marimba
    /// call-and-answer whose notes are the battle's calls (a pitch per tile, from the left
    /// slot up: A4, D5, F#5, A5), bar 8 a tom fill into the final hit on beat 30 (15 s).</summary>
    public static AudioBuffer Level3()
    {
        const double Bpm = 120;
        const double FinalBeat = 30;
        var mix = new Mix(1, FinalBeat * 60 / Bpm + 2.5);
        var seq = new Sequencer(mix, Bpm);
        var chords = Score.Chords("D G Bm A D G Em A:2");

        var kick = Kick.Punchy(301);
        var kickCh = new Channel(0.58f);
        var snareCh = new Channel(0.26f, Reverb: 0.2f);
        seq.Steps(kick, "X.....X...X..x..", 0, kickCh, repeats: 7);
        seq.Steps(Snare.Tight(302), "....X.......X..x", 0, snareCh, repeats: 7);
        seq.Steps(new HiHat(0.03, 303), "xxXxxxXxxxXxxxXx", 0, new Channel(0.1f), repeats: 7);
        seq.Steps(new Shaker(304), "..x...x...x...x.", 1, new Channel(0.12f, Reverb: 0.1f), repeats: 6);
        seq.Steps(new Clap(305), "....X.......X...", 2, new Channel(0.22f, Reverb: 0.3f), repeats: 5);
        // Bar 8: two kicks, then the toms roll up to the final hit.
        seq.Steps(kick, "X.......", 7, kickCh);
        seq.Steps(new Tom(160, 306), "....x.x.", 7, new Channel(0.34f, Reverb: 0.15f));
        seq.Steps(new Tom(110, 307), ".....x.x", 7, new Channel(0.38f, Reverb: 0.15f));

        seq.Play(new SynthBass(2000), Score.Bass(chords, "R:.5 8:.25 R:.25 r:.5 R:.25 5:.25 8:.5 R:.5 r:.5 5:.5", lowest: 38), new Channel(0.4f));
        seq.Play(new Keys(), Score.Comp(chords.Skip(1).ToList(), "r:.5 X:.25 r:.75 X:.25 r:.25 X:.5 r:.5 X:.25 r:.75", center: 64, velocity: 0.7f),
            new Channel(0.14f, Pan: -0.2f, Reverb: 0.15f));

        // The calls: short marimba notes, one pitch per tile, doubled by a soft square.
        int[] pitch = [69, 81, 78, 74];   // LEFT A4 (low), RIGHT A5 (high), UP F#5, DOWN D5
        var calls = Level3Calls.Select(c => new Note(c.Beat, 0.45, pitch[c.Direction], 0.95f)).ToList();
        seq.Play(Mallet.Marimba(308), calls, new Channel(0.34f, Pan: 0.1f, Reverb: 0.2f, Echo: 0.15f));
        seq.Play(new ChipLead(Wave.Square, 2400, vibrato: 0), calls.Select(n => n with { Beats = 0.3, Velocity = 0.6f }),
            new Channel(0.08f, Reverb: 0.1f));

        // The final hit: a bright D major chord over the kick and a crash.
        seq.Hit(kick, FinalBeat, 1f, kickCh);
        seq.Hit(new Cymbal(1.0, 309), FinalBeat, 1f, new Channel(0.22f, Reverb: 0.35f));
        seq.Play(new Brass(3400, 0.01), Score.Line("D4+F#4+A4+D5:2", FinalBeat), new Channel(0.24f, Reverb: 0.35f));
        seq.Play(Mallet.Glockenspiel(310), Score.Line("A5:.5 D6:.5 F#6:2", FinalBeat), new Channel(0.18f, Reverb: 0.3f, Echo: 0.2f));
        seq.Play(new SynthBass(), Score.Line("D2:2", FinalBeat), new Channel(0.42f));

        var space = new Space(RoomSize: 0.3, Damping: 0.5, ReverbLevel: 0.8, EchoSeconds: seq.Seconds(0.75), EchoFeedback: 0.25, EchoLevel: 0.35f);
        var buffer = mix.Render(space);
        buffer.FadeOut(0.5);
        return Master.Finish(buffer, peakDb: -4, knee: 0.55f);
    }
}
