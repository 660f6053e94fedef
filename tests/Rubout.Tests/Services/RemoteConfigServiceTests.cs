/*
 * Drives RemoteConfigService without a game through its cycle: defaults are set, a document is
 * fetched, activation makes it current, and GetString reads it as text. FetchAsync reports through
 * LastFetchStatus, LastFetchFailure and LastFetchMessage instead of throwing, so the tests await
 * it and then look there. Documents come from a TestHttpServer or, without an address, from a file
 * on disk. The last test parses the bundled document itself.
 */
using Rubout.Platform.Services;

namespace Rubout.Tests.Services;

/// <summary>The remote configuration service against a real HTTP server on this machine.</summary>
public sealed class RemoteConfigServiceTests
{
    /// <summary>
    /// Numbers go in and text comes out: the 1 for type_map is read back as "1". Fetched documents
    /// use 3 for that key, so default and fetched value can be told apart.
    /// </summary>
    private static readonly KeyValuePair<string, object>[] Defaults =
    [
        new("type_map", 1), new("rating_config", 0), new("time_show_ad", 20),
        new("is_check_inter_application_pause", 0), new("is_show_aoa", 1),
    ];

    /// <summary>
    /// Five seconds leave a local answer ample time; the failing cases pass 0.3 to keep the wait
    /// for a timeout short.
    /// </summary>
    private static RemoteConfigService Service(string url, double timeoutSeconds = 5) =>
        new(new RemoteConfigOptions { Address = new Uri(url), FetchTimeout = TimeSpan.FromSeconds(timeoutSeconds) });

    [Fact]
    public async Task A_fetched_document_is_served_as_text_once_activated_and_a_young_fetch_is_reused()
    {
        // One value of each kind: string, number, boolean and null, to show what text each
        // becomes.
        using var server = new TestHttpServer(_ => TestResponse.Json("""{"type_map":"3","time_show_ad":45,"rating_config":true,"extra":null}"""));
        using var remote = Service(server.Url("/config.json"));
        await remote.SetDefaultsAsync(Defaults);
        Assert.Equal(RemoteFetchStatus.Pending, remote.LastFetchStatus);

        await remote.FetchAsync(TimeSpan.Zero);

        Assert.Equal(RemoteFetchStatus.Success, remote.LastFetchStatus);
        Assert.Equal("1", remote.GetString("type_map")); // not active yet
        Assert.True(await remote.ActivateAsync());
        Assert.Equal("3", remote.GetString("type_map"));
        Assert.Equal("45", remote.GetString("time_show_ad"));
        Assert.Equal("true", remote.GetString("rating_config"));
        Assert.Equal("", remote.GetString("extra"));
        Assert.Equal("1", remote.GetString("is_show_aoa")); // absent from the document: the default
        Assert.Equal("", remote.GetString("unknown"));
        var request = Assert.Single(server.Requests);
        Assert.Equal(("GET", "/config.json"), (request.Method, request.Path));

        // The argument is the age up to which an earlier fetch still counts. The last one is
        // moments old, so an hour sends no request, while zero sends the second one.
        await remote.FetchAsync(TimeSpan.FromHours(1));
        Assert.Single(server.Requests);
        await remote.FetchAsync(TimeSpan.Zero);
        Assert.Equal(2, server.Requests.Count);
    }

    /// <summary>
    /// The two InvalidDocument rows get there by different routes: one cannot be parsed, the other
    /// is valid JSON with an array at its root.
    /// </summary>
    public static TheoryData<string, RemoteFetchFailure> Failures => new()
    {
        { "http-error", RemoteFetchFailure.HttpError },
        { "not-json", RemoteFetchFailure.InvalidDocument },
        { "not-an-object", RemoteFetchFailure.InvalidDocument },
        { "hangs", RemoteFetchFailure.TimedOut },
        { "stalls-mid-body", RemoteFetchFailure.TimedOut },
        { "nobody-listens", RemoteFetchFailure.Unreachable },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_fetch_reports_its_reason_and_keeps_the_defaults(string serverCase, RemoteFetchFailure expected)
    {
        // The 500 carries a well-formed document with type_map 3, so the "1" read at the end shows
        // that the body of an error answer is not used.
        using var server = new TestHttpServer(_ => serverCase switch
        {
            "http-error" => TestResponse.Json("""{"type_map":3}""", status: 500),
            "not-json" => TestResponse.Json("{type_map: 3"),
            "not-an-object" => TestResponse.Json("[3]"),
            "stalls-mid-body" => TestResponse.Stall(100),
            _ => TestResponse.Hang,
        });
        var url = serverCase == "nobody-listens" ? ClosedPort.Url() : server.Url();
        // The limit has to cover the body as well as the head: stalls-mid-body sends its head and
        // then falls silent.
        using var remote = Service(url, timeoutSeconds: 0.3);
        await remote.SetDefaultsAsync(Defaults);

        await remote.FetchAsync(TimeSpan.Zero);

        Assert.Equal(RemoteFetchStatus.Failure, remote.LastFetchStatus);
        Assert.Equal(expected, remote.LastFetchFailure);
        Assert.NotEqual("", remote.LastFetchMessage);
        // A failed fetch leaves nothing to activate, which is told by false and not by an
        // exception.
        Assert.False(await remote.ActivateAsync());
        Assert.Equal("1", remote.GetString("type_map"));
    }

    [Fact]
    public async Task Without_an_address_the_bundled_document_is_read_at_once()
    {
        var folder = Directory.CreateTempSubdirectory("rubout-remote-");
        try
        {
            var path = Path.Combine(folder.FullName, "remote_config.json");
            File.WriteAllText(path, """{"time_show_ad": 30}""");
            var remote = new RemoteConfigService(new RemoteConfigOptions { DocumentPath = path });

            // The task is kept and looked at before it is awaited, since an await would hide
            // whether the read had finished synchronously.
            var fetch = remote.FetchAsync(TimeSpan.Zero);

            Assert.True(fetch.IsCompleted); // no thread hop: a game without a server starts on fixed frames
            Assert.Equal(RemoteFetchStatus.Success, remote.LastFetchStatus);
            await remote.ActivateAsync();
            Assert.Equal("30", remote.GetString("time_show_ad"));

            var missing = new RemoteConfigService(new RemoteConfigOptions { DocumentPath = Path.Combine(folder.FullName, "none.json") });
            await missing.FetchAsync(TimeSpan.Zero);
            // A missing file gives the same reason as a port where nothing listens.
            Assert.Equal((RemoteFetchStatus.Failure, RemoteFetchFailure.Unreachable), (missing.LastFetchStatus, missing.LastFetchFailure));
        }
        finally { folder.Delete(recursive: true); }
    }

    [Fact]
    public void The_bundled_document_holds_the_five_keys_as_decimal_integers()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", EngineServices.RemoteConfigFileName);
        var values = RemoteConfigService.ParseDocument(File.ReadAllText(path));
        Assert.Equal(["is_check_inter_application_pause", "is_show_aoa", "rating_config", "time_show_ad", "type_map"], values.Keys.Order());
        // The second argument makes the offending value the failure message. A value such as 4.5
        // or true would fail here; the game meets such values with a warning.
        Assert.All(values.Values, v => Assert.True(int.TryParse(v, out _), v));
    }
}
