/*
 * Drives one long test through two launches of the game on a headless host, stepping frames until
 * each expected state appears and pressing the same buttons a player would. The steps depend on
 * each other: each level is won from the state the last one left, and the second launch reads what
 * the first one saved. One scripted ad network and one recording URL opener serve both launches,
 * so their records run across the restart. Times are differences of the host's clock, and event
 * counts come from the level player, cleared between levels.
 */
using System.Numerics;
using Rubout.Core;
using Rubout.Data;
using Rubout.Platform.App;
using Rubout.Platform.Erasing;
using Rubout.Platform.Hosting;
using Rubout.Platform.Rendering;
using Rubout.Platform.Services;
using Rubout.Platform.Services.Ads;
using Rubout.Platform.Settings;
using Rubout.Platform.UI;
using Rubout.Screens;
using Rubout.Services;
using Rubout.UI;

namespace Rubout.Tests.WholeGame;

/// <summary>
/// A player's first sessions in the whole game with the shipped content, every step through the
/// buttons on screen: the first launch, four levels with the tutorials, the free hint, the first
/// battle and its rate popup, the level list, a change of language, and the next launch.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class JourneyTests
{
    private const string StorePage = "https://store.example/rubout";

    /// <summary>
    /// Stands in for the platform's opener, so a store request ends up in a list the test can
    /// compare and no browser opens.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<string> Opened = [];
        public void Open(string url) => Opened.Add(url);
    }

    [Fact]
    public void From_the_first_launch_through_the_first_battle_the_level_list_and_a_new_language_to_the_next_launch()
    {
        var opener = new RecordingOpener();
        var screen = new ScriptedAdPresenter();
        // Declared outside the try block, so it is disposed after the finally block has disposed
        // both hosts that use it.
        using var network = new SimulatedAdNetwork(new SimulatedAdOptions { FillRate = 1, Latency = 0, Seed = 3 }) { Presenter = screen };
        // GameHost keeps this delegate and runs it again on Restart, before the game is built. The
        // opener and network are shared by both runs, while the review service is made anew
        // because it needs that run's own App and MainThread.
        void Services(HeadlessHost h)
        {
            h.Engine.App.UrlOpener = opener;
            h.Engine.App.ReachabilityProbe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
            h.Engine.RegisterService<IStoreReviewService>(new StoreReviewService(h.Engine.App, h.Engine.MainThread, StorePage));
            h.Engine.RegisterService<IMediationService>(network);
            h.Engine.RegisterService<IAppOpenAdService>(network);
        }
        var first = GameHost.Start(services: Services);
        GameHost? second = null;
        try
        {
            var host = first.Host;
            var hud = first.Game.Hud!.Hud;
            var menus = first.Game.Menus!;
            first.StepUntilLoaded();
            // Read directly after the stepping stops, so it marks the frame on which the data
            // arrived; the splash and app-open times below are measured from it.
            var loadedAt = Now(host);

            // ---- The first launch: the splash goes after 3 s, and no app-open ad is asked for.
            var splash = first.Game.Hud!.Splash.GameObject;
            Assert.True(splash.ActiveInHierarchy);
            first.StepPastSplash();
            Assert.InRange(Now(host) - loadedAt, 2.95, 3.1);

            // ---- Level 1: the hand shows the rubbing; rubbing the quilt away wins.
            var p = new LevelPlayer(first);
            p.WaitForLevel("Level_1");
            Assert.True(host.StepUntil(() => hud.hand!.GameObject.ActiveInHierarchy, 180), "no tutorial hand in level 1");
            Assert.False(hud.btnNext!.GameObject.ActiveInHierarchy);
            p.Erase(p.Find<ErasableLayer>("quilt"));
            Assert.Equal(1, p.Count(EventID.FinishLevel));
            // Must run before ClearEvents, because it reads the time of the FinishLevel event.
            // Clearing then lets the next level's count start from zero.
            AssertNextAfterTheWin(p, hud, seconds: 2.5f);
            Assert.False(hud.hand!.GameObject.ActiveInHierarchy);
            p.ClearEvents();
            host.Press(hud.btnNext!);

            // ---- Level 2: the hint is free here; its sprite blinks; then the mound.
            p.WaitForLevel("Level_2");
            Assert.Equal("LEVEL 2", hud.txtCurrentLevel!.Text);
            var hint = p.Find<SpriteRenderer>("hint");
            Assert.True(host.StepUntil(() => hud.hand!.GameObject.ActiveInHierarchy, 180), "the hand did not point at the hint button");
            // The hint has to be invisible before the press, or the alpha check after it would
            // prove nothing.
            Assert.Equal(0f, hint.Color.A);
            host.Press(hud.btnHint!);
            Assert.False(hud.btnHint!.GameObject.ActiveInHierarchy);
            Assert.False(hud.hand!.GameObject.ActiveInHierarchy);
            host.StepSeconds(0.6f);
            Assert.True(hint.Color.A > 0.1f, $"the hint did not show (alpha {hint.Color.A})");
            // The network fills every request, so an empty list shows that the hint asked for no
            // ad, not that none was available.
            Assert.Empty(screen.Shown);
            p.Erase(p.Find<ErasableLayer>("mound"));
            Assert.Equal(1, p.Count(EventID.FinishLevel));
            AssertNextAfterTheWin(p, hud, seconds: 2.5f);
            p.ClearEvents();
            host.Press(hud.btnNext!);

            // ---- Level 3: the tape, the battle; at its end the rate popup (switched on remotely).
            p.WaitForLevel("Level_3");
            Assert.True(first.Game.Data.GameConfig.isShowRate);
            p.Erase(p.Find<ErasableLayer>("tape"));
            // Erasing the tape leads to a battle here, so the test waits for the battle events and
            // expects the next button as soon as the battle has ended.
            Assert.True(host.StepUntil(() => p.Count(EventID.BattleStart) == 1, 120), "no battle");
            Assert.True(host.StepUntil(() => p.Count(EventID.BattleEnd) == 1, 60 * 25), "the battle did not end");
            Assert.True(hud.btnNext!.GameObject.ActiveInHierarchy);
            var rate = menus.Rate;
            Assert.True(host.StepUntil(() => rate.state == UIAnimStatus.IsShow, 120), "no rate popup after the battle");
            // The index counts from zero, so this is the fifth star. The popup then has to hide,
            // open the store page exactly once and store 1 under its key.
            host.Press(rate.starButtons[4]);
            Assert.True(host.StepUntil(() => rate.state == UIAnimStatus.IsHide, 120), "the rate popup stayed");
            host.StepFrames(10);
            Assert.Equal([StorePage], opener.Opened);
            Assert.Equal(1, StoredSettings.GetInt(UIPopupRate.RateKey));
            p.ClearEvents();
            host.Press(hud.btnNext!);

            // ---- Level 4: the kite's string to Nico's hand.
            p.WaitForLevel("Level_4");
            p.Line(new Vector2(-0.7f, 1.38f), new Vector2(1.56f, -1.62f));
            Assert.Equal(1, p.Count(EventID.FinishLevel));
            // The win itself moves the current stage on to 5; the next button has not been
            // pressed.
            Assert.Equal(5, p.Current.level);

            // ---- The level list: 1 to 4 done with their thumbnails, 5 current.
            host.Press(hud.btnListLevel!);
            var list = menus.ListLevel;
            Assert.True(host.StepUntil(() => list.state == UIAnimStatus.IsShow, 120), "the level list did not open");
            var grid = list.mLoopGridView!;
            // The list opens at the current level; the first row is one scroll up.
            grid.ScrollToItem(0);
            host.StepFrames(2);
            // Item i shows level i + 1. The grid can have no item for a cell that is out of view,
            // and the exception then names the index instead of leaving a bare null reference.
            UILevel Cell(int i) => grid.ItemAt(i)?.GetComponent<UILevel>() ?? throw new InvalidOperationException($"cell {i} is not in view");
            for (int i = 0; i < 4; i++)
            {
                var cell = Cell(i);
                Assert.False(cell.selected!.ActiveSelf, $"cell {i + 1} is highlighted");
                Assert.False(cell.iconLock!.ActiveSelf, $"cell {i + 1} is locked");
                // A null extension strips the file ending, so the check holds for any image format
                // and content folder; for i = 0 the path must end in "Thumbnails/level_1".
                Assert.EndsWith($"Thumbnails/level_{i + 1}", Path.ChangeExtension(cell.img!.Image!.Path, null));
                Assert.Equal($"{i + 1}", cell.smallText!.Text);
            }
            Assert.True(Cell(4).selected!.ActiveSelf);
            // The current level's cell shows its own "current" picture instead of a thumbnail, and
            // its number is in text, where the finished cells use smallText.
            Assert.Same(Cell(4).current, Cell(4).img!.Image);
            Assert.Equal("5", Cell(4).text!.Text);

            // ---- Level 2 again, picked from the list.
            p.ClearEvents();
            // Cell 1 is level 2. Replaying it moves the current stage back to 2 but leaves the
            // unlocked stages alone, which the next launch confirms with a highest unlocked stage
            // of 5.
            host.Press(Cell(1).btn!);
            p.WaitForLevel("Level_2");
            Assert.True(host.StepUntil(() => list.state == UIAnimStatus.IsHide, 120), "the level list stayed");
            Assert.Equal(2, p.Current.level);
            Assert.True(host.StepUntil(() => hud.txtQuestion!.GameObject.ActiveInHierarchy, 120));
            var english = hud.txtQuestion!.Text;
            Assert.Equal("Where did the ball go?", english);

            // ---- The language popup through the list's settings: Japanese.
            host.Press(hud.btnListLevel!);
            Assert.True(host.StepUntil(() => list.state == UIAnimStatus.IsShow, 120));
            host.Press(list.btnSetting!);
            var setting = menus.Setting;
            Assert.True(host.StepUntil(() => setting.state == UIAnimStatus.IsShow, 120), "settings did not open");
            host.Press(setting.btnLanguage!);
            var language = menus.Language;
            Assert.True(host.StepUntil(() => language.state == UIAnimStatus.IsShow, 120), "the language popup did not open");
            host.Press(language.languageObjs.Single(e => e.stringLanguage == "Japanese"));
            Assert.Equal("Japanese", LocalizationSetup.Service.CurrentLanguage);
            // Closes the popups in the reverse of the order they were opened, waiting for each to
            // hide before pressing the back button of the one beneath.
            foreach (var (panel, back) in new (UICore, UIButton)[] { (language, language.btnBack!), (setting, setting.btnBack!), (list, list.btnBack!) })
            {
                host.Press(back);
                Assert.True(host.StepUntil(() => panel.state == UIAnimStatus.IsHide, 120), panel.Name + " did not close");
            }
            Assert.NotEqual(english, hud.txtQuestion.Text);
            // A changed text alone could be an empty one or a raw key, so the question must also
            // contain Japanese characters. The level was not reloaded: the open question changed
            // in place.
            Assert.True(IsJapanese(hud.txtQuestion.Text), hud.txtQuestion.Text);
            var japanese = hud.txtQuestion.Text;
            // The call list is shared with the next launch, so it has to be free of this entry
            // here for the later check to mean anything.
            Assert.DoesNotContain(network.Calls, c => c == "load app open");

            // ---- The next launch: progress and language kept, the splash 5 s, the app-open ad at 7.5 s.
            second = first.Restart();
            host = second.Host;
            second.StepUntilLoaded();
            loadedAt = Now(host);
            second.StepPastSplash();
            Assert.InRange(Now(host) - loadedAt, 4.95, 5.1);
            var again = new LevelPlayer(second);
            // The game reopens on the level last selected, not on the highest one unlocked.
            again.WaitForLevel("Level_2");
            Assert.Equal(5, second.Game.Data.StagesAsset!.MaxStageUnlock()!.level);
            Assert.Equal("Japanese", LocalizationSetup.Service.CurrentLanguage);
            var hud2 = second.Game.Hud!.Hud;
            Assert.True(host.StepUntil(() => hud2.txtQuestion!.GameObject.ActiveInHierarchy, 120));
            Assert.Equal(japanese, hud2.txtQuestion!.Text);
            Assert.DoesNotContain(network.Calls, c => c == "load app open");
            // The request must come after the splash has gone: about 5 s for the splash, then some
            // 2.5 s more, both counted from the loaded data.
            Assert.True(host.StepUntil(() => network.Calls.Contains("load app open"), 240), "no app-open ad was asked for");
            Assert.InRange(Now(host) - loadedAt, 7.45, 7.6);
        }
        finally
        {
            // Null when the test failed before the restart.
            second?.Dispose();
            first.Dispose();
        }
    }

    private static double Now(HeadlessHost host) => host.Engine.Clock.RealTime;

    /// <summary>
    /// One character is enough: hiragana or katakana (U+3040 to U+30FF) or a common ideograph
    /// (U+4E00 to U+9FFF). Ideographs alone would also match Chinese, so this tells Japanese from
    /// English only.
    /// </summary>
    private static bool IsJapanese(string text) =>
        text.Any(c => c is >= '\u3040' and <= '\u30FF' or >= '\u4E00' and <= '\u9FFF');

    /// <summary>After a win the tick shows at once, the next button not before <paramref name="seconds"/> but right then.</summary>
    private static void AssertNextAfterTheWin(LevelPlayer p, UIIngame hud, float seconds)
    {
        var host = p.Game.Host;
        // Call this right after the win, before any frame is stepped, since the tick is expected
        // at once; without a recorded FinishLevel event the value access throws.
        var won = p.TimeOf(EventID.FinishLevel)!.Value;
        Assert.True(hud.tick!.ActiveInHierarchy);
        Assert.False(hud.btnNext!.GameObject.ActiveInHierarchy);
        Assert.True(host.StepUntil(() => hud.btnNext.GameObject.ActiveInHierarchy, 300), "no next button");
        // Allows for whole frames: with 2.5 seconds the button must appear between 2.45 and 2.6
        // seconds after the win.
        Assert.InRange(p.Now - won, seconds - 0.05f, seconds + 0.1f);
        Assert.False(hud.tick.ActiveInHierarchy);
    }
}
