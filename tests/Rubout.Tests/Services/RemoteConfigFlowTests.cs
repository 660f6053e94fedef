/*
 * Runs the game's start with different remote configuration services behind it and checks which
 * values arrive and that the data is announced a single time. A test registers a canned document,
 * a service with a failing check or a RemoteConfigService against a local server, or leaves the
 * wiring alone; then the game is started and frames are stepped until LoadedCount rises. Values
 * land in TypeMap and GameConfig, where a value that cannot be converted leaves what was there. A
 * failed dependency check applies nothing, a failed fetch applies the remote defaults, and the
 * game starts in both cases.
 */
using Rubout.Data;
using Rubout.Platform.Hosting;
using Rubout.Platform.Logging;
using Rubout.Platform.Services;
using Rubout.Services;

namespace Rubout.Tests.Services;

/// <summary>Remote values on their way into the game: from the data manager's load to its data-loaded event.</summary>
[Collection(HostCollection.Name)]
public sealed class RemoteConfigFlowTests
{
    [Fact]
    public void The_data_is_announced_once_after_the_remote_values_are_in_place_and_never_on_the_first_frame()
    {
        using var host = new HeadlessHost();
        var remote = GameFixture.RemoteDocument(host, """
            {"type_map": 1, "time_show_ad": 45, "rating_config": 1, "is_check_inter_application_pause": 1, "is_show_aoa": 0}
            """);
        var game = GameFixture.Start(host);
        (int typeMap, int interval, bool rate, bool pause, bool aoa)? seen = null;
        // Reads the values inside the event, so seen holds what a listener finds at that moment
        // and not what later frames leave behind. It stays null if the event does not come.
        DataManager.OnDataLoaded += () =>
        {
            var c = game.Data.GameConfig;
            seen = (game.Data.TypeMap, c.timePlayToShowAds, c.isShowRate, c.isShowAdApplicationPause, c.isShowAOA);
        };

        host.Step();
        Assert.Equal((0, -1), (game.LoadedCount, game.Data.TypeMap)); // loaded, remote values not yet
        Assert.True(host.StepUntil(() => game.LoadedCount > 0, maxFrames: 10));
        // Five spare frames in which a second announcement would show.
        host.StepFrames(5);

        Assert.Equal(1, game.LoadedCount);
        Assert.Equal((1, 45, true, true, false), seen);
        Assert.True(game.Data.IsSetupRemoteConfig);
        Assert.Same(game.Data.stagesAsset, game.Data.StagesAsset);
        Assert.True(host.LogCapture.Contains("[Firebase] TypeMap = 1"));
        Assert.True(host.LogCapture.Contains("[Firebase] timePlayToShowAds = 45"));

        // Set up once per run: a further Init reports at once and fetches nothing.
        var again = 0;
        // The callback has to run inside Init: again is 1 before another frame is stepped, and the
        // frames below must not raise it.
        game.Firebase.Init(() => again++);
        Assert.Equal(1, again);
        Assert.Equal(1, remote.FetchCount);
        host.StepFrames(5);
        Assert.Equal(1, again);
    }

