/*
 * Sends events through FirebaseManager in a headless host and compares what the analytics file
 * then holds, with each record flattened to one line of name and parameters. Tests that start the
 * whole game first count the events the game has written itself and compare only the later ones.
 * Others add a bare FirebaseManager without starting the game, to see it before its services check
 * has passed or next to a second one. Each test has its own host, and the file is read from that
 * host's data folder.
 */
using Rubout.Platform.Hosting;
using Rubout.Platform.Scene;
using Rubout.Platform.Services;
using Rubout.Services;
using static Rubout.Services.Feature_ADS_INTER;

namespace Rubout.Tests.Services;

/// <summary>What reaches the analytics file for every event the game sends.</summary>
[Collection(HostCollection.Name)]
public sealed class AnalyticsEventTests
{
    /// <summary>
    /// Steps until the first data load, for at most 10 frames, and then insists on IsReady. A
    /// record sent before the services check has passed would not reach the file, and the
    /// comparisons below would come up short.
    /// </summary>
    private static FirebaseManager ReadyManager(HeadlessHost host)
    {
        var game = GameFixture.Start(host);
        Assert.True(host.StepUntil(() => game.LoadedCount > 0, maxFrames: 10));
        Assert.True(game.Firebase.IsReady);
        return game.Firebase;
    }

    /// <summary>
    /// Each parameter adds a space and name=value in stored order, so comparing the strings checks
    /// order too. An event without parameters becomes its bare name, and an empty value leaves a
    /// line that ends in "=".
    /// </summary>
    private static string[] Sent(HeadlessHost host) =>
        AnalyticsFile.Read(host.DataPath).Select(e => e.Name + string.Concat(e.Parameters.Select(p => $" {p.Name}={p.Value}"))).ToArray();

    // What went out after the first `already` events (the game's own, such as the first level's "Level_start").
    private static string[] SentSince(HeadlessHost host, int already) => Sent(host)[already..];

    [Fact]
    public void Every_event_of_the_game_goes_out_with_its_name_parameters_and_order()
    {
        using var host = new HeadlessHost();
        var firebase = ReadyManager(host);
        // Read after the game is ready and before the first LogEvent, because SentSince cuts the
        // list at this index. With one event of the game's own in the file, the slice starts at
        // index 1.
        var already = Sent(host).Length;

        // The name sent is not the type's name: Feature_LEVEL_STATUS goes out as level_pass. Enum
        // values keep their leading underscore.
        firebase.LogEvent(new Feature_LEVEL_STATUS { Level = "7", FailCount = "2", UseHint = Feature_LEVEL_STATUS.USE_HINT._yes });
        firebase.LogEvent(new Feature_LEVEL_STATUS { Level = "8", FailCount = "-1", UseHint = Feature_LEVEL_STATUS.USE_HINT._no });
        firebase.LogEvent(new Feature_SESSION_START { Level = "3", FailCount = "0" });
        firebase.LogEvent(new Feature_SESSION_END { Level = "3", FailCount = "0" });
        firebase.LogEvent("pass_level_15");
        firebase.LogEvent("Level_start");
        firebase.LogEvent("no_internet");
        // STATUS_RESULT without a prefix is the enum nested in Feature_ADS_INTER, through the
        // using static above. The other ad records have an enum of the same name and need the
        // prefix.
        firebase.LogEvent(new Feature_ADS_INTER { AdsStatus = STATUS_RESULT._success, AdsPosition = "level_" + 12 });
        firebase.LogEvent(new Feature_ADS_INTER { AdsStatus = STATUS_RESULT._fail, AdsPosition = "hint_" + 4 });
        firebase.LogEvent(new Feature_ADS_REWARD { AdsStatus = Feature_ADS_REWARD.STATUS_RESULT._success, AdsPosition = "hint_" + 30 });
        firebase.LogEvent(new Feature_ADS_OPEN_APP { AdsStatus = Feature_ADS_OPEN_APP.STATUS_RESULT._success, AdsPosition = "application_pause" });
        // AdsPosition stays unset here, so the expected line ends after AdsStatus.
        firebase.LogEvent(new Feature_ADS_OPEN_APP { AdsStatus = Feature_ADS_OPEN_APP.STATUS_RESULT._fail });
        firebase.LogEvent(new STATUS_ADS_INTER_LOAD { AdsStatus = STATUS_ADS_INTER_LOAD.STATUS_RESULT._success });
        firebase.LogEvent(new STATUS_ADS_REWARD_LOAD { AdsStatus = STATUS_ADS_REWARD_LOAD.STATUS_RESULT._fail });
        firebase.LogEvent("show_ads_banner");

        Assert.Equal(
        [
            "level_pass Level=7 FailCount=2 UseHint=_yes",
            "level_pass Level=8 FailCount=-1 UseHint=_no",
            "session_start Level=3 FailCount=0",
            "session_end Level=3 FailCount=0",
            "pass_level_15",
            "Level_start",
            "no_internet",
            "ads_inter AdsStatus=_success AdsPosition=level_12",
            "ads_inter AdsStatus=_fail AdsPosition=hint_4",
            "ads_reward AdsStatus=_success AdsPosition=hint_30",
            "ads_open_app AdsStatus=_success AdsPosition=application_pause",
            "ads_open_app AdsStatus=_fail",
            "status_ads_inter_load AdsStatus=_success",
            "status_ads_reward_load AdsStatus=_fail",
            "show_ads_banner",
        ], SentSince(host, already));
    }

