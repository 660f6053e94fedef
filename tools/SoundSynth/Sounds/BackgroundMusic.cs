namespace SoundSynth.Sounds;

/// <summary>"Music": the looping background track. F major, 100 BPM, 32 bars (76.8 s) in
/// four 8-bar sections, each changing the lead voice and the groove so the loop does not
/// wear on the ear:
///   A   bars 1-8    kalimba tune over marimba broken chords, light kick and shaker
///   A'  bars 9-16   soft lead plays a variation, pad and brushes come in
///   B   bars 17-24  flute tune over new chords, keys on the off-beats
///   A'' bars 25-32  kalimba and soft lead together, fullest groove, fill into the loop
/// The last bar sits on C7, which leads straight back into the F of bar 1, and every
/// tail that rings past the end is folded onto the start.</summary>
public static class BackgroundMusic
{
    const double Bpm = 100;
    const int Bars = 32;

    const string Progression =
        "F Am Bb C F Dm Gm C " +        // A
        "F Am Bb C F Dm Gm:2 C:2 F " +  // A'
        "Bb C Am Dm Gm Am Bb C " +      // B
        "F Am Bb C F Dm Gm C7";         // A''

    const string TuneA =
        "C5:1 A4:.5 C5:.5 F5:1.5 E5:.5 | E5:1 C5:1 A4:1.5 r:.5 | D5:1 Bb4:.5 D5:.5 F5:1 G5:1 | E5:1.5 D5:.5 C5:2 |" +
        "C5:1 A4:.5 C5:.5 F5:1 A5:1 | A5:1.5 G5:.5 F5:1 D5:1 | Bb4:1 D5:1 G5:1 F5:.5 E5:.5 |";

    const string TuneAEnding = "D5:1 E5:1 G5:2";

    // The last section ends stepping up from Bb to the C that opens bar 1.
    const string TuneALoopEnding = "G5:1 E5:1 D5:1 Bb4:1";

    const string TuneAVariation =
        "C5:1 A4:.5 C5:.5 F5:1 G5:.5 A5:.5 | G5:.5 E5:.5 C5:1 E5:1 A4:1 | D5:1 F5:.5 D5:.5 Bb5:1.5 A5:.5 | G5:1 E5:.5 D5:.5 C5:2 |" +
        "C5:1 F5:.5 G5:.5 A5:1 C6:1 | A5:1 F5:.5 E5:.5 D5:1 F5:1 | Bb4:1 D5:1 E5:1 G5:1 | F5:3 r:1";

    const string TuneB =
        "F5:1.5 D5:.5 F5:1 Bb5:1 | A5:1 G5:1 E5:2 | E5:1 A5:1 C6:1 A5:1 | F5:1.5 E5:.5 D5:2 |" +
        "D5:1 G5:1 Bb5:1.5 A5:.5 | G5:1 A5:1 E5:2 | F5:1 D5:1 Bb4:1 D5:1 | E5:2 G5:1 r:1";

