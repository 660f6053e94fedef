/*
 * Starts the game through ScreenRig, loads a level, posts events or clicks buttons, and advances
 * time by hand. The tests then read which HUD objects are shown, which ads were requested and
 * which events went over the bus. Waits are checked from both sides, with one step ending just
 * before the expected moment and one just after. Later tests cover the keys, with and without a
 * full-screen ad, the question bubble as drawn pixels, screenshots and the feel of a button. The
 * final one calls QuestionKey directly and needs no game.
 */
using Rubout.Ads;
using System.Numerics;
using Rubout.Core;
using Rubout.Data;
using Rubout.Platform.Input;
using Rubout.Platform.Services;
using Rubout.Platform.UI;
using Rubout.Screens;
using static Rubout.Tests.Screens.ScreenRig;

namespace Rubout.Tests.Screens;

/// <summary>The in-level HUD in the built game, driven through the bus and the keys as the level and the player would.</summary>
[Collection(HostCollection.Name)]
public sealed class HudTests
{
    // A won level as the HUD reads it: by the level's own field name.
#pragma warning disable IDE1006
    private sealed record Battle(bool isBattle);
#pragma warning restore IDE1006

    /// <summary>
    /// Reads back the analytics the game wrote to its data folder and flattens each event whose
    /// name starts with the prefix into one line, such as "ads_inter AdsStatus=_fail
    /// AdsPosition=hint_20", so that a test can compare plain strings.
    /// </summary>
    private static string[] Sent(ScreenRig rig, string prefix) =>
        AnalyticsFile.Read(rig.Game.Host.DataPath).Where(e => e.Name.StartsWith(prefix, StringComparison.Ordinal))
            .Select(e => e.Name + string.Concat(e.Parameters.Select(p => $" {p.Name}={p.Value}"))).ToArray();