    [Fact]
    public void NONE_and_absent_fields_are_left_out_while_an_empty_text_is_sent_empty()
    {
        using var host = new HeadlessHost();
        var firebase = ReadyManager(host);
        var already = Sent(host).Length;

        firebase.LogEvent(default(Feature_ADS_INTER));
        // The text "NONE" is left out just like the enum's NONE, so this record gives the same
        // bare name as the default one before it.
        firebase.LogEvent(new Feature_ADS_INTER { AdsStatus = STATUS_RESULT.NONE, AdsPosition = "NONE" });
        firebase.LogEvent(new Feature_ADS_INTER { AdsStatus = STATUS_RESULT._success, AdsPosition = "" });
        firebase.LogEvent(new Feature_LEVEL_STATUS { Level = "1", UseHint = Feature_LEVEL_STATUS.USE_HINT.NONE });
        // 7 has no name in the enum, so it goes out as a number. The braces, the quote and the
        // line break have to come back from the file unchanged.
        firebase.LogEvent(new Feature_ADS_REWARD { AdsStatus = (Feature_ADS_REWARD.STATUS_RESULT)7, AdsPosition = "{0}\"\n" });

        Assert.Equal(["ads_inter", "ads_inter", "ads_inter AdsStatus=_success AdsPosition=", "level_pass Level=1", "ads_reward AdsStatus=7 AdsPosition={0}\"\n"], SentSince(host, already));
    }

    [Fact]
    public void Records_wait_for_the_services_check_while_events_by_name_never_do()
    {
        using var host = new HeadlessHost();
        // No frame is stepped after this, so the services check has not passed when the two events
        // are sent.
        var firebase = new GameObject("FirebaseManager").AddComponent<FirebaseManager>();

        firebase.LogEvent(new Feature_SESSION_START { Level = "1", FailCount = "0" });
        firebase.LogEvent("Level_start");

        Assert.Equal(["Level_start"], Sent(host));
    }

    [Fact]
    public void After_a_failed_check_no_record_is_sent_for_the_whole_run()
    {
        using var host = new HeadlessHost();
        // Registered before the game is built, so that the check made while stepping meets
        // Missing.
        GameFixture.RemoteDocument(host, "{}", ServiceDependencyStatus.Missing);
        var game = GameFixture.Start(host);
        // Plain frames instead of ReadyManager, which insists on IsReady.
        host.StepFrames(10);
        var already = Sent(host).Length;

        game.Firebase.LogEvent(new STATUS_ADS_INTER_LOAD { AdsStatus = STATUS_ADS_INTER_LOAD.STATUS_RESULT._success });
        game.Firebase.LogEvent("no_internet");

        // The data still loads, and only once: a failed check costs the records, not the start of
        // the game.
        Assert.Equal(1, game.LoadedCount);
        Assert.Equal(["no_internet"], SentSince(host, already));
    }

    [Fact]
    public void A_second_manager_removes_itself()
    {
        using var host = new HeadlessHost();
        var first = new GameObject("FirebaseManager").AddComponent<FirebaseManager>();
        var second = new GameObject("FirebaseManager (2)").AddComponent<FirebaseManager>();
        // Gives the removal a frame to take effect before IsDestroyed is read.
        host.Step();

        Assert.Same(first, FirebaseManager.Instance);
        Assert.True(second.GameObject.IsDestroyed);
    }
}