    /// <summary>
    /// Flags are written as 1 and 0 so that one int column serves every target. TypeMap starts at
    /// -1, so the expected -1 for "two" means that nothing was applied; 4.5 is no integer and
    /// leaves the configured 33. For rating_config the number 2 switches the flag off, as it is not
    /// 1.
    /// </summary>
    public static TheoryData<string, string, string, int, bool> Keys => new()
    {
        // key, document value, target, expected, warned
        { "type_map", "\"\"", "TypeMap", 2, false },
        { "type_map", "\"1\"", "TypeMap", 1, false },
        { "type_map", "\"3\"", "TypeMap", 3, false },
        { "type_map", "3", "TypeMap", 3, false },
        { "type_map", "\"two\"", "TypeMap", -1, true },
        { "time_show_ad", "\"\"", "timePlayToShowAds", 33, false },
        { "time_show_ad", "\"45\"", "timePlayToShowAds", 45, false },
        { "time_show_ad", "4.5", "timePlayToShowAds", 33, true },
        { "rating_config", "\"2\"", "isShowRate", 0, false },
        { "rating_config", "\"1\"", "isShowRate", 1, false },
        { "rating_config", "true", "isShowRate", 1, true }, // not a number: stays as configured (true)
        { "is_check_inter_application_pause", "0", "isShowAdApplicationPause", 0, false },
        { "is_check_inter_application_pause", "1", "isShowAdApplicationPause", 1, false },
        { "is_show_aoa", "1", "isShowAOA", 1, false },
        { "is_show_aoa", "\"\"", "isShowAOA", 0, true }, // stays as configured (false)
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void A_remote_key_reaches_its_target_with_its_conversion(string key, string json, string target, int expected, bool warned)
    {
        using var host = new HeadlessHost();
        // The value is pasted in as it stands, so the row decides its JSON type: with inner quotes
        // the document is {"type_map": "3"}, without them {"type_map": 3}. Under $$ a doubled
        // brace inserts a value and a single one stays text.
        GameFixture.RemoteDocument(host, $$"""{"{{key}}": {{json}}}""");
        // Configured values that differ from what the remote defaults would give, so "kept" shows.
        var config = new GameConfig { timePlayToShowAds = 33, isShowRate = true, isShowAdApplicationPause = true, isShowAOA = false };
        var game = GameFixture.Start(host, config);

        Assert.True(host.StepUntil(() => game.LoadedCount > 0, maxFrames: 10));

        var data = game.Data;
        var c = data.GameConfig;
        // The last arm takes whatever is not named above, which among the rows of Keys is
        // isShowAOA.
        var actual = target switch
        {
            "TypeMap" => data.TypeMap,
            "timePlayToShowAds" => c.timePlayToShowAds,
            "isShowRate" => c.isShowRate ? 1 : 0,
            "isShowAdApplicationPause" => c.isShowAdApplicationPause ? 1 : 0,
            _ => c.isShowAOA ? 1 : 0,
        };
        Assert.Equal(expected, actual);
        Assert.Equal(1, game.LoadedCount);
        // The document holds a single key, so the count also shows that the four absent ones cause
        // no warning.
        var warnings = host.LogCapture.Lines(LogLevel.Warning).Where(l => l.StartsWith("[Firebase] ")).ToArray();
        Assert.Equal(warned ? 1 : 0, warnings.Length);
        if (warned) Assert.StartsWith($"[Firebase] {key}: ", warnings[0]);
    }

    /// <summary>
    /// The check can fail in three ways: a Failed result, a faulted task, or an exception out of
    /// the call itself. They must end alike, with the same log line and one announcement.
    /// </summary>
    [Theory]
    [InlineData("reports Failed", false)]
    [InlineData("faults", false)]
    [InlineData("throws", false)]
    // Set up already: Init announces at once, and the failed check's own completion is not announced again.
    [InlineData("faults", true)]
    public void A_failed_dependency_check_announces_the_data_once_on_the_frame_thread_and_applies_nothing(string check, bool setUp)
    {
        using var host = new HeadlessHost();
        var remote = GameFixture.RemoteDocument(host, """{"type_map": 1, "time_show_ad": 45}""", ServiceDependencyStatus.Failed);
        // Registered after RemoteDocument's service so that it takes its place. It passes the
        // other calls on to remote, whose FetchCount would still reveal a fetch.
        if (check != "reports Failed") host.Engine.RegisterService<IRemoteConfigService>(new FailingCheck(remote, check == "throws"));
        var game = GameFixture.Start(host, new GameConfig { timePlayToShowAds = 33 });
        // Set before the first step, because a game that is already set up takes another path,
        // where the announcement does not wait for the check.
        game.Data.IsSetupRemoteConfig = setUp;

        host.StepFrames(10);

        Assert.Equal(1, game.LoadedCount);
        // The frames are stepped on the test's own thread, so a different id would mean that the
        // event was raised from a worker.
        Assert.Equal(Environment.CurrentManagedThreadId, game.LoadedThread);
        // The document offers 1 and 45; -1 and 33 are the starting values, and the flag keeps what
        // the row gave it.
        Assert.Equal((-1, 33, setUp), (game.Data.TypeMap, game.Data.GameConfig.timePlayToShowAds, game.Data.IsSetupRemoteConfig));
        Assert.Equal(0, remote.FetchCount);
        Assert.Contains("[Firebase] Could not resolve all dependencies: Failed", host.LogCapture.Lines(LogLevel.Error));
        Assert.False(game.Firebase.IsReady);
    }

    /// <summary>A remote configuration whose dependency check breaks its promise never to fault.</summary>
    private sealed class FailingCheck(IRemoteConfigService inner, bool throwAtOnce) : IRemoteConfigService
    {
        /// <summary>
        /// The method is not async, so the throw leaves the call itself, before there is a task to
        /// await; FromException hands back a task that has already failed. A try around the await
        /// alone would miss the first if the call is made outside it.
        /// </summary>
        public Task<ServiceDependencyStatus> CheckDependenciesAsync() => throwAtOnce
            ? throw new InvalidOperationException("check broke")
            : Task.FromException<ServiceDependencyStatus>(new InvalidOperationException("check broke"));
        public Task SetDefaultsAsync(IEnumerable<KeyValuePair<string, object>> defaults) => inner.SetDefaultsAsync(defaults);
        public Task FetchAsync(TimeSpan cacheExpiration) => inner.FetchAsync(cacheExpiration);
        public Task<bool> ActivateAsync() => inner.ActivateAsync();
        public RemoteFetchStatus LastFetchStatus => inner.LastFetchStatus;
        public RemoteFetchFailure LastFetchFailure => inner.LastFetchFailure;
        public string LastFetchMessage => inner.LastFetchMessage;
        public string GetString(string key) => inner.GetString(key);
    }

    /// <summary>
    /// In the three failing rows TypeMap becomes 1, the remote default, and not the -1 it starts
    /// with: defaults are applied even when nothing was fetched.
    /// </summary>
    public static TheoryData<string, int, bool> ServerCases => new()
    {
        // what the server does, TypeMap afterwards, fetch set up
        { "answers", 3, true },
        { "http-error", 1, false },
        { "not-json", 1, false },
        { "hangs", 1, false },
    };

    [Theory]
    [MemberData(nameof(ServerCases))]
    public void A_fetch_from_a_server_applies_what_it_got_or_the_defaults(string serverCase, int typeMap, bool setUp)
    {
        using var host = new HeadlessHost();
        using var server = new TestHttpServer(_ => serverCase switch
        {
            "answers" => TestResponse.Json("""{"type_map": 3, "time_show_ad": 45}"""),
            "http-error" => TestResponse.Json("{}", 503),
            "not-json" => TestResponse.Json("<html>"),
            _ => TestResponse.Hang,
        });
        // The short timeout ends the hanging case well within the ten seconds that
        // StepUntilOutside allows.
        using var remote = new RemoteConfigService(new RemoteConfigOptions
        {
            Address = new Uri(server.Url("/remote")),
            FetchTimeout = TimeSpan.FromMilliseconds(300),
        });
        host.Engine.RegisterService<IRemoteConfigService>(remote);
        var game = GameFixture.Start(host, new GameConfig { timePlayToShowAds = 33 });

        // The answer comes over a socket after a number of frames that cannot be foretold, so the
        // limit here is real time and not a frame count.
        Assert.True(host.StepUntilOutside(() => game.LoadedCount > 0));
        host.StepFrames(5);

        Assert.Equal(1, game.LoadedCount);
        // 45 comes from the server and 20 from the remote defaults. The configured 33 survives in
        // neither case, unlike after a failed dependency check.
        Assert.Equal((typeMap, setUp ? 45 : 20, setUp), (game.Data.TypeMap, game.Data.GameConfig.timePlayToShowAds, game.Data.IsSetupRemoteConfig));
        Assert.Equal(setUp ? 0 : 1, host.LogCapture.Count("[Firebase] Fetch failed"));
    }

    [Fact]
    public void Without_any_wiring_the_game_reads_the_bundled_document()
    {
        using var host = new HeadlessHost();
        var game = GameFixture.Start(host);

        Assert.True(host.StepUntil(() => game.LoadedCount > 0, maxFrames: 10));

        Assert.True(game.Data.IsSetupRemoteConfig);
        Assert.Equal(1, game.Data.TypeMap);
        // The 30 shows that the document was read, since the remote default is 20. The 1 for
        // TypeMap equals its default and would not show it.
        Assert.Equal(30, game.Data.GameConfig.timePlayToShowAds);
    }
}
