/*
 * Covers app-open ads on return to the game, the ways out of an ad that must end the freeze, and
 * the on-screen cards that present ads on the desktop. Away plays a trip out of the game by
 * pausing the host, moving the rig's clock and resuming. The first two groups present ads through
 * the rig's scripted screen, whose CanPresent switch makes displays fail, while AdCardTests
 * attaches the real overlay and drives it with clicks and keys. An app-open ad needs one earlier
 * ShowAdIfAvailable call to load it, so tests make that call before going away.
 */
using Rubout.Ads;
using Rubout.Audio;
using Rubout.Data;

namespace Rubout.Tests.Ads;

[Collection(HostCollection.Name)]
public sealed class AppOpenAndFreezeTests
{
    /// <summary>
    /// The clock has to move between the two Pause calls, as the time away is what passes between
    /// leaving and returning. Settle then lets a shown ad's events be handled.
    /// </summary>
    private static void Away(AdsRig rig, int seconds)
    {
        rig.Host.Pause(true);
        rig.Now = rig.Now.AddSeconds(seconds);
        rig.Host.Pause(false);
        rig.Settle();
    }

    /// <summary>
    /// The time needed lies above 10 s and at most 30 s. Removed ads do not stop this kind, but the
    /// isShowAOA setting does.
    /// </summary>
    [Theory]
    [InlineData("away 10 s", false)]
    [InlineData("away 30 s", true)]
    [InlineData("away 30 s for an interstitial", false)]
    [InlineData("away 30 s with app-open ads switched off", false)]
    [InlineData("away 30 s with ads removed", true)]
    public void Returning_shows_an_app_open_ad_only_after_long_enough_away_and_not_from_our_own_ad(string situation, bool shows)
    {
        using var rig = new AdsRig();
        AppOpenAdManager.Instance.ShowAdIfAvailable(); // the first call of a run only loads
        rig.Settle();
        // Nothing may be shown yet but an ad must be held, otherwise the cases expecting no ad
        // would pass merely because none was loaded.
        Assert.Empty(rig.Screen.Shown);
        Assert.NotNull(AppOpenAdManager.Instance.ad);

        if (situation.Contains("interstitial")) AdsManager.isShowCheckAOA = true;
        if (situation.Contains("switched off")) DataManager.Instance.GameConfig.isShowAOA = false;
        if (situation.Contains("removed")) DataManager.Instance.UserData!.isRemovedAds = true;
        Away(rig, situation.Contains("10") ? 10 : 30);

        Assert.Equal(shows, rig.Screen.Shown.Any(a => a.Format == Rubout.Platform.Services.Ads.AdFormat.AppOpen));
        // A return leaves the flag false in each case, whether it was set before or not, so a
        // stale one cannot block a later return.
        Assert.False(AdsManager.isShowCheckAOA);
        if (!shows) return;
        Assert.Equal(0f, rig.TimeScale);
        Assert.Equal("_success", AdAdapterTests.Analytics(rig, "ads_open_app").Single()["AdsStatus"]);
        rig.Screen.Current!.Close();
        rig.Settle();
        Assert.Equal(1f, rig.TimeScale);
        Assert.NotNull(AppOpenAdManager.Instance.ad); // the next one is loaded
        Assert.False(AppOpenAdManager.Instance.isShowingAd);
    }

    [Fact]
    public void The_skip_after_our_own_ad_holds_for_one_return_only()
    {
        using var rig = new AdsRig();
        AppOpenAdManager.Instance.ShowAdIfAvailable();
        rig.Settle();
        AdsManager.isShowCheckAOA = true;
        Away(rig, 30);
        Assert.Empty(rig.Screen.Shown);
        // The first return used up the flag, so the same 30 s away now shows the ad that was
        // loaded at the start.
        Away(rig, 30);
        Assert.Single(rig.Screen.Shown);
    }