    [Fact]
    public void A_win_shows_the_tick_for_a_second_then_the_next_button_and_InitLevel_resets_it_all()
    {
        using var rig = Start();
        rig.PlayLevel(4);
        var hud = rig.Hud;
        Assert.Equal("LEVEL 4", hud.txtCurrentLevel!.Text);
        Assert.True(Shown(hud.btnHint));
        Assert.False(Shown(hud.btnNext));

        rig.Post(EventID.FinishLevel, new Battle(false));
        Assert.True(Shown(hud.tick));
        Assert.False(Shown(hud.btnHint));
        // The tick is still there at 0.95 s and gone at 1.05 s, which brackets its one second.
        rig.Step(0.95f);
        Assert.True(Shown(hud.tick));
        rig.Step(0.1f);
        Assert.False(Shown(hud.tick));
        rig.Step(1.35f);   // 2.4 s after the win
        Assert.False(Shown(hud.btnNext));
        Assert.Empty(rig.Ads.Requests);
        // Now 2.55 s after the win. The button and the interstitial request arrive together, so
        // neither may show up in the checks before this step.
        rig.Step(0.15f);
        Assert.True(Shown(hud.btnNext));
        // A request is recorded as one string with the kind of ad, the position and the level. The
        // interstitial after a win ends in "policy", the one behind the hint button in "wanted".
        Assert.Equal(["inter level_4 4 policy"], rig.Ads.Requests);
        Assert.False(rig.Ads.IsAdShowing);

        // The next button loads the level that is current and puts the HUD back.
        var loads = rig.Count(EventID.InitLevel);
        // The count was taken just before the click because loading the level may already have
        // posted InitLevel; only the difference belongs to the button.
        hud.btnNext!.Click();
        Assert.Equal(loads + 1, rig.Count(EventID.InitLevel));
        Assert.False(Shown(hud.btnNext));
        Assert.True(Shown(hud.btnHint));
        Assert.False(Shown(hud.tick));
        Assert.All(hud.endList, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void A_level_loaded_within_the_wait_cancels_the_next_button_and_its_interstitial()
    {
        using var rig = Start();
        rig.PlayLevel(6);
        rig.Post(EventID.FinishLevel, new Battle(false));
        // Still within the wait for the next button. The 3 s after the new level reach 4.5 s from
        // the win, well past the moment the button would have appeared had the old wait kept
        // running.
        rig.Step(1.5f);
        rig.PlayLevel(3);
        rig.Step(3f);
        Assert.False(Shown(rig.Hud.btnNext));
        Assert.Empty(rig.Ads.Requests);
    }

    [Fact]
    public void In_a_battle_level_the_next_button_comes_with_BattleEnd_and_the_banners_run_in_game_time()
    {
        // Level 4 is one of the battle levels here, so the win alone must not bring the next
        // button.
        using var rig = Start(battles: [4, 8]);
        rig.PlayLevel(4);
        var hud = rig.Hud;
        rig.Post(EventID.LevelContent, "");
        rig.Game.Host.Step();
        Assert.True(Shown(hud.txtQuestion));
        rig.Post(EventID.FinishLevel, new Battle(true));
        rig.Post(EventID.BattleStart);
        Assert.False(Shown(hud.txtQuestion));
        Assert.True(hud.isBattle);
        rig.Game.Host.Step();
        Assert.Equal([true, false, false], hud.startList.Select(b => b.ActiveSelf));
        rig.Step(0.5f);
        Assert.Equal([false, true, false], hud.startList.Select(b => b.ActiveSelf));
        // The three banners are read at about 0, 0.5 and 0.95 s, one inside each one's turn, and
        // the last step to 1.4 s falls after them all.
        rig.Step(0.45f);
        Assert.Equal([false, false, true], hud.startList.Select(b => b.ActiveSelf));
        rig.Step(0.45f);   // 1.35 s of banners
        Assert.All(hud.startList, b => Assert.False(b.ActiveSelf));

        // The level list waits while the battle runs.
        hud.btnListLevel!.Click();
        Assert.Equal(0, rig.Count(EventID.ShowListLevel));

        rig.Step(3f);      // past the 4 s of a battle win: the running battle holds the button back
        Assert.False(Shown(hud.btnNext));
        Assert.Empty(rig.Ads.Requests);
        // The button's wait has already run out by now, so BattleEnd shows it and asks for the ad
        // at once, with no step in between.
        rig.Post(EventID.BattleEnd);
        Assert.True(Shown(hud.btnNext));
        Assert.False(hud.isBattle);
        Assert.Equal(["inter level_4 4 policy"], rig.Ads.Requests);
    }

    /// <summary>
    /// The first object is shown in both cases. The second and third take turns: the third stands
    /// in for the second only when level 8 is current.
    /// </summary>
    [Theory]
    [InlineData(8, new[] { true, false, true })]   // the end of the first battle (level 7): the first trophy
    [InlineData(5, new[] { true, true, false })]
    public void The_battle_end_shows_its_objects_with_the_first_trophy_only_while_level_8_is_current(int current, bool[] shown)
    {
        using var rig = Start(battles: [7, 12]);
        rig.PlayLevel(current);
        rig.Post(EventID.BattleEnd);
        Assert.Equal(shown, rig.Hud.endList.Select(o => o.ActiveSelf));
    }

    /// <summary>
    /// Levels 20 and 21 lie on either side of the switch from an interstitial to a rewarded ad.
    /// Level 2 appears twice: free while level 3 is locked, paid once it is open. Each result other
    /// than Success leaves the player without a hint but with the button back.
    /// </summary>
    [Theory]
    [InlineData(2, false, AdEvent.NotAvailable, "", false, 1)]                // the free tutorial hint
    [InlineData(20, true, AdEvent.Success, "inter hint_20 20 wanted", false, 1)]
    [InlineData(21, true, AdEvent.Success, "reward hint_21 21", false, 1)]
    [InlineData(2, true, AdEvent.NotAvailable, "inter hint_2 2 wanted", true, 0)] // level 3 open: the hint costs an ad again
    [InlineData(21, true, AdEvent.NotInternet, "reward hint_21 21", true, 0)]
    [InlineData(20, true, AdEvent.Fail, "inter hint_20 20 wanted", true, 0)]
    [InlineData(21, true, AdEvent.Fail, "reward hint_21 21", true, 0)]
    [InlineData(20, true, AdEvent.Close, "inter hint_20 20 wanted", true, 0)]
    public void The_hint_button_pays_by_level_and_gives_itself_back_unless_the_ad_succeeded(int level, bool nextUnlocked, AdEvent result,
        string request, bool buttonBack, int hints)
    {
        using var rig = Start();
        rig.PlayLevel(level, unlockNext: nextUnlocked);
        rig.Ads.Answer = result;
        rig.Hud.btnHint!.Click();
        // An empty request in the table means that the click must not ask for any ad.
        Assert.Equal(request.Length == 0 ? [] : new[] { request }, rig.Ads.Requests);
        Assert.Equal(buttonBack, Shown(rig.Hud.btnHint));
        Assert.Equal(hints, rig.Count(EventID.ShowHint));
        // Becomes true after a successful interstitial as well (the level 20 case), not only after
        // a rewarded ad.
        Assert.Equal(result == AdEvent.Success, rig.Ads.LatestAdsIsReward);
        Assert.False(rig.Ads.IsAdShowing);
        // Online, an unavailable ad does not call the connection into question.
        Assert.Equal(0, rig.Count(EventID.InternetConnection));
        // The same limit as in the table decides which event name is expected. Only Fail and
        // Success leave a record; closed, unavailable and offline ads write none, and neither does
        // the free hint.
        var record = level < 21 ? "ads_inter" : "ads_reward";
        var expected = result switch
        {
            AdEvent.Fail => new[] { $"{record} AdsStatus=_fail AdsPosition=hint_{level}" },
            AdEvent.Success when request.Length > 0 => [$"{record} AdsStatus=_success AdsPosition=hint_{level}"],
            _ => [],
        };
        Assert.Equal(expected, Sent(rig, record));
    }

    [Fact]
    public void An_unavailable_hint_ad_offline_reports_the_lost_connection()
    {
        using var rig = Start(offline: true);
        rig.PlayLevel(12);
        rig.Hud.btnHint!.Click();
        // Exactly one InternetConnection event is expected, carrying false. The online cases of
        // the hint test expect none at all.
        Assert.Equal([false], rig.Posts.Where(p => p.Id == EventID.InternetConnection).Select(p => p.Payload));
        Assert.True(Shown(rig.Hud.btnHint));
    }

    [Fact]
    public void The_tutorial_hand_follows_its_path_and_the_free_hint_puts_it_away()
    {
        using var rig = Start();
        rig.PlayLevel(2);
        rig.Step(0.3f);   // level 2 asks for its own tutorial a quarter second in; the posts below come after it
        var hand = rig.Hud.hand!;
        rig.Post(EventID.ShowTutorial, 2);
        Assert.True(Shown(hand));
        // For tutorial 2 the hand sits beside the hint button, 0.6 to the right and 0.6 below, so
        // its place is worked out from the button and not from fixed numbers.
        var hint = rig.Hud.btnHint!.Transform.Position;
        Assert.Equal(hint.X + 0.6f, hand.Transform.Position.X, 3);
        Assert.Equal(hint.Y - 0.6f, hand.Transform.Position.Y, 3);

        rig.Post(EventID.ShowTutorial, 1);
        Assert.Equal(new Vector2(-0.5f, 0.5f), new Vector2(hand.Transform.Position.X, hand.Transform.Position.Y));
        // Within 0.8 s the hand moves from (-0.5, 0.5) to about (1.5, 1). One decimal is enough
        // here and leaves room for the frame the step ends on.
        rig.Step(0.8f);
        Assert.Equal(1.5f, hand.Transform.Position.X, 1);
        Assert.Equal(1f, hand.Transform.Position.Y, 1);

        rig.Hud.btnHint!.Click();     // level 2, level 3 still locked: free, and the hand goes
        Assert.Equal(1, rig.Count(EventID.ShowHint));
        Assert.False(Shown(hand));
    }

    [Fact]
    public void A_hint_with_points_walks_the_hand_through_them_and_back()
    {
        using var rig = Start();
        rig.PlayLevel(5);
        var hand = rig.Hud.hand!;
        rig.Post(EventID.ShowHint, new List<Vector2> { new(0, 0), new(1, 1) });
        Assert.False(Shown(rig.Hud.btnHint));
        // The hand is drawn off its point by (0.5, -0.6): point (0, 0) puts it at (0.5, -0.6) and
        // point (1, 1) at X = 1.5, reached after 0.6 s. Another 0.6 s brings it back to the first
        // point.
        Assert.Equal(new Vector2(0.5f, -0.6f), new Vector2(hand.Transform.Position.X, hand.Transform.Position.Y));
        rig.Step(0.6f);
        Assert.Equal(1.5f, hand.Transform.Position.X, 1);
        rig.Step(0.6f);
        Assert.Equal(0.5f, hand.Transform.Position.X, 1);
    }

    /// <summary>
    /// A run goes from the level after one battle up to and including the next. With battles at 10
    /// and 15, level 13 lies in the run 11 to 15: five cells with the zero-based indexes 10 to 14,
    /// a quarter of the bar's width apart and centred on its middle.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 15 }, 13, new[] { -0.5f, -0.25f, 0f, 0.25f, 0.5f }, 10, 30)]
    [InlineData(new[] { 10, 11 }, 11, new[] { 0f }, 10, 30)]   // two battles in a row: one cell, in the middle
    // The last level comes after the last battle: the first run comes back, every cell of it (its battle too) a level already done.
    [InlineData(new[] { 3, 7, 11, 15, 19, 23, 27, 31, 35, 39 }, 40, new[] { -0.5f, 0f, 0.5f }, 0, 40)]
    public void The_progress_bar_spreads_the_run_over_its_width_with_the_battle_last(int[] battles, int level, float[] xs, int start, int stages)
    {
        using var rig = Start(stages: stages, battles: battles);
        rig.PlayLevel(level);
        var bar = rig.Hud.progressBar!;
        var width = bar.GameObject.GetComponent<UIRect>()!.Width;
        var cells = bar.Children.Select(c => c.GameObject.GetComponent<ProgressItem>()!).ToArray();
        // Dividing by the width turns positions into fractions of the bar, so the expected numbers
        // hold at any width; rounding removes the float error.
        Assert.Equal(xs, cells.Select(c => MathF.Round(c.GetComponent<UIRect>()!.AnchoredPosition.X / width, 4)));
        Assert.Equal(Enumerable.Range(start, xs.Length), cells.Select(c => c.index));
        // Exactly one cell is marked as the end; the next two checks tie the battle picture to the
        // last cell alone.
        Assert.Equal(xs.Length - 1, cells.Count(c => !c.isEnd));
        Assert.True(Shown(cells[^1].cellBattle));
        Assert.All(cells[..^1], c => Assert.False(Shown(c.cellBattle)));
        foreach (var c in cells)
        {
            // The index is the level minus one, so the cells below level - 1 are done: they show a
            // tick and no number. At level 13 that is 10 and 11, while 12, 13 and 14 read "13",
            // "14" and "15".
            Assert.Equal(c.index < level - 1, Shown(c.tick));
            Assert.Equal(c.index < level - 1 ? "" : (c.index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), c.stage!.Text);
        }

        // A new level builds the bar anew: no cells left over from the last one.
        rig.PlayLevel(level);
        Assert.Equal(xs.Length, bar.Children.Count);
    }

    [Fact]
    public void Without_battle_levels_the_bar_is_hidden()
    {
        // No battles are passed, so there is no run for the bar to show.
        using var rig = Start();
        rig.PlayLevel(3);
        Assert.False(Shown(rig.Hud.progressBar!.GameObject));
        Assert.Empty(rig.Hud.progressBar.Children);
    }

    [Fact]
    public void The_question_comes_in_the_current_language_with_a_backdrop_sized_to_it()
    {
        using var rig = Start();
        rig.PlayLevel(2);
        rig.Post(EventID.LevelContent, "");
        var label = rig.Hud.txtQuestion!;
        Assert.Equal("Hint_Level_2", rig.Hud.currentHint);
        Assert.Equal(Rubout.Data.LocalizationSetup.Service.Translate("Hint_Level_2"), label.Text);
        // The check above would also hold if Translate merely handed the key back; this one makes
        // sure a real text was found.
        Assert.NotEqual("Hint_Level_2", label.Text);
        // The backdrop follows the text's preferred size, with 150 added to the width and 40 to
        // the height, so a longer question gets a larger bubble.
        Assert.Equal(new Vector2(label.PreferredWidth + 150, label.PreferredHeight + 40), rig.Hud.bgText!.SizeDelta);
        Assert.True(Shown(rig.Hud.bgText));
    }

    // Drawn as the window draws it at 1080 × 1920 (one pixel a canvas unit): the middle of the
    // glyphs (from the rows they ink) sits in the middle of the bubble's white face, in a font
    // whose header leaves room above the glyphs (the CJK ones) as in one whose does not.
    [Theory]
    [InlineData("English", "Hud_Hint")]
    [InlineData("Japanese", "Hint_Level_10")]
    [InlineData("Korean", "Hint_Level_33")]
    public void The_question_sits_in_the_middle_of_its_bubble(string language, string key)
    {
        using var rig = Start();
        // This test takes a single frame soon after the start, when the splash could still lie
        // over the HUD.
        rig.Parts.Splash.GameObject.SetActive(false);
        rig.Game.Host.Engine.Display.Resize(1080, 1920);
        Assert.True(Rubout.Data.LocalizationSetup.Service.SetLanguage(language));
        rig.PlayLevel(2);
        rig.Post(EventID.LevelContent, "");
        // Setting the key by hand puts any question in the bubble without loading its level.
        // UpdateText then has to run before the frame is drawn, or the old text would be measured.
        rig.Hud.currentHint = key;
        rig.Hud.UpdateText();
        rig.Game.Host.Step();
        using var renderer = new Rubout.Raster.SkiaDrawListRenderer(Path.Combine(AppContext.BaseDirectory, "content"));
        var pixels = renderer.Render(rig.Game.Host.Renderer.LastFrame, 1080, 1920);
        bool Near(int x, int y, string hex, int tolerance)
        {
            // The pixels lie row by row with four bytes each, so (x, y) starts at (y × 1080 + x) ×
            // 4. The fourth byte, alpha, is left out of the comparison.
            var k = (y * 1080 + x) * 4;
            var (r, g, b, _) = Rubout.Platform.Color.FromHex(hex).ToBytes();
            return Math.Abs(pixels[k] - r) <= tolerance && Math.Abs(pixels[k + 1] - g) <= tolerance && Math.Abs(pixels[k + 2] - b) <= tolerance;
        }
        // The outline's top and bottom edges: rows of the question's strip that are lavender across the middle.
        var outline = Enumerable.Range(200, 300).Where(y => Enumerable.Range(490, 100).Count(x => Near(x, y, "#8E7DFF", 40)) > 90).ToList();
        Assert.NotEmpty(outline);
        // The first unbroken run of outline rows is the top edge and the next outline row after it
        // starts the bottom one. With rows 250, 251, 252, 300 and 301 the face reaches from 253 to
        // 299.
        var faceTop = outline.TakeWhile((y, i) => i == 0 || y == outline[i - 1] + 1).Last() + 1;
        var faceBottom = outline.First(y => y > faceTop) - 1;
        var ink = Enumerable.Range(faceTop, faceBottom - faceTop + 1).Where(y => Enumerable.Range(100, 880).Any(x => Near(x, y, "#2D2A4A", 60))).ToList();
        Assert.NotEmpty(ink);
        // Compares the middle of the first and last inked rows with the middle of the face. Ink
        // from 262 to 290 in a face from 253 to 299 gives 276 for both. Dividing by 2f keeps half
        // pixels, which count against a limit of 1.5.
        Assert.InRange((ink[0] + ink[^1]) / 2f - (faceTop + faceBottom) / 2f, -1.5f, 1.5f);
    }

    // ---- keys -------------------------------------------------------------------------------

    private static void Key(ScreenRig rig, Key key)
    {
        // Press and release each get a frame of their own, so the game sees both changes and the
        // same key can be pressed again afterwards.
        rig.Game.Host.KeyDown(key);
        rig.Game.Host.Step();
        rig.Game.Host.KeyUp(key);
        rig.Game.Host.Step();
    }

    [Fact]
    public void Keys_do_what_the_buttons_do_only_where_the_buttons_are_offered()
    {
        using var rig = Start(load: false);
        var list = rig.Game.Game.Menus!.ListLevel;
        rig.Game.StepUntilLoaded();
        rig.Step(3.1f);   // the splash has gone
        Assert.False(Shown(rig.Parts.Splash));
        rig.PlayLevel(5);
        // Loading the level has already posted events. The later checks look only at what was
        // added after this point.
        var before = rig.Posts.Count;

        Key(rig, Rubout.Platform.Input.Key.Escape);   // the bare HUD: nothing to close
        Key(rig, Rubout.Platform.Input.Key.N);        // the next level is not offered yet
        Assert.Equal(before, rig.Posts.Count);
        Assert.True(Shown(rig.Hud.btnHint));

        Key(rig, Rubout.Platform.Input.Key.H);
        Assert.Equal(["inter hint_5 5 wanted"], rig.Ads.Requests);

        // An anonymous object does as well as the Battle record, since the HUD only looks for the
        // isBattle name. The step after it outlasts the wait for the next button, which is what
        // makes N count.
        rig.Post(EventID.FinishLevel, new { isBattle = false });
        rig.Step(2.6f);
        Key(rig, Rubout.Platform.Input.Key.N);
        Assert.Equal(1, rig.Posts.Skip(before).Count(p => p.Id == EventID.InitLevel));

        Key(rig, Rubout.Platform.Input.Key.L);
        Assert.Equal(1, rig.Count(EventID.ShowListLevel));
        // Gives the list time to finish opening: its state reads IsShow only then, and the closing
        // below is waited for in the same way.
        rig.Step(0.5f);
        Assert.Equal(Rubout.UI.UIAnimStatus.IsShow, list.state);
        // Under the open list the HUD's keys rest; Escape closes the list the way its back button does.
        Key(rig, Rubout.Platform.Input.Key.L);
        Assert.Equal(1, rig.Count(EventID.ShowListLevel));
        Key(rig, Rubout.Platform.Input.Key.Escape);
        Assert.Equal(1, rig.Count(EventID.HideListLevel));
        rig.Step(0.5f);
        Assert.Equal(Rubout.UI.UIAnimStatus.IsHide, list.state);
    }

    [Fact]
    public void Under_a_full_screen_ad_the_keys_leave_the_game_alone()
    {
        using var rig = Start(load: false);
        var list = rig.Game.Game.Menus!.ListLevel;
        rig.Game.StepUntilLoaded();
        rig.Step(3.1f);
        rig.PlayLevel(5);

        // Over the bare level: H would ask for a second ad, L open the list behind the card.
        UnderACard(rig, Rubout.Platform.Input.Key.H, Rubout.Platform.Input.Key.L);
        Assert.Empty(rig.Ads.Requests);
        Assert.Equal(0, rig.Count(EventID.ShowListLevel));

        // Over the open list: the card's own Escape must not also close the list.
        Key(rig, Rubout.Platform.Input.Key.L);
        rig.Step(0.5f);
        Assert.Equal(Rubout.UI.UIAnimStatus.IsShow, list.state);
        UnderACard(rig, Rubout.Platform.Input.Key.Escape);
        Assert.Equal(0, rig.Count(EventID.HideListLevel));
        // The same key works once the card is gone, which proves that the zero above came from the
        // freeze and not from a list that could not be closed.
        Key(rig, Rubout.Platform.Input.Key.Escape);
        Assert.Equal(1, rig.Count(EventID.HideListLevel));
    }

    /// <summary>
    /// Presses the keys while AdFreeze is held, as it is under a full-screen ad. The hold is static
    /// and would outlast a failing test, so it is released in the finally block.
    /// </summary>
    private static void UnderACard(ScreenRig rig, params Key[] keys)
    {
        AdFreeze.Hold("card");
        try
        {
            foreach (var key in keys) Key(rig, key);
        }
        finally
        {
            AdFreeze.Release("card");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void F12_saves_a_time_named_screenshot_and_says_where(bool writes)
    {
        using var rig = Start();
        var folder = Path.Combine(rig.Game.Host.DataPath, "Pictures");
        var window = new FakeWindow(folder, writes);
        rig.Game.Host.Engine.App.Window = window;
        // A fixed clock makes the file name predictable: 14:05:09 on 1 March 2025 becomes
        // 2025-03-01_14-05-09.
        rig.Parts.Keys.now = () => new DateTime(2025, 3, 1, 14, 5, 9);
        Key(rig, Rubout.Platform.Input.Key.F12);
        Key(rig, Rubout.Platform.Input.Key.F11);
        // The window is asked for the picture in both cases; only its answer differs, and the
        // toast must follow that answer. F11 must reach the window's toggle and take no second
        // picture.
        Assert.Equal(["rubout_riddles-2025-03-01_14-05-09.png"], window.Shots);
        Assert.Equal(1, window.Toggles);
        var toast = Rubout.UI.UIToast.instance!;
        Assert.Equal(writes ? "Screenshot saved to " + Path.Combine(folder, window.Shots[0]) : "The screenshot could not be saved.",
            toast.message!.Text);
    }

    [Fact]
    public void A_button_grows_under_the_pointer_and_sinks_while_held()
    {
        using var rig = Start();
        rig.Step(3.1f);
        var button = rig.Hud.btnHint!;
        var feel = button.GetComponent<ButtonFeel>()!;
        var centre = Rubout.Platform.Hosting.HeadlessHost.ScreenCentre(button.GetComponent<UIRect>()!);
        // Starts 400 away from the button so that the first state read is Normal, whatever the
        // pointer did before.
        rig.Game.Host.PointerMove(centre + new Vector2(0, 400));
        rig.Step(0.2f);
        Assert.Equal(ButtonFeel.State.Normal, feel.Current);
        rig.Game.Host.PointerMove(centre);
        rig.Step(0.3f);
        Assert.Equal(ButtonFeel.State.Hover, feel.Current);
        // The scale moves over time, so it is read after 0.3 s and against a limit rather than an
        // exact size: above 1.03 while hovered, below 0.96 while held.
        Assert.True(button.Transform.LocalScale.X > 1.03f);
        rig.Game.Host.PointerDown(centre);
        rig.Step(0.3f);
        Assert.Equal(ButtonFeel.State.Pressed, feel.Current);
        Assert.True(button.Transform.LocalScale.X < 0.96f);
        rig.Game.Host.PointerUp(centre + new Vector2(0, 400));
        rig.Step(0.1f);
    }

    [Theory]
    [InlineData("Level_4", 4, "Hint_Level_4")]
    [InlineData("Level_5", 4, "Hint_Level_5")]    // the second catalogue plays level 5's picture fourth
    [InlineData("Stage_7", 7, "Hint_Level_7")]
    public void The_question_follows_the_picture_the_stage_plays(string name, int level, string key)
    {
        // The number in the stage's name decides, not its level: Level_5 played as level 4 still
        // asks question 5. The prefix does not matter, as Stage_7 shows.
        Assert.Equal(key, UIIngame.QuestionKey(new StageData { name = name, level = level }));
    }
}
