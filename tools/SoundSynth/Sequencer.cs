namespace SoundSynth;

/// <summary>Turns beats into seconds and places instrument notes and drum steps into a mix.
/// Optional humanising nudges timing and loudness by a few percent from a fixed seed,
/// which takes the machine edge off soft music; battle tracks keep it off so the beat
/// stays exactly on the grid.</summary>
public sealed class Sequencer
{
    readonly Mix _mix;
    readonly Noise _human;
    readonly double _timingJitter;
    readonly float _velocityJitter;

    public Sequencer(Mix mix, double bpm, int beatsPerBar = 4, uint seed = 1, double timingJitterMs = 0, float velocityJitter = 0)
    {
        _mix = mix;
        Bpm = bpm;
        BeatsPerBar = beatsPerBar;
        _human = new Noise(seed);
        _timingJitter = timingJitterMs / 1000;
        _velocityJitter = velocityJitter;
    }

    public double Bpm { get; }
    public int BeatsPerBar { get; }
    public double SecondsPerBeat => 60.0 / Bpm;

    public double Seconds(double beat) => beat * SecondsPerBeat;

    /// <summary>First beat of bar <paramref name="bar"/> (bars count from 0).</summary>
    public double Bar(int bar) => (double)bar * BeatsPerBar;

    public void Play(Instrument instrument, IEnumerable<Note> notes, Channel channel)
    {
        foreach (var note in notes)
        {
            double at = Seconds(note.Beat);
            float velocity = note.Velocity;
            if (_timingJitter > 0) at = Math.Max(0, at + _human.Spread(_timingJitter));
            if (_velocityJitter > 0) velocity *= 1 + (float)_human.Spread(_velocityJitter);
            var sound = instrument.Render(Pitch.Hz(note.Midi), Seconds(note.Beats), Math.Clamp(velocity, 0f, 1.2f));
            _mix.Place(sound, at, channel);
        }
    }

    /// <summary>Drum steps, 16 per bar: 'X' accent, 'x' normal, 'o' soft, '.' rest.
    /// A pattern longer than one bar runs on into the following bars.</summary>
    public void Steps(Drum drum, string pattern, int bar, Channel channel, int repeats = 1)
    {
        var steps = pattern.Where(c => !char.IsWhiteSpace(c) && c != '|').ToArray();
        double stepBeats = BeatsPerBar / 16.0;
        for (int r = 0; r < repeats; r++)
        {
            double start = Bar(bar) + r * steps.Length * stepBeats;
            for (int i = 0; i < steps.Length; i++)
            {
                float velocity = steps[i] switch { 'X' => 1f, 'x' => 0.7f, 'o' => 0.4f, _ => 0f };
                if (velocity == 0) continue;
                Hit(drum, start + i * stepBeats, velocity, channel);
            }
        }
    }

    public void Hit(Drum drum, double beat, float velocity, Channel channel)
    {
        // Drums keep exact time, so the groove stays steady; only their loudness varies.
        double at = Seconds(beat);
        if (_velocityJitter > 0) velocity *= 1 + (float)_human.Spread(_velocityJitter);
        _mix.Place(drum.Hit(velocity), at, channel);
    }
}
