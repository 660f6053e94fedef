/*
 * Checks how the ad helpers wait for an ad, hand network events over to the frame thread, start up
 * offline, and handle the banner and the second network. Calls to MaxHelper or IronHelper bypass
 * the AdsManager policy and use the helpers' own waiting, while rig.Inter and rig.Reward go
 * through AdsManager. Run advances game time and so moves waits and retries on; Settle handles
 * queued events with steps of 0 s, so no timer advances. Many checks depend on that difference,
 * taking one reading just before a limit and one just after it.
 */
using Rubout.Ads;
using Rubout.Platform.Services.Ads;

namespace Rubout.Tests.Ads;

[Collection(HostCollection.Name)]
public sealed class MediationAdapterTests
{
    [Theory]
    [InlineData("interstitial", 1.0f)]
    [InlineData("rewarded", 3.0f)]
    public void With_no_ad_ready_a_show_waits_its_time_in_quarter_seconds_then_reports_NotAvailable_and_loads(string kind, float wait)
    {
        using var rig = new AdsRig(fill: 0);
        // The retries end after about 9 s, so after 20 s no timer is left that could add a load.
        // The load counted at the end can then come just from the show that gave up.
        rig.Run(20); // the retries are spent
        var loads = rig.Calls("load " + kind);
        if (kind == "interstitial") MaxHelper.ShowInterstitial(rig.Results.Add, "level_6", "6", wait);
        else MaxHelper.ShowRewarded(rig.Results.Add, "hint_21", "21", wait);

        // Reads 0.1 s before the limit and again 0.1 s after it: for the interstitial at 0.9 s and
        // 1.1 s, for the rewarded video at 2.9 s and 3.1 s.
        rig.Run(wait - 0.1f);
        Assert.Empty(rig.Results);
        rig.Run(0.2f);

        Assert.Equal([AdEvent.NotAvailable], rig.Results);
        Assert.Contains(rig.Statuses, s => s.Event == AdEvent.NotAvailable && s.Placement == (kind == "interstitial" ? "level_6" : "hint_21"));
        Assert.Equal(loads + 1, rig.Calls("load " + kind));
        // The count stood at 3 after the spent retries. Without the reset the failed load could
        // not leave it at 1. The next retry is three seconds off and does not interfere.
        Assert.Equal(1, kind == "interstitial" ? MaxHelper.InterCountTry : MaxHelper.RewardCountTry); // reset, then the new load failed once
    }

    [Fact]
    public void A_loaded_interstitial_shows_at_the_first_poll_and_one_arriving_during_the_wait_at_the_next()
    {
        using var rig = new AdsRig();
        MaxHelper.ShowInterstitial(rig.Results.Add, "level_6", "6");
        Assert.Single(rig.Screen.Shown); // no frame has passed
        // Must come before the close, since closing asks for the next ad. With nothing to fill it,
        // that load and its retries fail during the 20 s, and the second show finds no ad ready.
        rig.Network.FillRate = 0;
        rig.Screen.Current!.Close();
        rig.Run(20);
        MaxHelper.ShowInterstitial(rig.Results.Add, "level_7", "7");
        rig.Run(0.3f);
        rig.Network.FillRate = 1;
        MaxHelper.instance!.InterLoad();
        // The ad is now loaded, but Settle moves no time, so the waiting show has not polled
        // again. The polls fall at 0.25 s and 0.5 s: the wait stands at 0.3 s here and passes the
        // second one in the next run.
        rig.Settle();
        Assert.Single(rig.Screen.Shown);
        rig.Run(0.3f);
        Assert.Equal(2, rig.Screen.Shown.Count);
        Assert.Equal("level_7", rig.Screen.Current!.Placement);
    }

    [Fact]
    public void A_rewarded_video_that_fails_to_display_reports_Fail_and_reloads_three_seconds_later()
    {
        using var rig = new AdsRig();
        // The video was loaded during setup, so the show gets as far as presenting and fails
        // there. The reload waits three seconds like a failed load, hence the readings at 2.9 s
        // and 3.1 s.
        rig.Screen.CanPresent = false;
        var loads = rig.Calls("load rewarded");
        rig.Reward();
        rig.Settle();

        Assert.Equal([AdEvent.Fail], rig.Results);
        Assert.Equal(1f, rig.TimeScale);
        rig.Run(2.9f);
        Assert.Equal(loads, rig.Calls("load rewarded"));
        rig.Run(0.2f);
        Assert.Equal(loads + 1, rig.Calls("load rewarded"));
    }

