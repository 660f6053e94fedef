/*
 * Cuts each planned Noto font down to the characters the localization sheets need and writes a map
 * from language to font file. Main settles the root folder and turns expected failures into exit
 * code 1, while Run loads and checks the sheets before any font is touched. The Plans table drives
 * both steps: it decides which sheet columns feed a font and which file a language maps to, so a
 * new sheet language needs a plan entry first. Fonts are replaced one at a time and the map is
 * written last.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Rubout.Platform.Localization;

namespace Rubout.Tools.FontSubset;

/// <summary>
/// Cuts the game's fonts down to the characters its localization sheets use, so the fonts we
/// ship stay small, and writes content/Fonts/fonts.json (language name → font file).
/// </summary>
internal static class Program
{
    /// <summary>
    /// Absolute paths, not looked up through PATH: the subsetter and both source fonts must be
    /// installed at exactly these places.
    /// </summary>
    private const string Pyftsubset = "/usr/bin/pyftsubset";
    private const string NotoSans = "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf";
    private const string NotoSansCjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    // Chinese, Japanese and Korean share code points but not glyph shapes: each gets its own face.
    private static readonly FontPlan[] Plans =
    [
        new("NotoSans-Regular.ttf", NotoSans, null,
            ["English", "French", "German", "Italian", "Russian", "Spanish", "Vietnamese"]),
        new("NotoSansSC-Regular.otf", NotoSansCjk, 2, ["Chinese"]),
        new("NotoSansJP-Regular.otf", NotoSansCjk, 0, ["Japanese"]),
        new("NotoSansKR-Regular.otf", NotoSansCjk, 1, ["Korean"]),
    ];

    /// <summary>
    /// Kept in every font whatever the sheets hold: labels such as "Level 12" are built at run
    /// time, and an English fallback text may show up under any language.
    /// </summary>
    internal const string CommonPunctuation = "\u00A0\u2013\u2014\u2018\u2019\u201C\u201D\u2026\u00AB\u00BB\u00B7\u2022";

    /// <summary>
    /// The --root option counts only as the first argument with a folder after it; anything else
    /// falls back to searching upward from the current directory.
    /// </summary>
    private static int Main(string[] args)
    {
        try
        {
            var root = args.Length >= 2 && args[0] == "--root" ? Path.GetFullPath(args[1]) : FindRoot();
            Run(root);
            return 0;
        }
        catch (Exception e) when (e is LocalizationException or ToolException or IOException)
        {
            Console.Error.WriteLine("FontSubset: " + e.Message);
            return 1;
        }
    }

    private static void Run(string root)
    {
        var sheetFolder = Path.Combine(root, "content", LocalizationService.FolderName);
        var fontFolder = Path.Combine(root, "content", "Fonts");
        Directory.CreateDirectory(fontFolder);

        if (!Directory.Exists(sheetFolder))
        {
            throw new ToolException($"no sheet folder at {sheetFolder}");
        }
        // Ordinal order keeps the language list, and so the entries of fonts.json, independent of
        // the order the file system returns files in.
        var sheets = Directory.GetFiles(sheetFolder, "*.csv").Order(StringComparer.Ordinal)
            .Select(LocalizationSheet.Load).ToList();
        if (sheets.Count == 0)
        {
            throw new ToolException($"no .csv sheet in {sheetFolder}");
        }

        var languages = sheets.SelectMany(s => s.Languages).Distinct().ToList();
        // Checked before the first font is cut; WriteFontMap relies on it, since its First call
        // throws for a language without a plan.
        var unplanned = languages.Where(l => !Plans.Any(p => p.Languages.Contains(l))).ToList();
        if (unplanned.Count > 0)
        {
            throw new ToolException("no font planned for language(s): " + string.Join(", ", unplanned));
        }

        foreach (var plan in Plans)
        {
            var codePoints = CodePointsFor(plan, sheets);
            var output = Path.Combine(fontFolder, plan.Output);
            Subset(plan, codePoints, output);
            Console.WriteLine($"{plan.Output}: {codePoints.Count} characters, {new FileInfo(output).Length / 1024.0:0.0} KiB");
        }

        WriteFontMap(Path.Combine(fontFolder, "fonts.json"), languages);
    }

    private static SortedSet<int> CodePointsFor(FontPlan plan, List<LocalizationSheet> sheets)
    {
        var set = new SortedSet<int>();
        for (var c = 0x20; c <= 0x7E; c++)
        {
            set.Add(c);
        }
        AddText(set, CommonPunctuation);

        foreach (var sheet in sheets)
        {
            // One index serves both Languages and a row's Texts, so every row must hold a text for
            // each language of its sheet.
            for (var column = 0; column < sheet.Languages.Count; column++)
            {
                var language = sheet.Languages[column];
                // The fallback language's column goes into every font; any other column only into
                // the font whose plan lists it.
                if (language != LocalizationService.FallbackLanguage && !plan.Languages.Contains(language))
                {
                    continue;
                }
                foreach (var row in sheet.Rows)
                {
                    AddText(set, row.Texts[column]);
                    // Labels may show a text in capitals (language entries, upper-case labels).
                    AddText(set, row.Texts[column].ToUpperInvariant());
                }
            }
        }
        return set;
    }

    /// <summary>
    /// Goes by runes, not chars, so a surrogate pair counts once: D840 DC00 is added as 0x20000.
    /// Control characters such as line breaks are left out because they need no glyph.
    /// </summary>
    private static void AddText(SortedSet<int> set, string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (!Rune.IsControl(rune))
            {
                set.Add(rune.Value);
            }
        }
    }

    private static void Subset(FontPlan plan, SortedSet<int> codePoints, string output)
    {
        // Written beside the target and moved over it, so a failed run leaves the old font.
        var temp = output + ".tmp";
        var start = new ProcessStartInfo(Pyftsubset)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(plan.Source);
        // Null means a single-face file; zero is a real face, so the Japanese plan still passes
        // --font-number=0.
        if (plan.FaceNumber is { } face)
        {
            start.ArgumentList.Add($"--font-number={face}");
        }
        // X4 pads to at least four digits and lets longer values through: 0x20 gives U+0020,
        // 0x20000 gives U+20000.
        start.ArgumentList.Add("--unicodes=" + string.Join(",", codePoints.Select(c => $"U+{c:X4}")));
        // Only kerning: the game draws glyph by glyph, and alternates from other features would
        // multiply the CJK subsets for nothing.
        start.ArgumentList.Add("--layout-features=kern");
        // Keep every name record: the copyright and licence lines travel with the font.
        start.ArgumentList.Add("--name-IDs=*");
        start.ArgumentList.Add("--notdef-outline");
        start.ArgumentList.Add($"--output-file={temp}");

        using var process = Process.Start(start) ?? throw new ToolException($"cannot start {Pyftsubset}");
        // Both pipes are drained while the tool runs; waiting for exit first could hang once a
        // full pipe blocks the tool.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            // Delete does nothing when the tool failed before creating the file.
            File.Delete(temp);
            throw new ToolException($"{Pyftsubset} failed for {plan.Output} (exit {process.ExitCode}): {stderr.Result}{stdout.Result}");
        }
        File.Move(temp, output, overwrite: true);
    }

    /// <summary>
    /// Lists only languages found in the sheets: a planned language without a column still gets its
    /// font cut but no entry here.
    /// </summary>
    private static void WriteFontMap(string path, List<string> languages)
    {
        var map = new Dictionary<string, string>();
        foreach (var language in languages)
        {
            map[language] = Plans.First(p => p.Languages.Contains(language)).Output;
        }
        var json = JsonSerializer.Serialize(map, new JsonSerializerOptions
        {
            WriteIndented = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
        File.WriteAllText(path, json + "\n", new UTF8Encoding(false));
        Console.WriteLine($"fonts.json: {map.Count} languages");
    }

    /// <summary>
    /// Walks up from the current directory to the nearest folder holding Rubout.slnx; started in
    /// tools/FontSubset, it gets there two parents up.
    /// </summary>
    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Rubout.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new ToolException("run inside the repository or pass --root DIR");
    }

    private sealed record FontPlan(string Output, string Source, int? FaceNumber, string[] Languages);

    /// <summary>
    /// Its message is all the user sees: Main prints it without a stack trace.
    /// </summary>
    private sealed class ToolException(string message) : Exception(message);
}
