using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Rubout.Desktop;

/// <summary>One frame's times in milliseconds, by phase, and the collector's pauses within them (<paramref name="Gc"/>).</summary>
public readonly record struct FrameTimes(double Update, double Build, double Submit, double Present, double Wait, double Gc = 0)
{
    /// <summary>The time the frame took from its start to the next frame's start.</summary>
    public double Total => Update + Build + Submit + Present + Wait;
}

/// <summary>
/// Frame times of a windowed run: every frame a line in a CSV file, and at the end a summary
/// (percentiles, worst frame, frames that missed their display slot). Frames drawn before the
/// window was shown (<see cref="AddHidden"/>) are kept out of the figures, as the player never
/// sees them, but are counted and summed apart and written to the file as comment lines.
/// </summary>
public sealed class FrameStats : IDisposable
{
    public const string Header = "frame,update_ms,build_ms,submit_ms,present_ms,wait_ms,total_ms,gc_ms";
    private readonly StreamWriter _csv;
    private readonly List<FrameTimes> _frames = [];
    private readonly double _periodMs;

    public FrameStats(string path, double periodMs)
    {
        _periodMs = periodMs;
        _csv = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
        _csv.WriteLine(Header);
    }

    public IReadOnlyList<FrameTimes> Frames => _frames;

    /// <summary>Frames drawn while the window was still hidden, and their time from start to end.</summary>
    public (int Frames, double Ms) Hidden { get; private set; }

    /// <summary>A frame drawn before the window was shown: counted apart, never in the frame figures.</summary>
    public void AddHidden(FrameTimes t)
    {
        Hidden = (Hidden.Frames + 1, Hidden.Ms + t.Total);
        _csv.WriteLine("# hidden " + Line(Hidden.Frames, t));
    }

    // Level switches: the frame each level was put on screen in, and the time to its presentation.
    private readonly List<(int Frame, double Ms)> _switches = [];

    /// <summary>A level was put on screen in the frame just added; <paramref name="ms"/> from that frame's start to its presentation.</summary>
    public void LevelStarted(double ms) => _switches.Add((_frames.Count, ms));

    /// <summary>
    /// One line per level put on screen after the first: the time from the frame it started in to the
    /// new level drawn, and the slowest frame of the second that follows (pictures drawn for the first time).
    /// </summary>
    public IEnumerable<string> SwitchLines()
    {
        var c = CultureInfo.InvariantCulture;
        foreach (var (frame, ms) in _switches.Skip(1))
        {
            var after = _frames.Skip(frame).Take(60).Select(f => f.Total).DefaultIfEmpty(0).Max();
            yield return string.Create(c, $"level_switch frame={frame} shown_ms={ms:0.0} worst_next_60_ms={after:0.0}");
        }
    }

    // Frames (by index) that presented nothing new: the screen kept the frame before while new
    // pictures were made. The player sees the same picture twice, so they count as dropped.
    private readonly HashSet<int> _held = [];

    /// <summary>A frame; <paramref name="held"/> when it presented nothing new (marked "# held N" after its line).</summary>
    public void Add(FrameTimes t, bool held)
    {
        Add(t);
        if (!held) return;
        _held.Add(_frames.Count - 1);
        _csv.WriteLine(string.Create(CultureInfo.InvariantCulture, $"# held {_frames.Count}"));
    }

    public void Add(FrameTimes t)
    {
        _frames.Add(t);
        _csv.WriteLine(Line(_frames.Count, t));
    }

    // One frame's columns: its number, then the phases and the total in ms.
    private static string Line(int frame, in FrameTimes t) => string.Create(CultureInfo.InvariantCulture,
        $"{frame},{t.Update:0.000},{t.Build:0.000},{t.Submit:0.000},{t.Present:0.000},{t.Wait:0.000},{t.Total:0.000},{t.Gc:0.000}");

    /// <summary>
    /// The summary line; a frame is dropped when it took longer than one and a half display slots or
    /// was held (<c>held</c> says how many of the dropped ones were).
    /// </summary>
    public string Summary() => Summarize(_frames, _periodMs, Hidden, _held);

    public static string Summarize(IReadOnlyList<FrameTimes> frames, double periodMs, (int Frames, double Ms) hidden = default, IReadOnlySet<int>? held = null)
    {
        var c = CultureInfo.InvariantCulture;
        var before = string.Create(c, $"held={held?.Count ?? 0} hidden_frames={hidden.Frames} hidden_ms={hidden.Ms:0.0}");
        if (frames.Count == 0) return "frames=0 " + before;
        var dropped = 0;
        for (int i = 0; i < frames.Count; i++)
            if (frames[i].Total > 1.5 * periodMs || held?.Contains(i) == true) dropped++;
        var sb = new StringBuilder(string.Create(c, $"frames={frames.Count} dropped={dropped} {before}"));
        foreach (var (name, pick) in new (string, Func<FrameTimes, double>)[]
        {
            ("total", f => f.Total), ("update", f => f.Update), ("build", f => f.Build),
            ("submit", f => f.Submit), ("present", f => f.Present), ("work", f => f.Update + f.Build + f.Submit + f.Present),
        })
        {
            var sorted = frames.Select(pick).Order().ToArray();
            sb.Append(c, $" {name}_ms(p50={Percentile(sorted, 0.50):0.00} p99={Percentile(sorted, 0.99):0.00} max={sorted[^1]:0.00})");
        }
        return sb.ToString();
    }

    /// <summary>The nearest-rank percentile of sorted values.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        var rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>Ends the file with the summary as a comment line, and returns the summary.</summary>
    public string Finish()
    {
        var summary = Summary();
        foreach (var line in SwitchLines()) _csv.WriteLine("# " + line);
        _csv.WriteLine("# " + summary);
        _csv.Flush();
        return summary;
    }

    public void Dispose() => _csv.Dispose();

    public static double Ms(long fromTicks, long toTicks) => (toTicks - fromTicks) * 1000.0 / Stopwatch.Frequency;
}
