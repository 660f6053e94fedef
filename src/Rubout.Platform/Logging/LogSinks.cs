using System.Globalization;

namespace Rubout.Platform.Logging;

// The log's own sinks are where the console and the wall clock belong: they write dated lines for people.
#pragma warning disable RS0030
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var writer = level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine($"{Prefix(level)}{message}");
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN  ",
        LogLevel.Error => "ERROR ",
        _ => "INFO  ",
    };
}

/// <summary>
/// Writes the run's lines to a file in the data folder. The previous run's file is kept beside it
/// as "game.log.1" (the one before that is dropped), so the log of a crashed run survives the
/// restart. Gives up quietly when the folder is not writable.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _writer;

    public FileLogSink(string path)
    {
        try
        {
            path = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (File.Exists(path)) File.Move(path, PreviousPath(path), overwrite: true);
            _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"WARN  [Log] cannot write the log file {path}: {e.Message}");
        }
    }

    /// <summary>Where the previous run's log of <paramref name="path"/> is kept.</summary>
    public static string PreviousPath(string path) => path + ".1";

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            try { _writer?.WriteLine($"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {ConsoleLogSink.Prefix(level)}{message}"); }
            catch (IOException) { _writer = null; }
        }
    }

    public void Dispose()
    {
        lock (_gate) { _writer?.Dispose(); _writer = null; }
    }
}

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Keeps every line in memory so tests can read what the game logged.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];

    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }

    public void Write(LogLevel level, string message)
    {
        lock (_entries) _entries.Add(new LogEntry(level, message));
    }

    public IEnumerable<string> Lines(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}
#pragma warning restore RS0030
