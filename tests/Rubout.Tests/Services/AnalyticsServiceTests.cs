/*
 * Checks JsonLinesAnalyticsService, which appends each event as one JSON line to analytics.jsonl
 * and passes the same line to an AnalyticsCollector if it was given one. The first tests look at
 * the file alone: its format, and what happens when it cannot be written. The later ones put a
 * local server, a closed port or a server that never answers behind the collector. File and
 * collector fail independently, and each has its own DroppedCount.
 */
using Rubout.Platform.Hosting;
using Rubout.Platform.Logging;
using Rubout.Platform.Services;

namespace Rubout.Tests.Services;

[Collection(HostCollection.Name)]
public sealed class AnalyticsServiceTests
{
    /// <summary>
    /// A fixed time with zero offset, so the start of the line can be compared as text.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2030, 5, 6, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public void Each_event_is_one_line_with_time_name_and_parameters_in_order_and_values_stay_data()
    {
        using var host = new HeadlessHost();
        var analytics = new JsonLinesAnalyticsService(host.DataPath, new ManualClock(Noon));
        const string tricky = "say \"hi\"\n{0} ../../etc/passwd";

        analytics.LogEvent("ads_inter", [new("AdsStatus", "_success"), new("AdsPosition", tricky), new("A", "")]);
        analytics.LogEvent("Level_start", []);

        // Two events have to make two lines. If the line break inside tricky were written raw,
        // there would be three.
        var lines = File.ReadAllLines(Path.Combine(host.DataPath, "analytics.jsonl"));
        Assert.Equal(2, lines.Length);
        // The comparison stops before the AdsPosition value, so it does not depend on how the
        // escapes are spelled. The value itself is checked after reading it back.
        Assert.StartsWith("""{"time":"2030-05-06T12:00:00.000Z","name":"ads_inter","parameters":{"AdsStatus":"_success","AdsPosition":""", lines[0]);
        var events = AnalyticsFile.Read(host.DataPath);
        Assert.Equal(["AdsStatus", "AdsPosition", "A"], events[0].Parameters.Select(p => p.Name));
        Assert.Equal(tricky, events[0]["AdsPosition"]);
        Assert.Equal(("Level_start", 0), (events[1].Name, events[1].Parameters.Count));
        Assert.Equal(Noon, events[1].Time);
    }

    [Fact]
    public void An_unwritable_data_folder_drops_events_with_one_warning()
    {
        using var host = new HeadlessHost();
        // A plain file stands where a folder is needed, so nothing can be created below it and
        // each write fails.
        var blocker = Path.Combine(host.DataPath, "not-a-folder");
        File.WriteAllText(blocker, "");
        var analytics = new JsonLinesAnalyticsService(Path.Combine(blocker, "data"));

        for (int i = 0; i < 3; i++) analytics.LogEvent("Level_start", []);

        Assert.Equal(3, analytics.DroppedCount);
        // Three events are dropped but exactly one warning is logged, so a lasting fault does not
        // fill the log.
        Assert.Single(host.LogCapture.Lines(LogLevel.Warning), l => l.StartsWith("[Analytics] cannot write"));
    }

    [Fact]
    public void The_collector_receives_the_same_lines_in_order()
    {
        using var host = new HeadlessHost();
        // Locals are disposed in reverse order: the service, then the collector, then the server,
        // so the server outlives whatever still sends to it.
        using var server = new TestHttpServer(_ => TestResponse.Json("{}"));
        using var collector = new AnalyticsCollector(new Uri(server.Url("/events")));
        using var analytics = new JsonLinesAnalyticsService(host.DataPath, collector: collector);

        analytics.LogEvent("first", [new("n", "1")]);
        analytics.LogEvent("second", []);

        // LogEvent does not wait for the collector's requests, so both must have arrived before
        // the bodies are compared.
        Assert.True(server.WaitForRequests(2, TimeSpan.FromSeconds(10)));
        var file = File.ReadAllLines(Path.Combine(host.DataPath, "analytics.jsonl"));
        Assert.Equal(file, server.Requests.Select(r => r.Body));
        Assert.All(server.Requests, r => Assert.Equal(("POST", "/events"), (r.Method, r.Path)));
    }

    [Fact]
    public void A_dead_collector_costs_only_the_events_it_could_not_take_and_counts_them()
    {
        using var host = new HeadlessHost();
        // Nobody listens on this port. Two attempts 10 ms apart let the collector give up on each
        // event quickly.
        using var collector = new AnalyticsCollector(new Uri(ClosedPort.Url()),
            new AnalyticsCollectorOptions { MaxAttempts = 2, RetryDelay = TimeSpan.FromMilliseconds(10) });
        using var analytics = new JsonLinesAnalyticsService(host.DataPath, collector: collector);

        analytics.LogEvent("one", []);
        analytics.LogEvent("two", []);

        Assert.True(SpinWait.SpinUntil(() => collector.DroppedCount == 2, TimeSpan.FromSeconds(10)));
        Assert.Equal(2, AnalyticsFile.Read(host.DataPath).Count); // the file has them all the same
        Assert.True(host.LogCapture.Contains("2 dropped so far"));
    }

    [Fact]
    public void A_full_queue_drops_new_events_instead_of_waiting()
    {
        using var host = new HeadlessHost();
        using var server = new TestHttpServer(_ => TestResponse.Hang); // takes the first and never answers
        // The one-minute timeout outlasts the 10-second wait below, so "a" stays in flight and no
        // further line leaves the queue.
        using var collector = new AnalyticsCollector(new Uri(server.Url()),
            new AnalyticsCollectorOptions { QueueCapacity = 2, RequestTimeout = TimeSpan.FromMinutes(1) });

        collector.Enqueue("a");
        Assert.True(server.WaitForRequests(1, TimeSpan.FromSeconds(10))); // "a" is on the wire, the queue is empty
        // With room for two, "b" and "c" are queued while "d" and "e" are dropped, which gives the
        // count of 2.
        foreach (var line in new[] { "b", "c", "d", "e" }) collector.Enqueue(line);

        Assert.Equal(2, collector.DroppedCount);
        Assert.Equal(2, host.LogCapture.Count("(the queue is full)"));
    }
}
