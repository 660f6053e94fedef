/*
 * Writes conversion events to a text file and reads them back. SendEvent stamps the event from the
 * clock, builds the line outside the lock, appends it inside, and then echoes it to the log in
 * debug mode. Read is static and works from the file alone, so it needs only the data folder, not
 * a running service. Both sides depend on the same property names, name and values; the time is
 * written but not returned.
 */
using System.Text;
using System.Text.Json;
using Rubout.Platform.Logging;

namespace Rubout.Platform.Services;

/// <summary>
/// Appends every conversion event as one JSON line (time, name, values) to "attribution.jsonl"
/// in the data folder. A folder that cannot be written costs the events, with one warning.
/// </summary>
public sealed class JsonLinesAttributionService : IAttributionService
{
    public const string FileName = "attribution.jsonl";

    private readonly object _gate = new();
    private readonly TimeProvider _clock;
    private bool _warned;

    public JsonLinesAttributionService(string dataPath, TimeProvider? clock = null)
    {
        FilePath = Path.Combine(dataPath, FileName);
        _clock = clock ?? TimeProvider.System;
    }

    public string FilePath { get; }
    public bool DebugMode { get; private set; } = true;

    public void SetDebugMode(bool enabled) => DebugMode = enabled;

    public void SendEvent(string name, IReadOnlyDictionary<string, string> values)
    {
        ArgumentNullException.ThrowIfNull(name);
        using var buffer = new MemoryStream(96);
        // The writer is disposed before the buffer is read, because disposal flushes what it still
        // holds.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", _clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("name", name);
            json.WriteStartObject("values");
            foreach (var (key, value) in values) json.WriteString(key, value);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        // GetBuffer exposes the whole backing array, which can be longer than the text, so Length
        // bounds what is decoded.
        var line = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        lock (_gate)
        {
            try
            {
                File.AppendAllText(FilePath, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // _warned is never cleared, so a later failure drops its event without another
                // warning.
                if (!_warned) Log.Warning($"[Attribution] cannot write {FilePath} ({e.Message}); events are dropped");
                _warned = true;
                return;
            }
        }
        if (DebugMode) Log.Info($"[Attribution] {line}");
    }

    /// <summary>The events in the file, oldest first (tools and tests).</summary>
    public static IReadOnlyList<(string Name, IReadOnlyDictionary<string, string> Values)> Read(string dataPath)
    {
        var path = Path.Combine(dataPath, FileName);
        if (!File.Exists(path)) return [];
        var events = new List<(string, IReadOnlyDictionary<string, string>)>();
        foreach (var line in File.ReadLines(path))
        {
            // Each line is parsed on its own: bad JSON, a missing name or values, or a non-string
            // value skips that line, while a null name or entry reads as an empty string.
            try
            {
                using var doc = JsonDocument.Parse(line);
                var values = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var v in doc.RootElement.GetProperty("values").EnumerateObject()) values[v.Name] = v.Value.GetString() ?? "";
                events.Add((doc.RootElement.GetProperty("name").GetString() ?? "", values));
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException) { }
        }
        return events;
    }
}
