using System.Text;

namespace Rubout.Platform.Localization;

/// <summary>
/// RFC 4180 record reader. Fields may be quoted; a quote inside a quoted field is doubled;
/// quoted fields may hold commas and line breaks. Records end at LF, CRLF or a lone CR.
/// Line breaks inside a quoted field come out as "\n" whatever the file used, so a sheet saved
/// on another system shows the same text.
/// </summary>
internal static class CsvRecords
{
    /// <summary>Yields each record with the 1-based line it starts on.</summary>
    public static IEnumerable<(int Line, List<string> Fields)> Read(string text, string filePath)
    {
        var fields = new List<string>();
        var field = new StringBuilder();
        var line = 1;
        var recordLine = 1;
        var i = 0;

        while (i <= text.Length)
        {
            // Start of a field.
            if (i < text.Length && text[i] == '"')
            {
                var quoteLine = line;
                i++;
                while (true)
                {
                    if (i >= text.Length)
                    {
                        throw new LocalizationException(filePath, quoteLine, "quoted cell is never closed");
                    }
                    var c = text[i];
                    if (c == '"')
                    {
                        if (i + 1 < text.Length && text[i + 1] == '"')
                        {
                            field.Append('"');
                            i += 2;
                            continue;
                        }
                        i++;
                        break;
                    }
                    if (c == '\r' || c == '\n')
                    {
                        i += c == '\r' && i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
                        line++;
                        field.Append('\n');
                        continue;
                    }
                    field.Append(c);
                    i++;
                }

                if (i < text.Length && text[i] != ',' && text[i] != '\r' && text[i] != '\n')
                {
                    throw new LocalizationException(filePath, line,
                        $"unexpected '{text[i]}' after the closing quote of a cell (quotes inside a cell must be doubled)");
                }
            }
            else
            {
                while (i < text.Length && text[i] != ',' && text[i] != '\r' && text[i] != '\n')
                {
                    if (text[i] == '"')
                    {
                        throw new LocalizationException(filePath, line,
                            "quote inside an unquoted cell (quote the whole cell and double the quote)");
                    }
                    field.Append(text[i]);
                    i++;
                }
            }

            fields.Add(field.ToString());
            field.Clear();

            if (i < text.Length && text[i] == ',')
            {
                i++;
                continue;
            }

            // End of record: a line break or the end of the text.
            var atEnd = i >= text.Length;
            if (!atEnd)
            {
                i += text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
                line++;
            }

            // A final line break does not open another (empty) record.
            if (!(atEnd && fields.Count == 1 && fields[0].Length == 0 && recordLine > 1))
            {
                yield return (recordLine, fields);
            }

            fields = new List<string>();
            recordLine = line;
            if (atEnd)
            {
                yield break;
            }
        }
    }
}
