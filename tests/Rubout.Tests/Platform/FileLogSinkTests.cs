/*
 * Checks how the log file is rotated at each start and how its lines are laid out. Each call to
 * Run plays one program run: it opens a sink on the same game.log, writes one error and closes it,
 * so successive calls act as successive starts.
 */
using System.Text.RegularExpressions;
using Rubout.Platform.Logging;

namespace Rubout.Tests.Platform;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rubout-log-").FullName;

    public void Dispose()
    {
        // A file still held open must not turn a finished test into a failure.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private void Run(string line)
    {
        using var sink = new FileLogSink(Path.Combine(_dir, "game.log"));
        sink.Write(LogLevel.Error, line);
    }

    [Fact]
    public void A_start_keeps_the_previous_runs_log_and_drops_the_one_before()
    {
        Run("first run crashed");
        Run("second run");
        Run("third run");

        var current = File.ReadAllText(Path.Combine(_dir, "game.log"));
        var previous = File.ReadAllText(Path.Combine(_dir, "game.log.1"));
        Assert.Contains("third run", current);
        Assert.DoesNotContain("second run", current);
        Assert.Contains("second run", previous);
        Assert.DoesNotContain("first run", previous);
        // After three runs only the third and second remain; no game.log.2 is kept.
        Assert.Equal(["game.log", "game.log.1"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Lines_carry_the_date_and_time()
    {
        Run("dated");
        var line = File.ReadAllLines(Path.Combine(_dir, "game.log")).Single();
        Assert.Matches(new Regex(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} ERROR dated$"), line);
    }
}
