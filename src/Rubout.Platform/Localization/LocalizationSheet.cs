using System.Text;

namespace Rubout.Platform.Localization;

/// <summary>One row of a sheet: a key and its texts, aligned with <see cref="LocalizationSheet.Languages"/>.</summary>
/// <param name="Key">The lookup key (first column).</param>
/// <param name="Line">1-based line of the sheet where the row starts.</param>
/// <param name="Texts">One text per language column; a missing cell is an empty text.</param>
public sealed record LocalizationRow(string Key, int Line, IReadOnlyList<string> Texts);

/// <summary>
/// A localization sheet: UTF-8 CSV (RFC 4180 quoting, embedded commas and line breaks allowed)
/// whose header is "Key" followed by one column per language name. Every cell is normalized to
/// NFC, so decomposed accents from an editor land where the font expects them.
/// </summary>
public sealed class LocalizationSheet
{
    public const string KeyColumn = "Key";

    private LocalizationSheet(string filePath, IReadOnlyList<string> languages, IReadOnlyList<LocalizationRow> rows)
    {
        FilePath = filePath;
        Languages = languages;
        Rows = rows;
    }

    public string FilePath { get; }

    /// <summary>Language names in header order.</summary>
    public IReadOnlyList<string> Languages { get; }

    /// <summary>Rows in sheet order; blank lines are skipped.</summary>
    public IReadOnlyList<LocalizationRow> Rows { get; }

    /// <summary>Reads and parses a sheet file. Throws <see cref="LocalizationException"/> on any fault.</summary>
    public static LocalizationSheet Load(string filePath)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LocalizationException(filePath, 0, "cannot be read: " + e.Message, e);
        }

        string text;
        try
        {
            text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            throw new LocalizationException(filePath, LineOfByte(bytes, e.Index), "is not valid UTF-8", e);
        }

        return Parse(text, filePath);
    }

    /// <summary>Parses sheet text; <paramref name="filePath"/> only names the sheet in errors.</summary>
    public static LocalizationSheet Parse(string text, string filePath)
    {
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            text = text[1..];
        }

        List<string>? header = null;
        var rows = new List<LocalizationRow>();
        var lineOfKey = new Dictionary<string, int>(StringComparer.Ordinal);

        foreach (var (line, rawFields) in CsvRecords.Read(text, filePath))
        {
            if (rawFields.TrueForAll(f => f.Length == 0))
            {
                continue;
            }

            var fields = rawFields.ConvertAll(f => Nfc(f, filePath, line));

            if (header is null)
            {
                header = CheckHeader(fields, filePath, line);
                continue;
            }

            var key = fields[0];
            if (key.Length == 0)
            {
                throw new LocalizationException(filePath, line, "row has texts but no key");
            }
            if (key.Trim().Length != key.Length)
            {
                throw new LocalizationException(filePath, line, $"key \"{key}\" has leading or trailing spaces");
            }
            if (fields.Count > header.Count + 1)
            {
                throw new LocalizationException(filePath, line,
                    $"row \"{key}\" has {fields.Count} cells but the header has {header.Count + 1}");
            }
            if (!lineOfKey.TryAdd(key, line))
            {
                throw new LocalizationException(filePath, line,
                    $"key \"{key}\" is already defined on line {lineOfKey[key]}");
            }

            var texts = new string[header.Count];
            for (var i = 0; i < texts.Length; i++)
            {
                texts[i] = i + 1 < fields.Count ? fields[i + 1] : string.Empty;
            }
            rows.Add(new LocalizationRow(key, line, texts));
        }

        if (header is null)
        {
            throw new LocalizationException(filePath, 0, "has no header line (expected \"Key,English,...\")");
        }

        return new LocalizationSheet(filePath, header, rows);
    }

    private static List<string> CheckHeader(List<string> fields, string filePath, int line)
    {
        if (fields[0] != KeyColumn)
        {
            throw new LocalizationException(filePath, line,
                $"header must start with \"{KeyColumn}\", found \"{fields[0]}\"");
        }

        var languages = fields.GetRange(1, fields.Count - 1);
        if (languages.Count == 0)
        {
            throw new LocalizationException(filePath, line, "header names no language column");
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < languages.Count; i++)
        {
            var name = languages[i];
            if (name.Length == 0 || name.Trim().Length != name.Length)
            {
                throw new LocalizationException(filePath, line, $"header column {i + 2} has no clean language name (\"{name}\")");
            }
            if (!seen.Add(name))
            {
                throw new LocalizationException(filePath, line, $"header names language \"{name}\" twice");
            }
        }

        return languages;
    }

    private static string Nfc(string value, string filePath, int line)
    {
        try
        {
            return value.IsNormalized(NormalizationForm.FormC) ? value : value.Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException e)
        {
            throw new LocalizationException(filePath, line, "holds text that is not valid Unicode", e);
        }
    }

    private static int LineOfByte(byte[] bytes, int index)
    {
        var line = 1;
        for (var i = 0; i < index && i < bytes.Length; i++)
        {
            if (bytes[i] == (byte)'\n')
            {
                line++;
            }
        }
        return line;
    }
}