    public static AudioBuffer Render()
    {
        double loopSeconds = Bars * 4 * 60 / Bpm;
        // Render a few seconds past the loop point; FoldTail wraps that ring-out onto the start.
        var mix = new Mix(2, loopSeconds + 4);
        var seq = new Sequencer(mix, Bpm, seed: 7, timingJitterMs: 6, velocityJitter: 0.08f);
        var chords = Score.Chords(Progression);
        List<ChordSpan> Section(int firstBar, int bars) =>
            chords.Where(c => c.Beat >= seq.Bar(firstBar) && c.Beat < seq.Bar(firstBar + bars)).ToList();
        var a1 = Section(0, 8);
        var a2 = Section(8, 8);
        var b = Section(16, 8);
        var a3 = Section(24, 8);

        var kalimba = Mallet.Kalimba(401);
        var marimba = Mallet.Marimba(402);
        var glock = Mallet.Glockenspiel(403);
        var lead = new SoftLead();
        var flute = new Flute(404);
        var pad = new Pad();
        var keys = new Keys();
        var bass = new SoftBass();

        var tuneCh = new Channel(0.42f, 0.1f, Reverb: 0.35f, Echo: 0.18f);
        var leadCh = new Channel(0.38f, -0.05f, Reverb: 0.3f, Echo: 0.15f);
        var fluteCh = new Channel(0.32f, 0.1f, Reverb: 0.4f, Echo: 0.2f);
        var arpCh = new Channel(0.2f, -0.35f, Reverb: 0.25f);
        var padCh = new Channel(0.07f, 0, Reverb: 0.5f);
        var keysCh = new Channel(0.1f, 0.3f, Reverb: 0.3f);
        var bassCh = new Channel(0.5f, 0, Reverb: 0.04f);

        // A: kalimba tune, marimba broken chords, walking half-note bass.
        seq.Play(kalimba, Score.Line(TuneA + TuneAEnding, seq.Bar(0), 0.9f), tuneCh);
        seq.Play(marimba, Score.Arpeggio(a1, "0 1 2 1 3 2 1 2", 0.5, center: 60, velocity: 0.75f), arpCh);
        seq.Play(bass, Score.Bass(a1, "R:2 5:1.5 R:.5", lowest: 41), bassCh);

        // A': soft lead variation, pad underneath, busier bass.
        seq.Play(lead, Score.Line(TuneAVariation, seq.Bar(8), 0.85f), leadCh);
        seq.Play(marimba, Score.Arpeggio(a2, "0 1 2 1 3 2 1 2", 0.5, center: 60, velocity: 0.7f), arpCh);
        seq.Play(pad, Score.Held(a2, center: 60, velocity: 0.7f), padCh);
        seq.Play(bass, Score.Bass(a2, "R:1 r:.5 R:.5 5:1 8:.5 5:.5", lowest: 41), bassCh);

        // B: flute over pad and off-beat keys; long bass notes; a bell run leads into A''.
        seq.Play(flute, Score.Line(TuneB, seq.Bar(16), 0.85f), fluteCh);
        seq.Play(pad, Score.Held(b, center: 58, velocity: 0.9f), padCh);
        seq.Play(keys, Score.Comp(b, "r:.5 X:1.5 X:2", center: 64, velocity: 0.7f), keysCh);
        seq.Play(bass, Score.Bass(b, "R:3 5:.5 8:.5", lowest: 41), bassCh);
        seq.Play(glock, Score.Line("r:2 C6:.5 E6:.5 G6:1", seq.Bar(23), 0.5f), new Channel(0.25f, 0.3f, Reverb: 0.5f, Echo: 0.3f));

        // A'': kalimba with the soft lead an octave below, pad, fullest bass.
        seq.Play(kalimba, Score.Line(TuneA + TuneALoopEnding, seq.Bar(24), 0.9f), tuneCh);
        seq.Play(lead, Score.Line(TuneA + TuneALoopEnding, seq.Bar(24), 0.6f, transpose: -12), leadCh with { Gain = 0.24f, Pan = -0.2f });
        seq.Play(marimba, Score.Arpeggio(a3, "0 1 2 3 2 1 2 1", 0.5, center: 60, velocity: 0.7f), arpCh);
        seq.Play(pad, Score.Held(a3, center: 60, velocity: 0.8f), padCh);
        seq.Play(bass, Score.Bass(a3, "R:1 R:.5 5:.5 8:1 5:.5 3:.5", lowest: 41), bassCh);

        Drums(seq);

        var space = new Space(RoomSize: 0.55, Damping: 0.45, ReverbLevel: 1, EchoSeconds: seq.Seconds(0.75), EchoFeedback: 0.3, EchoLevel: 0.45f);
        var looped = mix.Render(space).FoldTail(AudioBuffer.Samples(loopSeconds));
        return Master.Finish(looped, peakDb: -6, knee: 0.75f);
    }

    static void Drums(Sequencer seq)
    {
        var kick = Kick.Soft(411);
        var brush = Snare.Brush(412);
        var shaker = new Shaker(413);
        var hat = new HiHat(0.03, 414);
        var cymbal = new Cymbal(1.2, 415);

        var kickCh = new Channel(0.5f, 0, Reverb: 0.03f);
        var brushCh = new Channel(0.2f, 0.15f, Reverb: 0.25f);
        var shakerCh = new Channel(0.1f, 0.45f, Reverb: 0.1f);
        var hatCh = new Channel(0.08f, -0.4f, Reverb: 0.1f);
        var cymbalCh = new Channel(0.07f, -0.2f, Reverb: 0.3f);

        // A
        seq.Steps(kick, "X.......x.......", 0, kickCh, repeats: 8);
        seq.Steps(shaker, "..o...o...o...o.", 0, shakerCh, repeats: 8);
        // A'
        seq.Steps(kick, "X.......X.......", 8, kickCh, repeats: 8);
        seq.Steps(brush, "....x.......x...", 8, brushCh, repeats: 8);
        seq.Steps(shaker, "o.x.o.x.o.x.o.x.", 8, shakerCh, repeats: 8);
        // B
        seq.Hit(cymbal, seq.Bar(16), 0.6f, cymbalCh);
        seq.Steps(kick, "X.........x.....", 16, kickCh, repeats: 8);
        seq.Steps(brush, "....x.......x..o", 16, brushCh, repeats: 8);
        seq.Steps(hat, "x.o.x.o.x.o.x.o.", 16, hatCh, repeats: 8);
        // A''
        seq.Hit(cymbal, seq.Bar(24), 0.6f, cymbalCh);
        seq.Steps(kick, "X.....x.X.......", 24, kickCh, repeats: 7);
        seq.Steps(brush, "....X.......X...", 24, brushCh, repeats: 7);
        seq.Steps(shaker, "oxoxoxoxoxoxoxox", 24, shakerCh with { Gain = 0.07f }, repeats: 8);
        // Last bar: a soft brush fill that rolls back into bar 1.
        seq.Steps(kick, "X.......X.......", 31, kickCh);
        seq.Steps(brush, "....X...o.x.x.xX", 31, brushCh);
    }
}