    /// <summary>
    /// The words steer the test: they choose the kind of ad, whether it can be displayed and how it
    /// ends. A new path has to fit the StartsWith and Contains checks below, or it runs as an
    /// app-open case.
    /// </summary>
    public static TheoryData<string> Paths => new()
    {
        "interstitial closed", "interstitial fails to display", "interstitial clicked then closed",
        "reward granted then closed", "rewarded closed early", "rewarded fails to display",
        "interstitial load fails while shown", "app-open dismissed", "app-open fails to present",
        "window closes during an interstitial", "window closes during a rewarded video", "window closes during an app-open ad",
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void No_way_out_of_an_ad_leaves_the_game_frozen_or_the_music_paused(string path)
    {
        using var rig = new AdsRig(music: true);
        var music = rig.Music!;
        if (path.Contains("fails to display")) rig.Screen.CanPresent = false;
        if (path.StartsWith("interstitial") || path.Contains("an interstitial")) rig.Inter(userWanted: true);
        else if (path.StartsWith("re") || path.Contains("rewarded")) rig.Reward();
        else
        {
            AppOpenAdManager.Instance.ShowAdIfAvailable();
            rig.Settle();
            // Turned off after the ad has loaded and before the return that tries to show it, so
            // the failure comes from presenting and not from loading.
            if (path.Contains("fails to present")) rig.Screen.CanPresent = false;
            Away(rig, 30);
        }
        rig.Settle();
        var ad = rig.Screen.Current;
        // Display failures are already over after Settle and have thawed the game, so there is no
        // frozen state to check. The load failure path is left out by the same word, though its ad
        // is up.
        if (!path.Contains("fails"))
        {
            Assert.NotNull(ad);
            Assert.Equal(0f, rig.TimeScale);
            Assert.False(music.IsPlaying);
        }

        if (path.StartsWith("window"))
        {
            // Quits with the ad still open and no Close from the player, so shutting down has to
            // release the freeze by itself.
            rig.Host.Quit();
        }
        else
        {
            if (path.Contains("clicked")) ad!.Clicked();
            if (path.Contains("granted")) ad!.GrantReward();
            // Ends the freeze by the load failure alone: the ad is not closed afterwards, because
            // the path contains "fails".
            if (path.Contains("load fails")) MaxHelper.instance!.InterOnLoadFailed("unit");
            if (!path.Contains("fails")) ad!.Close();
            rig.Settle();
        }

        Assert.Equal(1f, Rubout.Platform.Engine.Current.Clock.TimeScale);
        Assert.False(AdFreeze.IsFrozen);
        if (!path.StartsWith("window")) Assert.True(music.IsPlaying); // closing the window ends the player with everything else
    }
}

/// <summary>
/// Uses the real card overlay in place of the scripted screen, so the open ad is read from
/// cards.Current and not from rig.Screen.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class AdCardTests
{
    [Fact]
    public void The_cards_take_every_press_close_after_their_countdown_and_ask_before_a_reward_is_lost()
    {
        using var rig = new AdsRig();
        var cards = Rubout.Desktop.Ads.AdCardOverlay.Attach(rig.Host.Engine)!;
        var presses = 0;
        // Builds a button stretched over a whole canvas under the cards. If the card's shade let a
        // press through, the count would rise.
        var kit = new Rubout.Platform.Scene.GameObject("Game UI");
        kit.AddComponent<Rubout.Platform.UI.UICanvas>();
        var under = new Rubout.Platform.Scene.GameObject("Under");
        under.Transform.SetParent(kit.Transform, false);
        under.AddComponent<Rubout.Platform.UI.UIRect>().Stretch();
        under.AddComponent<Rubout.Platform.UI.UIImage>();
        under.AddComponent<Rubout.Platform.UI.UIButton>().OnClick.AddListener(() => presses++);

        rig.Inter(userWanted: true);
        rig.Settle();
        // Centred across the width but at a tenth of the height, away from the middle of the card.
        var centre = new System.Numerics.Vector2(rig.Host.Engine.Display.Width / 2f, rig.Host.Engine.Display.Height * 0.1f);
        rig.Host.Click(centre);
        Assert.Equal(0, presses); // the shade has it
        Assert.Equal(0f, rig.TimeScale);

        // Each press is held for one frame and then released, so the frame sees it and the next
        // press counts as a new one. This first one comes before the countdown ends and must not
        // close the card; the one after another 3.1 s does.
        rig.Host.KeyDown(Rubout.Platform.Input.Key.Escape);
        rig.Host.Step(0.1f);
        rig.Host.KeyUp(Rubout.Platform.Input.Key.Escape);
        Assert.NotNull(cards.Current); // too early to close
        rig.Host.StepSeconds(3.1f, 0.1f);
        rig.Host.KeyDown(Rubout.Platform.Input.Key.Escape);
        rig.Host.Step(0.1f);
        rig.Host.KeyUp(Rubout.Platform.Input.Key.Escape);
        rig.Settle();
        Assert.Null(cards.Current);
        Assert.Equal(1f, rig.TimeScale);

        rig.Reward();
        rig.Settle();
        rig.Host.KeyDown(Rubout.Platform.Input.Key.Escape); // asks first
        rig.Host.Step(0.1f);
        rig.Host.KeyUp(Rubout.Platform.Input.Key.Escape);
        // Runs 7 s with the question open. The card must stay up without granting the reward, so
        // time spent on the question does not count as watching.
        rig.Host.StepSeconds(7f, 0.1f);
        Assert.False(cards.Current!.RewardGranted); // no reward while asking
        // The one result is the Success of the interstitial shown earlier; the rewarded video has
        // added none.
        Assert.Single(rig.Results);
    }

    [Fact]
    public void The_banner_text_follows_a_language_change_while_it_is_up()
    {
        using var rig = new AdsRig();
        var cards = Rubout.Desktop.Ads.AdCardOverlay.Attach(rig.Host.Engine)!;
        var service = Rubout.Data.LocalizationSetup.Service;
        service.SetLanguage("English");
        rig.Settle();
        rig.Host.StepFrames(2);
        // The search includes inactive objects, so a hidden banner would be found too; the next
        // check makes sure it is really up.
        var text = cards.GetComponentsInChildren<Rubout.Platform.UI.UILabel>(true).Single(l => l.Name == "Text" && l.Transform.Parent?.Name == "Plate");
        Assert.True(text.GameObject.ActiveInHierarchy);
        Assert.Equal("New riddles every week", text.Text);

        service.SetLanguage("French");
        rig.Host.Step();
        // The same label object must change within one frame. The literal text shows that a French
        // entry exists, which the comparison with Translate alone would not, as both sides could
        // fall back alike.
        Assert.Equal("De nouvelles énigmes chaque semaine", text.Text);
        Assert.Equal(service.Translate("Ads_Promo_Weekly"), text.Text);
    }
}
