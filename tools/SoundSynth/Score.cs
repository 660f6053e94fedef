using System.Globalization;

namespace SoundSynth;

/// <summary>One note of a part. Times are in beats from the start of the piece.</summary>
public readonly record struct Note(double Beat, double Beats, int Midi, float Velocity = 1);

/// <summary>A chord held from <see cref="Beat"/> for <see cref="Beats"/>.</summary>
public sealed record ChordSpan(double Beat, double Beats, int Root, int[] Intervals)
{
    /// <summary>Chord tones placed as close as possible to <paramref name="center"/>, so
    /// consecutive chords move by small steps instead of jumping around.</summary>
    public int[] Voiced(int center)
    {
        var notes = Intervals.Select(iv =>
        {
            int pc = (Root + iv) % 12;
            int n = center - ((center - pc) % 12 + 12) % 12; // highest pc at or below center
            return center - n > 6 ? n + 12 : n;
        }).Distinct().Order().ToArray();
        return notes;
    }

    /// <summary>Root within the octave starting at <paramref name="lowest"/>.</summary>
    public int Bass(int lowest) => lowest + ((Root - lowest) % 12 + 12) % 12;
}

/// <summary>A tiny text notation for parts, so a tune reads like a tune in the source.</summary>
public static class Score
{
    /// <summary>Melody line: space-separated "Note:beats" tokens, e.g. "C5:1 A4:.5 r:.5".
    /// The length defaults to one beat; "r" is a rest; "C4+E4+G4:2" sounds several notes.</summary>
    public static List<Note> Line(string text, double startBeat = 0, float velocity = 1, int transpose = 0)
    {
        var notes = new List<Note>();
        double beat = startBeat;
        foreach (var token in Tokens(text))
        {
            var (name, beats) = Split(token);
            if (name != "r")
                foreach (var part in name.Split('+'))
                    notes.Add(new Note(beat, beats, Pitch.Midi(part) + transpose, velocity));
            beat += beats;
        }
        return notes;
    }

    /// <summary>Chord progression: "F Am Bb:2 C:2". Lengths default to a 4-beat bar.
    /// Suffixes: m, 7, m7, maj7, sus2, sus4, dim, 5 (power chord).</summary>
    public static List<ChordSpan> Chords(string text, double startBeat = 0)
    {
        var chords = new List<ChordSpan>();
        double beat = startBeat;
        foreach (var token in Tokens(text))
        {
            var (name, beats) = Split(token, defaultBeats: 4);
            int root = Pitch.PitchClass(name, out int used);
            chords.Add(new ChordSpan(beat, beats, root, Quality(name[used..])));
            beat += beats;
        }
        return chords;
    }

    /// <summary>Bass line from chord degrees, repeated over every chord and cut at its end:
    /// "R:1 5:.5 8:.5" where R is the root, 3 the third, 5 the fifth, 8 the octave,
    /// "5_" the fifth below and "r" a rest.</summary>
    public static List<Note> Bass(List<ChordSpan> chords, string pattern, int lowest = 40, float velocity = 1)
    {
        var steps = Tokens(pattern).Select(t => Split(t)).ToList();
        var notes = new List<Note>();
        foreach (var chord in chords)
        {
            int root = chord.Bass(lowest);
            double pos = 0;
            for (int i = 0; pos < chord.Beats - 1e-9; i = (i + 1) % steps.Count)
            {
                var (degree, beats) = steps[i];
                double len = Math.Min(beats, chord.Beats - pos);
                if (degree != "r")
                    notes.Add(new Note(chord.Beat + pos, len, root + Degree(chord, degree), velocity * (pos == 0 ? 1f : 0.85f)));
                pos += beats;
            }
        }
        return notes;
    }

    /// <summary>Broken chords: <paramref name="pattern"/> lists chord-tone indexes of the
    /// voiced chord ("0 1 2 1"), an index past the top repeats the chord an octave up;
    /// one index per <paramref name="stepBeats"/>.</summary>
    public static List<Note> Arpeggio(List<ChordSpan> chords, string pattern, double stepBeats, int center, float velocity = 1)
    {
        var steps = Tokens(pattern).ToList();
        var notes = new List<Note>();
        foreach (var chord in chords)
        {
            var tones = chord.Voiced(center);
            int count = (int)Math.Round(chord.Beats / stepBeats);
            for (int s = 0; s < count; s++)
            {
                string step = steps[s % steps.Count];
                if (step == "r") continue;
                int index = int.Parse(step, CultureInfo.InvariantCulture);
                int midi = tones[index % tones.Length] + 12 * (index / tones.Length);
                double beat = chord.Beat + s * stepBeats;
                // Lean on the beat, lighter in between, so the pattern grooves.
                float accent = Math.Abs(beat - Math.Round(beat)) < 1e-9 ? 1f : 0.75f;
                notes.Add(new Note(beat, stepBeats, midi, velocity * accent));
            }
        }
        return notes;
    }

    /// <summary>Whole chords struck on a rhythm: "X:1.5 r:1 X:1.5" ("X" = play, "r" = rest),
    /// repeated over every chord and cut at its end.</summary>
    public static List<Note> Comp(List<ChordSpan> chords, string rhythm, int center, float velocity = 1)
    {
        var steps = Tokens(rhythm).Select(t => Split(t)).ToList();
        var notes = new List<Note>();
        foreach (var chord in chords)
        {
            double pos = 0;
            for (int i = 0; pos < chord.Beats - 1e-9; i = (i + 1) % steps.Count)
            {
                var (mark, beats) = steps[i];
                double len = Math.Min(beats, chord.Beats - pos);
                if (mark != "r")
                    foreach (int midi in chord.Voiced(center))
                        notes.Add(new Note(chord.Beat + pos, len, midi, velocity));
                pos += beats;
            }
        }
        return notes;
    }

    /// <summary>Notes of a chord held for its whole length (pads).</summary>
    public static List<Note> Held(List<ChordSpan> chords, int center, float velocity = 1) =>
        chords.SelectMany(c => c.Voiced(center).Select(m => new Note(c.Beat, c.Beats, m, velocity))).ToList();

    static int Degree(ChordSpan chord, string degree) => degree switch
    {
        "R" => 0,
        "3" => chord.Intervals.Length > 1 ? chord.Intervals[1] : 4,
        "5" => 7,
        "8" => 12,
        "5_" => -5,
        "7" => chord.Intervals.Length > 3 ? chord.Intervals[3] : 10,
        _ => throw new FormatException($"Unknown bass degree '{degree}'."),
    };

    static int[] Quality(string suffix) => suffix switch
    {
        "" => [0, 4, 7],
        "m" => [0, 3, 7],
        "7" => [0, 4, 7, 10],
        "m7" => [0, 3, 7, 10],
        "maj7" => [0, 4, 7, 11],
        "sus2" => [0, 2, 7],
        "sus4" => [0, 5, 7],
        "dim" => [0, 3, 6],
        "5" => [0, 7],
        _ => throw new FormatException($"Unknown chord suffix '{suffix}'."),
    };

    static IEnumerable<string> Tokens(string text) =>
        text.Split([' ', '\n', '\r', '\t', '|'], StringSplitOptions.RemoveEmptyEntries);

    static (string Name, double Beats) Split(string token, double defaultBeats = 1)
    {
        int colon = token.IndexOf(':');
        if (colon < 0) return (token, defaultBeats);
        return (token[..colon], double.Parse(token[(colon + 1)..], CultureInfo.InvariantCulture));
    }
}
