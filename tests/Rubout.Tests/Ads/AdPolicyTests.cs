/*
 * Checks the rules that AdsManager applies before a request reaches an ad network: level, time
 * since the last ad, the skip after a hint ad, removed ads and the connection. Tests set the
 * level, flags and wall clock through AdsRig, make a request with Inter or Reward, and read the
 * answers that the rig collects in Results and Statuses. Interstitials are subject to the policy
 * unless the user asked for them, while rewarded videos pass most of it. The interval is measured
 * on the rig's clock, Now, which moves just when a test sets it, and not on game time.
 */
using Rubout.Ads;
using Rubout.Data;

namespace Rubout.Tests.Ads;

[Collection(HostCollection.Name)]
public sealed class AdPolicyTests
{
    /// <summary>
    /// The text is more than a label: the test looks for "none ready", the prefix "wanted" and the
    /// leading "19" in it, and matches the rest in the switch. Rewording a case can change what it
    /// sets up.
    /// </summary>
    public static TheoryData<string, AdEvent> InterstitialCases => new()
    {
        { "level 6, first of the run", AdEvent.Success },
        { "level 5", AdEvent.NotTimeToShow },
        { "19 s after the last close", AdEvent.NotTimeToShow },
        { "21 s after the last close", AdEvent.Success },
        { "right after a hint ad", AdEvent.NotTimeToShow },
        { "the one after the skipped one", AdEvent.Success },
        { "ads removed", AdEvent.NotTimeToShow },
        { "wanted, skipping every rule", AdEvent.Success },
        { "wanted, none ready", AdEvent.NotAvailable },
    };

    [Theory]
    [MemberData(nameof(InterstitialCases))]
    public void Interstitial_requests_follow_the_policy(string situation, AdEvent expected)
    {
        using var rig = new AdsRig(fill: situation.Contains("none ready") ? 0 : 1);
        // Level 6 passes the level rule, so a case that changes one thing afterwards shows the
        // effect of that thing alone. Two cases have no branch below and use this state as it is.
        rig.Level(6);
        var wanted = situation.StartsWith("wanted", StringComparison.Ordinal);
        switch (situation)
        {
            case "level 5": rig.Level(5); break;
            case "19 s after the last close" or "21 s after the last close":
                // A Close status stamps the last ad time with the rig's clock. The rig sets the
                // interval to 20 s, so a request 19 s later is refused and one 21 s later is
                // allowed.
                AdsManager.SetStatus(AdType.Interstitial, AdEvent.Close);
                rig.Now = rig.Now.AddSeconds(situation.StartsWith("19") ? 19 : 21);
                break;
            case "right after a hint ad": AdsManager.latestAdsIsReward = true; break;
            case "the one after the skipped one":
                AdsManager.latestAdsIsReward = true;
                // This first request is refused and uses up the skip flag. Its answer is cleared
                // so that the check at the end sees just the second request.
                rig.Inter();
                Assert.Equal([AdEvent.NotTimeToShow], rig.Results);
                rig.Results.Clear();
                break;
            case "ads removed": DataManager.Instance.UserData!.isRemovedAds = true; break;
            case "wanted, skipping every rule":
                // Sets up four reasons to refuse at once: a low level, removed ads, a hint ad just
                // before and an ad closed this very moment. A wanted request has to pass them
                // together.
                rig.Level(1);
                DataManager.Instance.UserData!.isRemovedAds = true;
                AdsManager.latestAdsIsReward = true;
                AdsManager.SetStatus(AdType.Interstitial, AdEvent.Close);
                break;
        }

        rig.Inter(wanted, "hint_3");
        rig.Settle();

        Assert.Equal([expected], rig.Results);
        // Expected true for refused requests too, so after an interstitial request this flag does
        // not tell whether an ad is on screen.
        Assert.True(AdsManager.isAdShowing);
        var shown = rig.Screen.Shown.Count;
        Assert.Equal(expected == AdEvent.Success ? 1 : 0, shown);
        if (expected == AdEvent.NotAvailable)
            Assert.Contains((AdType.Interstitial, AdEvent.NotAvailable, "hint_3"), rig.Statuses);
        if (situation == "wanted, skipping every rule") Assert.True(AdsManager.latestAdsIsReward); // left for the next policy request
    }

    [Fact]
    public void The_interval_runs_from_the_display_and_again_from_the_close()
    {
        using var rig = new AdsRig();
        rig.Level(6);
        rig.Inter();
        rig.Settle();
        Assert.Equal(rig.Now, AdsManager.LastTimeShowAd);
        Assert.Equal(1, AdsManager.TotalSuccess);

        // Moves the clock between display and close, so the two stamps differ and the second check
        // fails unless the close writes its own.
        rig.Now = rig.Now.AddSeconds(30);
        rig.Screen.Current!.Close();
        rig.Settle();
        Assert.Equal(rig.Now, AdsManager.LastTimeShowAd);
    }

    [Fact]
    public void Rewarded_videos_offline_answer_NotInternet_at_once_without_asking_the_network()
    {
        using var rig = new AdsRig();
        // The connection goes after setup, so the loads were made online and the request itself
        // has to notice the loss. Results are read without Settle, which proves that the answer
        // comes inside the call.
        rig.Offline = true;
        var showsBefore = rig.Calls("show rewarded");

        rig.Reward();

        Assert.Equal([AdEvent.NotInternet], rig.Results);
        Assert.Contains((AdType.VideoReward, AdEvent.NotInternet, "hint_21"), rig.Statuses);
        Assert.Equal(showsBefore, rig.Calls("show rewarded"));
        Assert.Contains("Connection Error - Failed to connect to server. Please check your internet connection and try again!", rig.Host.LogCapture.Lines(Rubout.Platform.Logging.LogLevel.Info));
    }

    [Fact]
    public void Rewarded_videos_ignore_level_interval_and_removed_ads()
    {
        using var rig = new AdsRig();
        rig.Level(1);
        DataManager.Instance.UserData!.isRemovedAds = true;
        AdsManager.SetStatus(AdType.Interstitial, AdEvent.Close);

        rig.Reward();
        rig.Settle();
        // A rewarded video reports Success for the reward, not for being displayed. The ad is not
        // closed here, yet isAdShowing must already be false.
        rig.Screen.Current!.GrantReward();
        rig.Settle();

        Assert.Equal([AdEvent.Success], rig.Results);
        Assert.False(AdsManager.isAdShowing);
    }

    [Fact]
    public void Without_the_policy_component_requests_report_NotAvailable_and_statuses_are_dropped()
    {
        using var rig = new AdsRig();
        // Without the component the static entry points still have to answer the caller, so game
        // code waiting for a result is not left hanging.
        AdsManager.instance!.GameObject.Destroy();
        rig.Host.Step();

        rig.Inter();
        rig.Reward();
        AdsManager.SetStatus(AdType.Interstitial, AdEvent.Close, "x");

        Assert.Equal([AdEvent.NotAvailable, AdEvent.NotAvailable], rig.Results);
        Assert.DoesNotContain(rig.Statuses, s => s.Placement == "x");
        // Three calls are made above, but two error lines are expected, the same number as the
        // show requests.
        Assert.Equal(2, rig.Host.LogCapture.Lines(Rubout.Platform.Logging.LogLevel.Error).Count(l => l == "[AdsManager] NULL"));
    }
}
