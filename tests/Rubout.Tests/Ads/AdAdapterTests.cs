/*
 * Drives the interstitial and rewarded adapter through a simulated network and checks what the
 * caller, the time scale, the music and the analytics file see. A test builds an AdsRig, which
 * loads data, sets up the ads and takes the first loads in its constructor, then shows an ad and
 * uses Settle to bring the network's events to the frame thread. The failure theories skip the
 * network and call the adapter's handlers themselves through Fail. Retry counts, the MaxHelper
 * instance and the music player are static, so each test starts with a fresh rig and disposes it
 * at the end.
 */
using Rubout.Ads;
using Rubout.Audio;
using Rubout.Data;
using Rubout.Platform.Services;

namespace Rubout.Tests.Ads;

/// <summary>
/// Shares one xUnit collection with the other ad tests, so these classes do not run in parallel and
/// cannot disturb each other's static state.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class AdAdapterTests
{
    [Fact]
    public void Failed_loads_retry_three_times_three_seconds_apart_then_stop_until_an_ad_is_ready()
    {
        // With a fill rate of 0 the load made during setup fails inside the constructor's Settle,
        // which steps by 0 s. The three-second wait for the first retry therefore counts from
        // here.
        using var rig = new AdsRig(fill: 0);
        Assert.Equal(1, rig.Calls("load interstitial"));

        rig.Run(2.9f);
        Assert.Equal(1, rig.Calls("load interstitial"));
        rig.Run(0.2f);
        Assert.Equal(2, rig.Calls("load interstitial"));
        // Game time reaches 9.1 s after this run (2.9 + 0.2 + 6), enough for the retries due about
        // 3, 6 and 9 s: one first load plus three retries makes 4 calls.
        rig.Run(6f);
        Assert.Equal(4, rig.Calls("load interstitial"));
        rig.Run(10f);
        Assert.Equal(4, rig.Calls("load interstitial")); // the fourth failure schedules none
        Assert.Equal(3, MaxHelper.InterCountTry);

        // Once the retries are spent a load has to be asked for by hand. Its success sets the
        // count back to 0, which gives later failures their three retries again.
        rig.Network.FillRate = 1;
        MaxHelper.instance!.InterLoad();
        rig.Settle();
        Assert.True(MaxHelper.InterIsReady);
        Assert.Equal(0, MaxHelper.InterCountTry);
        Assert.Equal(5, Analytics(rig, "status_ads_inter_load").Count); // one per load
        Assert.Equal("_success", Analytics(rig, "status_ads_inter_load")[^1]["AdsStatus"]);
    }

    [Fact]
    public void An_interstitial_reports_Success_when_displayed_and_keeps_the_game_frozen_until_closed()
    {
        using var rig = new AdsRig(music: true);
        rig.Inter(userWanted: true);
        // Checked before Settle, so the freeze has to come from the show call itself and not from
        // the network's later display event.
        Assert.Equal(0f, rig.TimeScale);
        rig.Settle();

        Assert.Equal([AdEvent.Success], rig.Results);
        Assert.Equal(0f, rig.TimeScale);
        Assert.False(rig.Music!.IsPlaying);

        rig.Screen.Current!.Close();
        rig.Settle();
        // The close must not call back a second time: the list still holds the one Success from
        // the display.
        Assert.Equal([AdEvent.Success], rig.Results);
        Assert.Equal(1f, rig.TimeScale);
        Assert.True(rig.Music!.IsPlaying);
        Assert.Equal(2, rig.Calls("load interstitial")); // the next one is asked for at the close
    }

    [Fact]
    public void A_rewarded_video_closed_without_the_reward_reports_nothing_and_loads_again()
    {
        using var rig = new AdsRig();
        rig.Reward();
        rig.Settle();
        rig.Screen.Current!.Close();
        rig.Settle();

        // Closing early calls nobody back, so a caller that waits for a result has to cope with
        // silence. The freeze still ends and a second load follows the one made at setup.
        Assert.Empty(rig.Results);
        Assert.Equal(AdEvent.Load, MaxHelper.instance!.rewardEvent);
        Assert.Equal(2, rig.Calls("load rewarded"));
        Assert.Equal(1f, rig.TimeScale);
    }

    [Fact]
    public void A_reward_reaches_the_caller_a_frame_after_its_status()
    {
        using var rig = new AdsRig();
        rig.Reward();
        rig.Settle();
        rig.Screen.Current!.GrantReward();
        // Steps by hand here, because Settle runs four frames and would hide the gap. The first
        // Step publishes the status, the second one calls the caller back.
        Assert.True(rig.Network.WaitIdle());
        rig.Host.Step(0f);
        Assert.Contains((Rubout.Ads.AdType.VideoReward, AdEvent.Success, "hint_21"), rig.Statuses);
        Assert.Empty(rig.Results);
        rig.Host.Step(0f);
        Assert.Equal([AdEvent.Success], rig.Results);
    }

    [Fact]
    public void Showing_a_rewarded_video_resets_the_interstitial_retry_count_not_its_own()
    {
        using var rig = new AdsRig();
        MaxHelper.InterCountTry = 2;
        MaxHelper.RewardCountTry = 2;
        MaxHelper.instance!.RewardShow(null, "p", "i");
        Assert.Equal(0, MaxHelper.InterCountTry);
        Assert.Equal(2, MaxHelper.RewardCountTry);
    }

    /// <summary>
    /// The first word picks which kind of ad is shown before the failure, and the whole string
    /// picks the handler in Fail.
    /// </summary>
    public static TheoryData<string> FailureHandlers => new() { "inter load", "inter show", "reward load", "reward show" };

    [Theory]
    [MemberData(nameof(FailureHandlers))]
    public void Every_failure_handler_releases_the_freeze_and_reports_Fail_once(string handler)
    {
        using var rig = new AdsRig(music: true);
        var helper = MaxHelper.instance!;
        var inter = handler.StartsWith("inter", StringComparison.Ordinal);
        // Calls the adapter directly and steps no frame in the whole test, so the network's own
        // display event cannot reach the game and add a Success to the results.
        if (inter) helper.InterShow(rig.Results.Add, "p", "i");
        else helper.RewardShow(rig.Results.Add, "p", "i");
        Assert.Equal(0f, rig.TimeScale);

        Fail(helper, handler);
        Fail(helper, handler); // a later failure finds no callback

        Assert.Equal([AdEvent.Fail], rig.Results);
        Assert.Equal(1f, rig.TimeScale);
        Assert.True(rig.Music!.IsPlaying);
    }

    [Theory]
    [MemberData(nameof(FailureHandlers))]
    public void A_failure_leaves_music_that_a_battle_paused_paused(string handler)
    {
        using var rig = new AdsRig(music: true);
        MusicManager.Pause(); // the battle's pause
        var helper = MaxHelper.instance!;

        // A failure with no ad up must not resume music it did not pause. The second half repeats
        // this with a show in between, where the freeze has to remember that the music was already
        // paused.
        Fail(helper, handler); // nothing showing
        Assert.Equal(1f, rig.TimeScale);
        Assert.True(rig.Music!.IsPaused);

        if (handler.StartsWith("inter", StringComparison.Ordinal)) helper.InterShow(null, "p", "i");
        else helper.RewardShow(null, "p", "i");
        Fail(helper, handler);
        Assert.Equal(1f, rig.TimeScale);
        Assert.True(rig.Music!.IsPaused);
    }

    [Fact]
    public void A_background_interstitial_failure_does_not_thaw_a_rewarded_video_on_screen()
    {
        using var rig = new AdsRig();
        rig.Reward();
        rig.Settle();
        // Both kinds share one time scale, so a failed interstitial load may release just a freeze
        // that belongs to an interstitial.
        MaxHelper.instance!.InterOnLoadFailed("inter");
        Assert.Equal(0f, rig.TimeScale);
        rig.Screen.Current!.Close();
        rig.Settle();
        Assert.Equal(1f, rig.TimeScale);
    }

    private static void Fail(MaxHelper helper, string handler)
    {
        switch (handler)
        {
            case "inter load": helper.InterOnLoadFailed(); break;
            case "inter show": helper.InterOnShowFailed(); break;
            case "reward load": helper.RewardOnLoadFailed(null, null); break;
            // Takes "reward show" and also any string not listed above, so a new handler name
            // needs its own case.
            default: helper.RewardOnShowFailed(null, null); break;
        }
    }

    /// <summary>
    /// Keeps the order in which the records are read, which is why a caller can take the last one
    /// with [^1].
    /// </summary>
    internal static List<AnalyticsRecord> Analytics(AdsRig rig, string name) =>
        AnalyticsFile.Read(rig.Host.DataPath).Where(r => r.Name == name).ToList();
}
