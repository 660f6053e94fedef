/*
 * Checks the timing of the splash and how the screen orchestrator answers posted events, on the
 * built game inside a `ScreenRig`. A test starts its own rig, prepares a state by unlocking
 * levels, setting fields or posting events, and then reads panel states, ad requests and recorded
 * posts. Time moves only when the rig is stepped, so the checks can sit just before and just after
 * a deadline.
 */
using Rubout.Core;
using Rubout.Data;
using Rubout.Platform.Figures;
using Rubout.Platform.Resources;
using Rubout.Screens;
using Rubout.UI;
using static Rubout.Tests.Screens.ScreenRig;

namespace Rubout.Tests.Screens;

/// <summary>Screen orchestration and the splash in the built game.</summary>
[Collection(HostCollection.Name)]
public sealed class ScreensTests
{
    [Fact]
    public void The_splash_goes_after_3_s_on_the_first_launch_and_after_5_s_later_when_the_app_open_ad_follows_at_7_5_s()
    {
        using var rig = Start();
        var splash = rig.Parts.Splash;
        Assert.Equal(0, rig.Game.Host.Settings.GetInt("isFirstOpen", 1));
        rig.Step(2.9f);
        Assert.True(Shown(splash));
        rig.Step(0.2f);
        Assert.False(Shown(splash));
        // Brings the clock to 9.1 s, beyond the 7.5 s at which a later launch asks for the ad; the
        // first launch must not ask at all.
        rig.Step(6f);
        Assert.Equal(0, rig.Ads.AppOpenRequests);

        rig.Restart();
        rig.Game.StepUntilLoaded();
        splash = rig.Parts.Splash;
        rig.Step(4.9f);
        Assert.True(Shown(splash));
        rig.Step(0.2f);
        Assert.False(Shown(splash));
        rig.Step(2.2f);     // 7.3 s
        Assert.Equal(0, rig.Ads.AppOpenRequests);
        // 7.3 s plus 0.3 s gives 7.6 s, the first look past the 7.5 s mark.
        rig.Step(0.3f);
        Assert.Equal(1, rig.Ads.AppOpenRequests);
    }

    [Fact]
    public void The_splash_switches_once_per_interval_keeps_the_remainder_and_keeps_its_character_with_nobody_to_pick()
    {
        using var rig = Start(load: false);
        var splash = rig.Parts.Splash;
        Assert.Equal(4, splash.listAsset.Count);
        Assert.All(splash.listAsset, data => Assert.True(data.HasAnimation(UISplash.IdleAnimation)));
        Assert.Same(splash.listAsset[0], splash.anim!.SkeletonData);
        splash.pick = _ => 2;
        // One single frame of 3.5 s against an interval of 3 s: the character switches once, to
        // the picked index 2, and 0.5 s is carried over.
        rig.Game.Host.Step(3.5f);
        Assert.Same(splash.listAsset[2], splash.anim.SkeletonData);
        Assert.Equal(0.5f, splash.deltaTime, 3);
        Assert.Equal(UISplash.IdleAnimation, splash.anim.AnimationState[0]!.Animation.Name);

        var shown = splash.anim.SkeletonData;
        splash.listAsset.Clear();
        // The carried 0.5 s plus 3 s passes the interval again and leaves 0.5 s. With the list
        // empty the clock still runs on, but the shown character stays.
        rig.Game.Host.Step(3f);
        Assert.Same(shown, splash.anim.SkeletonData);
        Assert.Equal(0.5f, splash.deltaTime, 3);
    }