    [Fact]
    public void Network_events_come_on_the_network_thread_and_reach_the_game_only_on_the_frame_thread()
    {
        using var rig = new AdsRig();
        var frameThread = Environment.CurrentManagedThreadId;
        var eventThreads = new List<int>();
        var gameThreads = new List<int>();
        // This handler runs on the network's thread, so the list needs the lock. The other list
        // has none, as its handler is expected on the frame thread, which the last check confirms.
        rig.Network.Interstitial.Displayed += (_, _) => { lock (eventThreads) eventThreads.Add(Environment.CurrentManagedThreadId); };
        AdsManager.OnStateChanged += (_, _, _, _) => gameThreads.Add(Environment.CurrentManagedThreadId);

        rig.Inter(userWanted: true);
        // The network has raised its events by now, but no frame has run. A Success here would
        // mean that the game was called from the network's thread.
        Assert.True(rig.Network.WaitIdle());
        Assert.DoesNotContain(AdEvent.Success, rig.Results); // not handled until the frame runs
        rig.Settle();

        Assert.Equal([rig.Network.EventThreadId], eventThreads);
        Assert.NotEqual(frameThread, rig.Network.EventThreadId);
        Assert.Equal([AdEvent.Success], rig.Results);
        Assert.NotEmpty(gameThreads);
        Assert.All(gameThreads, t => Assert.Equal(frameThread, t));
    }

    [Fact]
    public void Offline_at_start_no_banner_no_load_and_NotInternet_for_all_three_kinds()
    {
        // Offline has to be given to the constructor, since the banner and the first loads are
        // started there. No show is requested in this test, so the three statuses come from
        // startup alone.
        using var rig = new AdsRig(offline: true);
        Assert.Null(rig.Network.Banner);
        Assert.Equal(0, rig.Calls("load interstitial") + rig.Calls("load rewarded"));
        foreach (var kind in new[] { AdType.Interstitial, AdType.VideoReward, AdType.Banner })
            Assert.Contains((kind, AdEvent.NotInternet, ""), rig.Statuses);
        Assert.Equal(0f, AdsManager.BannerHeight);
    }

    [Fact]
    public void Online_the_banner_is_black_at_the_bottom_centre_and_goes_when_ads_are_removed()
    {
        using var rig = new AdsRig();
        Assert.Equal(new BannerState("unit-b-77", BannerPosition.BottomCenter, Rubout.Platform.Color.Black, true, true), rig.Network.Banner);
        Assert.Single(AdAdapterTests.Analytics(rig, "show_ads_banner"));
        Assert.Equal(AdsManager.BannerStripHeight, AdsManager.BannerHeight);

        Rubout.Data.DataManager.Instance.UserData!.isRemovedAds = true;
        // No frame runs after the flag is set, so the banner has to go, and its height drop to 0,
        // within the assignment itself.
        Assert.Null(rig.Network.Banner);
        Assert.Equal(0f, AdsManager.BannerHeight);
    }

    [Fact]
    public void The_sdk_key_and_unit_ids_never_reach_the_log()
    {
        using var rig = new AdsRig();
        // Walks through a shown interstitial, a shown rewarded video and an app-open load, so the
        // log holds what each of these writes.
        rig.Inter(userWanted: true);
        rig.Settle();
        rig.Screen.Current!.Close();
        rig.Reward();
        rig.Settle();
        rig.Screen.Current!.Close();
        AppOpenAdManager.Instance.LoadAd();
        rig.Settle();
        var log = string.Join("\n", rig.Host.LogCapture.Entries.Select(e => e.Message));
        Assert.DoesNotContain("test-key", log);
        // The four unit ids given by the rig share this prefix, so one check covers them.
        Assert.DoesNotContain("unit-", log);
        // Shows that the adapter's messages were captured at all; with an empty log the two checks
        // above would pass without proving anything.
        Assert.Contains("[MaxHelper] Init userId:", log);
    }

    [Fact]
    public void The_second_network_fails_every_show_after_the_wait_and_succeeds_at_once_in_the_editor()
    {
        using var rig = new AdsRig(network: AdMobile.SECONDARY);
        rig.Reward();
        // The rewarded show waits its three seconds before it gives up, while the interstitial
        // below is answered inside the call.
        rig.Run(2.9f);
        Assert.Empty(rig.Results);
        rig.Run(0.2f);
        Assert.Equal([AdEvent.Fail], rig.Results);

        rig.Inter(userWanted: true);
        Assert.Equal([AdEvent.Fail, AdEvent.NotAvailable], rig.Results); // nothing is ever ready

        // In the editor the same helper answers Success inside the call, with no wait and no ad.
        // The list is never cleared, so the last check also proves that nothing was reported
        // twice.
        AdsManager.runsInEditor = true;
        IronHelper.ShowInterstitial(rig.Results.Add, "p", "i");
        IronHelper.ShowRewarded(rig.Results.Add, "p", "i");
        Assert.Equal([AdEvent.Fail, AdEvent.NotAvailable, AdEvent.Success, AdEvent.Success], rig.Results);
    }
}
