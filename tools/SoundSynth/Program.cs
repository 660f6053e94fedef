/*
 * Checks the requested clip names against the catalog first, then renders, writes and reports each
 * selected clip in catalog order, so a mistyped name exits with code 2 before the folder or any
 * file is created.
 */
using System.Globalization;
using SoundSynth;

// Usage: SoundSynth <output folder> [clip names...]
// Without names every clip is written; with names only those (handy while tweaking one).
if (args.Length == 0)
{
    Console.Error.WriteLine("usage: SoundSynth <output folder> [clip names...]");
    return 2;
}

string folder = args[0];
// Names match case-sensitively, and a name given twice collapses into one entry.
var wanted = args.Skip(1).ToHashSet(StringComparer.Ordinal);
var unknown = wanted.Where(n => Catalog.All.All(e => e.Name != n)).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine("unknown clip(s): " + string.Join(", ", unknown));
    Console.Error.WriteLine("known: " + string.Join(", ", Catalog.All.Select(e => e.Name)));
    return 2;
}

Directory.CreateDirectory(folder);
foreach (var entry in Catalog.All)
{
    if (wanted.Count > 0 && !wanted.Contains(entry.Name)) continue;
    var buffer = entry.Render();
    string path = Path.Combine(folder, entry.Name + ".wav");
    WavWriter.Write(path, buffer);
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
        "{0,-13} {1,6:0.000} s  {2} ch  peak {3,6:0.0} dBFS  rms {4,6:0.0} dBFS",
        entry.Name, buffer.Seconds, buffer.Channels, Db(buffer.Peak()), Db(buffer.Rms())));
}
return 0;

// Amplitude 1 gives 0 dB and 0.5 about -6.0; zero skips the logarithm and reports negative
// infinity.
static double Db(double x) => x <= 0 ? double.NegativeInfinity : 20 * Math.Log10(x);
