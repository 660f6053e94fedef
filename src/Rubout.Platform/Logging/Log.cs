namespace Rubout.Platform.Logging;

public enum LogLevel { Info, Warning, Error }

/// <summary>Receives every log line. Sinks may be called from any thread.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The game's log. Lines carry their component's bracketed tag in the message itself
/// ("[SaveData] ..."), so sinks only add the level and, where useful, a time stamp.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [new ConsoleLogSink()];

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var sinks = Volatile.Read(ref _sinks);
        foreach (var sink in sinks)
        {
            try { sink.Write(level, message); }
            catch { /* a broken sink must never take the game down */ }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Replaces all sinks at once (hosts use it to start from a clean log).</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (Gate) _sinks = sinks.ToArray();
    }
}
