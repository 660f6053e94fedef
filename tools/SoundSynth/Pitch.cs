using System.Globalization;

namespace SoundSynth;

/// <summary>Note names and MIDI numbers. "C4" is middle C (MIDI 60), "A4" is 440 Hz;
/// sharps are written "#", flats "b" ("F#3", "Bb2").</summary>
public static class Pitch
{
    static readonly int[] Naturals = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G

    public static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    public static double Hz(string name) => Hz(Midi(name));

    /// <summary>MIDI number of a note name, or of a plain number ("64").</summary>
    public static int Midi(string name)
    {
        if (int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number)) return number;
        int pc = PitchClass(name, out int used);
        if (!int.TryParse(name.AsSpan(used), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave))
            throw new FormatException($"Note '{name}' needs an octave, like C4.");
        return (octave + 1) * 12 + pc;
    }

    /// <summary>Pitch class 0..11 (C = 0) of a name's leading letter and accidentals.</summary>
    public static int PitchClass(string name, out int used)
    {
        if (name.Length == 0) throw new FormatException("Empty note name.");
        char letter = char.ToUpperInvariant(name[0]);
        if (letter < 'A' || letter > 'G') throw new FormatException($"Unknown note '{name}'.");
        int pc = Naturals[letter - 'A'];
        used = 1;
        while (used < name.Length && (name[used] == '#' || name[used] == 'b'))
        {
            pc += name[used] == '#' ? 1 : -1;
            used++;
        }
        return ((pc % 12) + 12) % 12;
    }
}
