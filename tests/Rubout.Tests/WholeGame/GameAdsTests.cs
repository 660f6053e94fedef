using Rubout.Ads;
using Rubout.Audio;
using Rubout.Core;
using Rubout.Data.Content;
using Rubout.Platform.App;
using Rubout.Platform.Erasing;
using Rubout.Platform.Hosting;
using Rubout.Platform.Rendering;
using Rubout.Platform.Services.Ads;
using Rubout.Platform.Time;
using Rubout.Screens;

namespace Rubout.Tests.WholeGame;

/// <summary>
/// Ads in the whole game as the builder assembles it, on the house network with a scripted
/// screen: what a hint costs late in the game, and the interstitial between levels. The stages
/// beyond the shipped levels open the fallback level (Level_1's quilt), so any of them can be won.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class GameAdsTests
{
    private sealed class Game : IDisposable
    {
        public readonly ScriptedAdPresenter Screen = new();
        public readonly SimulatedAdNetwork Network;
        public readonly GameHost Host;
        public readonly LevelPlayer Player;
        public DateTime Now = new(2030, 1, 1, 12, 0, 0);

        /// <summary>A game of 25 stages, 1 to <paramref name="current"/> unlocked and <paramref name="current"/> selected.</summary>
        public Game(int current)
        {
            Network = new SimulatedAdNetwork(new SimulatedAdOptions { FillRate = 1, Latency = 0, Seed = 5 }) { Presenter = Screen };
            Host = GameHost.Start(content: () => Content(current), services: h =>
            {
                h.Engine.App.ReachabilityProbe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
                h.Engine.RegisterService<IMediationService>(Network);
                h.Engine.RegisterService<IAppOpenAdService>(Network);
                AdsManager.Now = () => Now;
            });
            Host.StepUntilLoaded();
            Host.StepPastSplash();
            Player = new LevelPlayer(Host);
            Player.WaitForLevel("Level_1");
            Assert.Equal(current, Player.Current.level);
            Settle();
            Assert.True(Network.IsRewardedAdReady(MaxHelper.RewardUnitId), "no rewarded video loaded");
            Assert.True(Network.IsInterstitialReady(MaxHelper.InterUnitId), "no interstitial loaded");
        }

        private static GameContent Content(int current)
        {
            var content = GameHost.Stages(25);
            foreach (var catalogue in new[] { content.stagesAsset!, content.stagesAsset2! })
                foreach (var stage in catalogue.list)
                {
                    // No template has this name: every stage opens the fallback, Level_1.
                    stage.name = "Stage_" + stage.level;
                    stage.isUnlocked = stage.level <= current;
                    stage.isSelected = stage.level == current;
                }
            return content;
        }

        public UIIngame Hud => Host.Game.Hud!.Hud;
        public HeadlessHost H => Host.Host;
        public bool MusicPlaying => MusicManager.AudioSourceReal is { IsPlaying: true };

        /// <summary>Lets the network's answers (from its own thread) reach the game, a few frames.</summary>
        public void Settle(int frames = 4)
        {
            for (int i = 0; i < frames; i++)
            {
                Assert.True(Network.WaitIdle());
                H.Step();
            }
        }

        /// <summary>Wins the live level and waits until the next button is offered.</summary>
        public void Win()
        {
            Player.ClearEvents();
            Player.Erase(Player.Find<ErasableLayer>("quilt"));
            Assert.Equal(1, Player.Count(EventID.FinishLevel));
            Assert.True(H.StepUntil(() => Hud.btnNext!.GameObject.ActiveInHierarchy, 300), "no next button");
            Settle();
        }

        public void Next()
        {
            H.Press(Hud.btnNext!);
            Assert.True(H.StepUntil(() => Player.Loader.levelInstance is { currentLevelData: not null } && !Hud.btnNext!.GameObject.ActiveInHierarchy));
            Settle();
        }

        /// <summary>The ad on screen froze the game and the music; it ends as <paramref name="end"/> says and all runs again.</summary>
        public void EndAd(AdPresentation ad, Action<AdPresentation> end)
        {
            Assert.Equal(0f, GameTime.TimeScale);
            Assert.False(MusicPlaying, "the music played on under the ad");
            end(ad);
            Settle();
            Assert.Equal(1f, GameTime.TimeScale);
            Assert.True(MusicPlaying, "the music stayed paused after the ad");
        }

        public void Dispose()
        {
            Host.Dispose();
            Network.Dispose();
        }
    }

    [Theory]
    [InlineData(20, AdFormat.Interstitial)]
    [InlineData(21, AdFormat.Rewarded)]
    [InlineData(24, AdFormat.Rewarded)]
    public void A_late_hint_costs_an_interstitial_before_level_21_and_a_rewarded_video_from_it_on_and_then_the_hints_blink(int level, AdFormat format)
    {
        using var g = new Game(level);
        var hint = g.Player.Find<SpriteRenderer>("hint");
        Assert.True(g.MusicPlaying);

        g.H.Press(g.Hud.btnHint!);
        g.Settle();
        var ad = Assert.Single(g.Screen.Shown);
        Assert.Equal(format, ad.Format);
        Assert.Equal("hint_" + level, ad.Placement);
        Assert.False(g.Hud.btnHint!.GameObject.ActiveSelf);
        g.H.StepSeconds(0.5f);
        // An interstitial pays when it is on screen; a rewarded video only at its end.
        if (format == AdFormat.Rewarded) Assert.Equal(0f, hint.Color.A);

        g.EndAd(ad, a => { a.GrantReward(); a.Close(); });
        var alphas = new List<float>();
        for (int i = 0; i < 90; i++)
        {
            g.H.Step();
            alphas.Add(hint.Color.A);
        }
        Assert.True(alphas.Max() - alphas.Min() > 0.3f, $"the hint does not blink (alpha {alphas.Min():0.00} to {alphas.Max():0.00})");
        Assert.False(g.Hud.btnHint.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_rewarded_hint_closed_early_gives_nothing_and_the_game_runs_on()
    {
        using var g = new Game(21);
        var hint = g.Player.Find<SpriteRenderer>("hint");
        g.H.Press(g.Hud.btnHint!);
        g.Settle();
        g.EndAd(Assert.Single(g.Screen.Shown), a => a.Close());
        g.H.StepSeconds(1f);
        Assert.Equal(0f, hint.Color.A);
        Assert.False(AdsManager.latestAdsIsReward);
        Assert.Equal(2, g.Network.Calls.Count(c => c == "load rewarded"));   // the next one is on its way
        // The hint can be asked for again.
        Assert.True(g.Hud.btnHint!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_first_interstitial_between_levels_follows_the_win_of_level_5_and_the_next_waits_for_the_interval()
    {
        using var g = new Game(4);
        var interval = Rubout.Data.DataManager.Instance.GameConfig.timePlayToShowAds;

        // Level 4 won: the current stage is level 5, below the threshold.
        g.Win();
        Assert.Empty(g.Screen.Shown);
        g.Next();

        // Level 5 won: the current stage is level 6; the interstitial comes with the next button.
        g.Win();
        Assert.Equal(6, g.Player.Current.level);
        var first = Assert.Single(g.Screen.Shown);
        Assert.Equal(AdFormat.Interstitial, first.Format);
        Assert.Equal("level_5", first.Placement);
        g.EndAd(first, a => a.Close());
        g.Next();

        // Level 6 won a moment later: within the interval, no interstitial.
        g.Now = g.Now.AddSeconds(interval - 1);
        g.Win();
        Assert.Single(g.Screen.Shown);
        g.Next();

        // Level 7 won once the interval has passed: the second one.
        g.Now = g.Now.AddSeconds(2);
        g.Win();
        Assert.Equal(2, g.Screen.Shown.Count);
        Assert.Equal("level_7", g.Screen.Shown[1].Placement);
        g.EndAd(g.Screen.Shown[1], a => { a.Clicked(); a.Close(); });
    }
}