    /// <summary>
    /// The columns are: level 11 unlocked, device online, countdown before, expected reports,
    /// countdown after. A countdown of 1 runs out and restarts at 3, while 3 merely drops to 2. The
    /// last column is not read for the locked row, whose countdown must stay as it was.
    /// </summary>
    [Theory]
    [InlineData(false, true, 1, 0, 3)]   // level 11 locked: the countdown rests
    [InlineData(true, true, 1, 0, 3)]    // online: nothing posted, the countdown starts again
    [InlineData(true, false, 1, 1, 3)]   // offline: the popup is called for
    [InlineData(true, false, 3, 0, 2)]
    public void Every_third_level_load_past_level_11_checks_the_connection(bool unlocked, bool online, int countdown, int reports, int after)
    {
        using var rig = Start(offline: !online);
        rig.PlayLevel(unlocked ? 11 : 10);
        // Set after `PlayLevel`, because that call posts `InitLevel` itself and could already move
        // the countdown.
        rig.Screens.countdownCheckInternet = countdown;
        rig.Posts.Clear();
        rig.Post(EventID.InitLevel);
        Assert.Equal(reports, rig.Count(EventID.InternetConnection));
        Assert.Equal(unlocked ? after : countdown, rig.Screens.countdownCheckInternet);
    }

    [Fact]
    public void Connectivity_reports_start_the_ads_or_load_them_and_the_focus_check_finds_the_way_back()
    {
        using var rig = Start();
        rig.Post(EventID.InternetConnection, true);
        Assert.Equal(["init"], rig.Ads.Requests);
        // The first report called `Init`, which set `IsInit` on the double; the same report now
        // leads to loading both ad kinds instead.
        rig.Post(EventID.InternetConnection, true);
        Assert.Equal(["init", "inter-load", "reward-load"], rig.Ads.Requests);

        // A lost connection makes the next focus change look again; online, it reports the way back.
        rig.Post(EventID.InternetConnection, false);
        Assert.False(rig.Screens.internetConnection);
        rig.Posts.Clear();
        rig.Game.Host.Engine.Focus(true);
        Assert.Equal([true], rig.Posts.Where(p => p.Id == EventID.InternetConnection).Select(p => p.Payload));
        Assert.True(rig.Screens.internetConnection);
        // With the connection known to be back, another focus change must not look again, so the
        // single report from before remains the only one.
        rig.Game.Host.Engine.Focus(false);
        Assert.Single(rig.Posts, p => p.Id == EventID.InternetConnection);
    }

    [Theory]
    [InlineData(4, false, true)]
    [InlineData(5, false, false)]
    [InlineData(4, true, false)]
    public void The_rate_popup_is_offered_after_the_battle_of_its_level_unless_the_player_rated(int level, bool rated, bool offered)
    {
        // With `showRateLevel` at 3 the offer comes after the battle of level 4 and not after
        // level 5.
        using var rig = Start(config: new GameConfig { showRateLevel = 3, isShowRate = true });
        var rate = rig.Game.Game.Menus!.Rate;
        // Stored before the battle ends, so the check made for the offer already finds the earlier
        // rating.
        if (rated) rig.Game.Host.Settings.SetInt("rate", 1);
        rig.PlayLevel(level);
        rig.Post(EventID.BattleEnd);
        rig.Game.Host.Step();
        Assert.Equal(UIAnimStatus.IsHide, rate.state);
        rig.Step(1.5f);   // offered half a second after the battle, then it slides in
        Assert.Equal(offered ? UIAnimStatus.IsShow : UIAnimStatus.IsHide, rate.state);
    }

    [Fact]
    public void A_disabled_orchestrator_hears_none_of_its_events()
    {
        using var rig = Start();
        var list = rig.Game.Game.Menus!.ListLevel;
        rig.Game.Host.Step();
        rig.Screens.Enabled = false;
        rig.Post(EventID.ShowListLevel);
        // When enabled, this report would start the ads, so an empty request list shows that the
        // event was not heard.
        rig.Post(EventID.InternetConnection, true);
        rig.Step(0.5f);
        Assert.Equal(UIAnimStatus.IsHide, list.state);
        Assert.Empty(rig.Ads.Requests);
        rig.Screens.Enabled = true;
        // Repeating the same post and the same wait now opens the list, so the silence before came
        // from the disabled state and not from too short a wait.
        rig.Post(EventID.ShowListLevel);
        rig.Step(0.5f);
        Assert.Equal(UIAnimStatus.IsShow, list.state);
    }
}
