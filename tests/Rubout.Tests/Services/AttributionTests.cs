/*
 * Checks the counters AppsflyerHelper keeps for its events: Log raises the event's counter, stores
 * it in the settings and sends the new value under the event's own name. The counters are loaded
 * when the component is created, so a test prepares the settings or the service first and adds the
 * helper after that. Log is static and works on the static members instance and eventDic, which
 * one test clears to reach the cases without them.
 */
using Rubout.Platform.Hosting;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;
using Rubout.Platform.Services;
using Rubout.Services;
using static Rubout.Services.AppsflyerHelper;

namespace Rubout.Tests.Services;

[Collection(HostCollection.Name)]
public sealed class AttributionTests
{
    private static void AddHelper() => new GameObject("AppsflyerHelper").AddComponent<AppsflyerHelper>();

    [Fact]
    public void Counters_load_when_the_helper_is_created_and_grow_across_launches()
    {
        using var first = new HeadlessHost();
        // Stored before AddHelper, because the counters are read when the helper is created.
        first.Settings.SetInt("af_reward_video", 4);
        AddHelper();
        first.Step();

        AppsflyerHelper.Log(eventId.af_reward_video);
        AppsflyerHelper.Log(eventId.af_inter_ads);

        Assert.Equal(5, first.Settings.GetInt("af_reward_video"));
        Assert.Contains("\"af_reward_video\"", File.ReadAllText(Path.Combine(first.DataPath, "settings.json"))); // stored at once
        Assert.True(first.LogCapture.Contains("[AppsflyerHelper] Log af_reward_video 5"));

        using var second = first.Restart();
        AddHelper();
        // No frame is stepped after AddHelper here, so the counters must be loaded as soon as the
        // component is added.
        AppsflyerHelper.Log(eventId.af_inter_ads);

        var sent = JsonLinesAttributionService.Read(second.DataPath);
        // The file holds the events of both launches: 4 + 1 = 5, 0 + 1 = 1 and, after the restart,
        // 1 + 1 = 2.
        Assert.Equal(
            [("af_reward_video", "5"), ("af_inter_ads", "1"), ("af_inter_ads", "2")],
            sent.Select(e => (e.Name, Assert.Single(e.Values, v => v.Key == e.Name).Value)));
    }

    [Fact]
    public void Without_loaded_counters_events_go_out_with_zero_and_nothing_is_stored()
    {
        using var host = new HeadlessHost();
        AddHelper();
        eventDic = null;

        AppsflyerHelper.Log(eventId.pass_level_15);

        Assert.Equal(("pass_level_15", "0"), JsonLinesAttributionService.Read(host.DataPath).Select(e => (e.Name, e.Values["pass_level_15"])).Single());
        Assert.False(host.Settings.HasKey("pass_level_15"));

        instance = null; // neither helper nor counters: nothing at all
        AppsflyerHelper.Log(eventId.pass_level_15);
        // Still the one event from the first call, so the second call sent nothing.
        Assert.Single(JsonLinesAttributionService.Read(host.DataPath));
    }

    private sealed class BrokenAttribution : IAttributionService
    {
        /// <summary>
        /// The two methods throw different messages, so each error line shows which call it came
        /// from.
        /// </summary>
        public void SendEvent(string name, IReadOnlyDictionary<string, string> values) => throw new InvalidOperationException("service down");
        public void SetDebugMode(bool enabled) => throw new InvalidOperationException("not started");
    }

    [Fact]
    public void Service_failures_are_logged_and_the_game_goes_on()
    {
        using var host = new HeadlessHost();
        host.Engine.RegisterService<IAttributionService>(new BrokenAttribution());
        AddHelper();
        host.Step();

        AppsflyerHelper.Log(eventId.af_ads_open_app);

        var errors = host.LogCapture.Lines(LogLevel.Error).ToArray();
        Assert.Equal(["[AppsflyerHelper]  Init Exception: not started", "[AppsflyerHelper] Log service down"], errors);
    }
}
