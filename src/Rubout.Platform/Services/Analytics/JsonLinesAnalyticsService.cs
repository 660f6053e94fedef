using System.Text;
using System.Text.Json;
using Rubout.Platform.Logging;

namespace Rubout.Platform.Services;

/// <summary>
/// Appends every event as one JSON line — time, name, parameters in their order — to
/// "analytics.jsonl" in the data folder, and hands the same line to an optional collector.
/// A folder that cannot be written costs the events, with one warning, never the game.
/// </summary>
public sealed class JsonLinesAnalyticsService : IAnalyticsService, IDisposable
{
    public const string FileName = "analytics.jsonl";

    private readonly object _gate = new();
    private readonly TimeProvider _clock;
    private readonly AnalyticsCollector? _collector;
    private bool _warned;

    public JsonLinesAnalyticsService(string dataPath, TimeProvider? clock = null, AnalyticsCollector? collector = null)
    {
        FilePath = Path.Combine(dataPath, FileName);
        _clock = clock ?? TimeProvider.System;
        _collector = collector;
    }

    public string FilePath { get; }

    /// <summary>Events that could not be written to the file.</summary>
    public int DroppedCount { get; private set; }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        var line = FormatLine(_clock.GetUtcNow(), name, parameters);
        Append(line);
        _collector?.Enqueue(line);
    }

    /// <summary>The line written for one event; names and values are data and are escaped as such.</summary>
    public static string FormatLine(DateTimeOffset time, string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        using var buffer = new MemoryStream(128);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("name", name);
            json.WriteStartObject("parameters");
            foreach (var p in parameters) json.WriteString(p.Name ?? "", p.Value ?? "");
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private void Append(string line)
    {
        lock (_gate)
        {
            try
            {
                File.AppendAllText(FilePath, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                DroppedCount++;
                if (_warned) return;
                _warned = true;
                Log.Warning($"[Analytics] cannot write {FilePath} ({e.Message}); events are dropped");
            }
        }
    }

    public void Dispose() => _collector?.Dispose();
}
