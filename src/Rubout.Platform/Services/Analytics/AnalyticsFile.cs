/*
 * Reads analytics lines back into records, keeping the file's order. Read streams the file and
 * passes each line to TryParse, which either builds one complete record or returns false, so a
 * damaged line costs only itself. A missing file gives an empty list.
 */
using System.Text.Json;

namespace Rubout.Platform.Services;

/// <summary>One event as read back from the analytics file.</summary>
public sealed record AnalyticsRecord(DateTimeOffset Time, string Name, IReadOnlyList<AnalyticsParameter> Parameters)
{
    /// <summary>
    /// With repeated names the first one wins; a missing name yields the struct's default, whose
    /// Value is null.
    /// </summary>
    public string? this[string parameter] => Parameters.FirstOrDefault(p => p.Name == parameter).Value;
}

/// <summary>Reads "analytics.jsonl" back (tools and tests); lines that are not events are skipped.</summary>
public static class AnalyticsFile
{
    public static IReadOnlyList<AnalyticsRecord> Read(string dataPath)
    {
        var path = Path.Combine(dataPath, JsonLinesAnalyticsService.FileName);
        if (!File.Exists(path)) return [];
        var records = new List<AnalyticsRecord>();
        foreach (var line in File.ReadLines(path))
        {
            if (TryParse(line, out var record)) records.Add(record);
        }
        return records;
    }

    public static bool TryParse(string line, out AnalyticsRecord record)
    {
        record = null!;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            var parameters = new List<AnalyticsParameter>();
            // A line without a parameters object still counts as an event with an empty list,
            // whereas a missing time or name throws and rejects the line.
            if (root.TryGetProperty("parameters", out var ps) && ps.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in ps.EnumerateObject()) parameters.Add(new AnalyticsParameter(p.Name, p.Value.GetString() ?? ""));
            }
            record = new AnalyticsRecord(
                root.GetProperty("time").GetDateTimeOffset(),
                root.GetProperty("name").GetString() ?? "",
                parameters);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return false;
        }
    }
}
