/*
 * Checks DesktopServices.Register, which connects the game to the remote configuration and the
 * analytics collector at addresses from ServiceOptions or the stored settings. A local server
 * stands in for the remote side and answers with a type_map of 3. Each test registers the services
 * first, then starts the game and steps it until its data is loaded. The type_map the game ends up
 * with, the requests and the log show which addresses were used.
 */
using Rubout.Platform.Hosting;
using Rubout.Platform.Logging;
using Rubout.Platform.Services;

namespace Rubout.Tests.Services;

/// <summary>The desktop's wiring: addresses from the command line or stored settings, checked before use.</summary>
[Collection(HostCollection.Name)]
public sealed class DesktopServicesTests
{
    [Fact]
    public void A_stored_remote_address_is_fetched_and_a_bad_collector_address_is_refused()
    {
        using var host = new HeadlessHost();
        using var server = new TestHttpServer(_ => TestResponse.Json("""{"type_map": 3}"""));
        // Reports a network whatever the machine has, since offline the address would not be
        // asked.
        host.Engine.App.ReachabilityProbe = () => Rubout.Platform.App.NetworkReachability.ReachableViaLocalAreaNetwork;
        host.Settings.SetString(ServiceOptions.RemoteConfigUrlKey, server.Url("/remote"));
        // RemoteConfigUrl is left out, so the stored address is used. The collector address is
        // well formed but has the file scheme, which is refused.
        using var services = DesktopServices.Register(host.Engine, new ServiceOptions { AnalyticsUrl = "file:///tmp/events" });
        var game = GameFixture.Start(host);

        // The answer comes over real HTTP, so the wait is not tied to a small number of frames as
        // in the offline test.
        Assert.True(host.StepUntilOutside(() => game.LoadedCount > 0));

        Assert.Equal(3, game.Data.TypeMap);
        Assert.Single(server.Requests);
        Assert.Contains("[Services] the analytics collector address is not an http or https address; it is not used",
            host.LogCapture.Lines(LogLevel.Warning));
        // Refusing the address costs only the collector; events still go to the local file.
        Assert.IsType<JsonLinesAnalyticsService>(host.Engine.GetService<IAnalyticsService>());
    }

    [Fact]
    public void Addresses_appear_in_the_log_without_their_user_name_and_password()
    {
        using var host = new HeadlessHost();
        using var server = new TestHttpServer(_ => TestResponse.Json("""{"type_map": 3}"""));
        host.Engine.App.ReachabilityProbe = () => Rubout.Platform.App.NetworkReachability.ReachableViaLocalAreaNetwork;
        // Adds a user name and password before the host and a key in the query, so both places
        // where an address can carry a secret are covered.
        string WithCredentials(string path) => server.Url(path).Replace("http://", "http://player:hunter2@") + "?key=topsecret";
        using var services = DesktopServices.Register(host.Engine, new ServiceOptions
        {
            AnalyticsUrl = WithCredentials("/events"),
            RemoteConfigUrl = WithCredentials("/remote"),
        });
        var game = GameFixture.Start(host);

        Assert.True(host.StepUntilOutside(() => game.LoadedCount > 0));

        Assert.Equal(3, game.Data.TypeMap);
        // Both lines must still name the host and port, so the log stays useful. The last check
        // then searches for the password and the key's value.
        Assert.True(host.LogCapture.Contains($"[Analytics] sending events to the collector at http://127.0.0.1:{server.Port}"));
        Assert.True(host.LogCapture.Contains($"[RemoteConfig] fetched 1 values from http://127.0.0.1:{server.Port}/remote"));
        Assert.False(host.LogCapture.Contains("hunter2") || host.LogCapture.Contains("topsecret"));
    }

    [Fact]
    public void Offline_the_remote_address_is_not_asked_and_the_defaults_apply()
    {
        using var host = new HeadlessHost(offline: true);
        using var server = new TestHttpServer(_ => TestResponse.Json("""{"type_map": 3}"""));
        using var services = DesktopServices.Register(host.Engine, new ServiceOptions { RemoteConfigUrl = server.Url() });
        var game = GameFixture.Start(host);

        Assert.True(host.StepUntil(() => game.LoadedCount > 0, maxFrames: 10));

        // 1 is the default and the server would have answered 3, so this value shows that the
        // defaults were applied.
        Assert.Equal((1, false), (game.Data.TypeMap, game.Data.IsSetupRemoteConfig));
        Assert.Empty(server.Requests);
        Assert.True(host.LogCapture.Contains("[Firebase] Fetch failed (Unreachable): the device is offline"));
    }
}
