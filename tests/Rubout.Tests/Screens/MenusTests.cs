/*
 * Drives the menu panels of the built game on a headless host and checks what they show, which
 * events they post and what gets stored. `Menus` starts the game, records posts from before
 * loading onwards and hides the splash; a test then opens a panel with `Open`, presses controls
 * through `Host` and waits with `Settle` for a hide. Events, managers and stored settings are
 * reached through static members, and the three test classes share one xUnit collection, so they
 * do not run in parallel with each other. Tests clear `Posts` before the action they examine,
 * because earlier steps may have posted too.
 */
using System.Numerics;
using Rubout.Audio;
using Rubout.Core;
using Rubout.Data;
using Rubout.Platform.App;
using Rubout.Platform.Hosting;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;
using Rubout.Platform.Services;
using Rubout.Platform.Settings;
using Rubout.Platform.UI;
using Rubout.Screens;
using Rubout.Tests.Services;
using Rubout.Tests.WholeGame;
using Rubout.UI;

namespace Rubout.Tests.Screens;

/// <summary>The menus as the game builder places them, on the headless host with 40 stages.</summary>
internal sealed class Menus : IDisposable
{
    public readonly GameHost Game;
    /// <summary>
    /// Filled in the order in which posts arrive, so a test can assert a sequence. It holds just
    /// the event kinds registered in the constructor.
    /// </summary>
    public readonly List<(EventID Id, object? Payload)> Posts = [];

    /// <summary>
    /// `beforeFirstFrame` runs once the host exists but before loading is stepped, which makes it
    /// the place for values needed during startup, such as the app version, the stored language or
    /// the reachability probe. Without `content` the game gets 40 stages.
    /// </summary>
    public Menus(Action<HeadlessHost>? beforeFirstFrame = null, Func<Rubout.Data.Content.GameContent>? content = null)
    {
        Game = GameHost.Start(content: content ?? (() => GameHost.Stages(40)));
        beforeFirstFrame?.Invoke(Host);
        // The listeners go in before loading, so posts made during startup are recorded as well.
        // Each closure keeps its own `id`, since the loop variable is fresh in every pass.
        foreach (var id in new[] { EventID.ShowListLevel, EventID.HideListLevel, EventID.ShowSetting, EventID.HideSetting, EventID.ShowLanguage,
                     EventID.HideLanguage, EventID.InitLevel, EventID.ChangeLanguage, EventID.InternetConnection })
            EventDispatcher.Instance.RegisterListener(id, payload => Posts.Add((id, payload)));
        Game.StepUntilLoaded();
        // The splash covers the menus and takes the pointer for its first seconds; these tests press at once.
        Host.Scene.Roots.FirstOrDefault(r => r.Name == "Splash")?.SetActive(false);
    }

    public HeadlessHost Host => Game.Host;
    public MenuScreens Screens => Game.Game.Menus!;
    public DataManager Data => Game.Game.Data;
    public UIGridView Grid => Screens.ListLevel.mLoopGridView!;

    /// <summary>
    /// Works only for a cell the grid currently holds: `ItemAt` gives null for an index that is
    /// scrolled away, and the exception then names that index. Scroll first when the cell may lie
    /// outside the view.
    /// </summary>
    public UILevel Cell(int index) =>
        Grid.ItemAt(index)?.GetComponent<UILevel>() ?? throw new InvalidOperationException($"cell {index} is not in view");

    /// <summary>Shows a panel and steps until its animation has finished.</summary>
    public void Open(UICore panel, Action? show = null)
    {
        (show ?? (() => panel.Show()))();
        // A panel that does not reach `IsShow` within the limit of 120 stops the test here under
        // its own name, instead of failing later on a press that hits a panel still in motion.
        Assert.True(Host.StepUntil(() => panel.state == UIAnimStatus.IsShow, 120), panel.Name + " did not open");
    }

    /// <summary>
    /// Only waits. The caller must have started the hide, by `Hide()` or by an action after which
    /// the panel closes itself.
    /// </summary>
    public void Settle(UICore panel) =>
        Assert.True(Host.StepUntil(() => panel.state == UIAnimStatus.IsHide, 120), panel.Name + " did not close");

    public void Dispose() => Game.Dispose();
}

/// <summary>
/// Indices and levels differ by one in these tests: cells, stages and `needUpdateLevel` count from
/// 0, while the number on a cell counts from 1, so index 6 is level 7.
/// </summary>
[Collection(HostCollection.Name)]
public class LevelListTests
{
    private enum Look { Current, Done, Locked }

    private static Look LookOf(UILevel cell)
    {
        var current = cell.selected!.ActiveSelf;
        var locked = cell.iconLock!.ActiveSelf;
        // Highlight and lock exclude each other. `Done` is what remains when both are off, so it
        // rests on no object of its own here; `AssertCell` adds the texts, badge and picture.
        Assert.False(current && locked);
        return current ? Look.Current : locked ? Look.Locked : Look.Done;
    }

    /// <summary>Checks a cell's whole look against its kind: texts, picture, highlight, lock, button.</summary>
    private static void AssertCell(UILevel cell, int level, Look look, ImageAsset? thumbnail = null)
    {
        var number = level.ToString();
        Assert.Equal(look, LookOf(cell));
        // Done and current cells can both be pressed; the lock alone switches the button off.
        Assert.Equal(look != Look.Locked, cell.btn!.Interactable);
        switch (look)
        {
            case Look.Current:
                Assert.Equal((number, ""), (cell.text!.Text, cell.smallText!.Text));
                Assert.Same(cell.current, cell.img!.Image);
                break;
            case Look.Done:
                // A done cell carries its number in the small text and leaves the large one empty:
                // level 7 gives ("", "7"), while a current or locked cell gives ("7", "").
                Assert.Equal(("", number), (cell.text!.Text, cell.smallText!.Text));
                Assert.True(cell.smallBadge!.ActiveSelf);
                // Without an expected thumbnail the cell must fall back to `noThumbnail`. `Same`
                // asks for the identical asset object, not just an equal one.
                Assert.Same(thumbnail ?? cell.noThumbnail, cell.img!.Image);
                break;
            case Look.Locked:
                Assert.Equal((number, ""), (cell.text!.Text, cell.smallText!.Text));
                Assert.Same(cell.sprLock, cell.img!.Image);
                break;
        }
    }

    [Fact]
    public void The_first_showing_makes_only_visible_cells_the_first_current_and_all_others_locked()
    {
        using var m = new Menus();
        Assert.False(m.Screens.ListLevel.GameObject.ActiveSelf);
        m.Open(m.Screens.ListLevel);

        Assert.True(m.Screens.ListLevel.loopgridInit);
        Assert.Equal(40, m.Grid.ItemCount);
        // Between 9 and 21 cells for 40 stages shows that the grid builds cells for the viewport
        // and not for the whole list.
        Assert.InRange(m.Grid.VisibleItemCount, 9, 21);
        Assert.All(m.Grid.VisibleItems, item => Assert.True(item.IsInitialized));
        AssertCell(m.Cell(0), 1, Look.Current);
        // Cell 0 is the current one and was checked above, so the loop takes the cells behind it.
        // On a fresh game only level 1 is unlocked.
        foreach (var item in m.Grid.VisibleItems.Where(i => i.ItemIndex > 0))
            AssertCell(item.GetComponent<UILevel>()!, item.ItemIndex + 1, Look.Locked);
        Assert.Equal("1 / 40", m.Screens.ListLevel.txtProgress!.Text);
    }

    [Theory]
    [InlineData(1, true)]   // a done cell starts its earlier level
    [InlineData(3, true)]   // the current (furthest) cell
    [InlineData(4, false)]  // a locked cell does nothing
    public void Pressing_a_cell_selects_its_stage_then_posts_hide_and_init_only_when_unlocked(int index, bool starts)
    {
        using var m = new Menus();
        var stages = m.Data.StagesAsset!;
        // Opening stages 0 to 3 makes index 3 the furthest one, so index 1 is done, 3 is current
        // and 4 is the first locked cell. This happens before `Open`, so the showing already draws
        // these states.
        for (int i = 0; i <= 3; i++) stages.StageStatus(i)!.isUnlocked = true;
        m.Open(m.Screens.ListLevel);
        m.Posts.Clear();

        m.Host.Press(m.Cell(index));

        if (starts)
        {
            // The order is part of the check: the list is asked to hide before the level is asked
            // to start. The pressed index must also have become the current stage.
            Assert.Equal([EventID.HideListLevel, EventID.InitLevel], m.Posts.Select(p => p.Id));
            Assert.Equal(index, m.Data.CurrentStage!.index);
        }
        else
        {
            Assert.Empty(m.Posts);
            // Stage 0 is still selected although stage 3 is the furthest unlocked one, because
            // unlocking a stage does not select it.
            Assert.Equal(0, m.Data.CurrentStage!.index);
            // Asked directly, a locked cell still starts nothing.
            m.Cell(index).GoToLevel();
            Assert.Empty(m.Posts);
        }
        // The highlight stays on the furthest unlocked stage.
        Assert.Equal(Look.Current, LookOf(m.Cell(3)));
    }

    [Fact]
    public void After_a_win_the_won_cell_is_done_the_unlocked_one_current_and_the_grid_follows_the_current_stage()
    {
        var thumb = new Sprite(new ImageAsset("Art/Thumbnails/level_7", 64, 64));
        using var m = new Menus(content: () =>
        {
            var content = GameHost.Stages(40);
            content.thumbnailAsset.thumbnailsLevel.AddRange(["Art/Thumbnails/level_1", "Art/Thumbnails/level_7"]);
            // Level 1 has its path but no picture yet; level 7 has one.
            content.thumbnailAsset.SpriteLoader = path => path.EndsWith("level_7") ? thumb : null;
            return content;
        });
        var stages = m.Data.StagesAsset!;
        for (int i = 0; i <= 6; i++) stages.StageStatus(i)!.isUnlocked = true;
        // Selects the furthest unlocked stage, index 6. The list opens around the current stage,
        // which brings cells 6 and 7 into view for the checks below.
        stages.StageSelect(6);
        m.Open(m.Screens.ListLevel);
        AssertCell(m.Cell(6), 7, Look.Current);
        AssertCell(m.Cell(7), 8, Look.Locked);
        // After opening at level 7 the first cell may be out of view, and `Cell(0)` would throw,
        // so it is scrolled in first. Its loader result is null, hence the expected fallback
        // picture.
        m.Grid.ScrollToItem(0);
        AssertCell(m.Cell(0), 1, Look.Done);
        m.Screens.ListLevel.Hide();
        m.Settle(m.Screens.ListLevel);

        // What the level flow does on a win of level 7: unlock and select level 8, list level 7 for redrawing.
        stages.StageStatus(7)!.isUnlocked = true;
        stages.StageSelect(7);
        // Takes the zero-based index, so 6 stands for level 7. The next showing redraws the listed
        // cells and must leave the list empty, as checked after `Open`.
        m.Data.needUpdateLevel.Add(6);
        // Scrolled far away meanwhile, the grid comes back to the current stage.
        m.Grid.ScrollToItem(39);
        m.Open(m.Screens.ListLevel);

        Assert.Empty(m.Data.needUpdateLevel);
        AssertCell(m.Cell(6), 7, Look.Done, thumb.Image);
        AssertCell(m.Cell(7), 8, Look.Current);
        // A cell can be held by the grid and still lie outside the visible area, so the centre of
        // cell 7 must fall inside the viewport. That shows the grid has left item 39 and returned
        // to the current stage.
        Assert.True(m.Grid.ScrollView.Viewport!.ContainsScreenPoint(HeadlessHost.ScreenCentre(m.Cell(7).GetComponent<UIRect>()!)));
        Assert.Equal("8 / 40", m.Screens.ListLevel.txtProgress!.Text);
    }

    [Fact]
    public void A_stage_restored_beyond_the_current_one_takes_the_highlight()
    {
        using var m = new Menus();
        var stages = m.Data.StagesAsset!;
        // Opens index 5 alone, leaving a locked gap behind stage 0, which stays selected. The
        // highlight must therefore follow the highest unlocked index and not the selection, while
        // cell 1 inside the gap keeps its lock and cell 0 counts as done.
        stages.StageStatus(5)!.isUnlocked = true;
        m.Open(m.Screens.ListLevel);
        AssertCell(m.Cell(5), 6, Look.Current);
        AssertCell(m.Cell(0), 1, Look.Done);
        AssertCell(m.Cell(1), 2, Look.Locked);
    }

    [Fact]
    public void A_later_showing_follows_a_catalogue_switch_to_another_size()
    {
        using var m = new Menus(content: () =>
        {
            var content = GameHost.Stages(40);
            // Pairs a first catalogue of 25 stages with a second one of 40, so the item count
            // alone tells which catalogue the grid is showing.
            return new Rubout.Data.Content.GameContent
            {
                stagesAsset = GameFixture.Stages(25),
                stagesAsset2 = content.stagesAsset2,
                battleAsset = content.battleAsset,
                thumbnailAsset = content.thumbnailAsset,
                gameConfig = content.gameConfig,
            };
        });
        // `TypeMap` chooses the catalogue: 2 gives the 40 stages of `stagesAsset2`, 1 the 25 of
        // `stagesAsset`. The switch below is made while the list is closed, and the next showing
        // has to pick it up.
        m.Data.TypeMap = 2;
        m.Open(m.Screens.ListLevel);
        Assert.Equal(40, m.Grid.ItemCount);
        m.Screens.ListLevel.Hide();
        m.Settle(m.Screens.ListLevel);

        m.Data.TypeMap = 1;
        m.Open(m.Screens.ListLevel);
        Assert.Equal(25, m.Grid.ItemCount);
        // Index 39 lies past the end of 25 items, so the scroll has to stop at the last one: item
        // 24 is in view and item 30 does not exist.
        m.Grid.ScrollToItem(39);
        Assert.Null(m.Grid.ItemAt(30));
        Assert.NotNull(m.Grid.ItemAt(24));
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_grid_and_cells_coming_in_show_their_own_stage()
    {
        using var m = new Menus();
        m.Open(m.Screens.ListLevel);
        var view = m.Grid.ScrollView;
        // The wheel acts on what lies under the pointer, so the pointer is put over the viewport
        // and given a frame before the first turn.
        m.Host.PointerMove(HeadlessHost.ScreenCentre(view.Viewport!));
        m.Host.Step();

        for (int i = 0; i < 10; i++)
        {
            m.Host.Wheel(-3);
            m.Host.Step();
        }
        Assert.True(view.ScrollOffset.Y > 1000, "the wheel did not scroll: " + view.ScrollOffset.Y);
        Assert.Null(m.Grid.ItemAt(0));
        // With only level 1 unlocked and item 0 out of view, each cell here must be locked and
        // carry its own number. A cell reused while scrolling that kept its former stage would
        // fail.
        foreach (var item in m.Grid.VisibleItems)
            AssertCell(item.GetComponent<UILevel>()!, item.ItemIndex + 1, Look.Locked);
    }

    [Fact]
    public void The_back_and_settings_buttons_post_their_requests()
    {
        using var m = new Menus();
        m.Open(m.Screens.ListLevel);
        m.Posts.Clear();
        // Back first: the settings, once asked for, open over the list.
        m.Host.Press(m.Screens.ListLevel.btnBack!);
        // `Open` calls `Show` directly instead of posting an event, so this reopening adds no
        // entry between the two expected ones.
        m.Open(m.Screens.ListLevel);
        m.Host.Press(m.Screens.ListLevel.btnSetting!);
        Assert.Equal([EventID.HideListLevel, EventID.ShowSetting], m.Posts.Select(p => p.Id));
    }
}

[Collection(HostCollection.Name)]
public class SettingsAndLanguageTests
{
    /// <summary>
    /// Each entry holds one picture per language name. `Single` throws when a language is missing
    /// or listed twice, so a wrong table fails here and not as a puzzling image mismatch.
    /// </summary>
    private static ImageAsset? Flag(LanguageObj entry, string language) =>
        entry.Languages.Single(l => l.language == language).spr;

    [Fact]
    public void The_settings_show_the_version_without_dots_and_the_switches_reach_their_managers()
    {
        using var m = new Menus(host => host.Engine.App.Version = "1.2.30");
        var setting = m.Screens.Setting;
        // Handed over before the managers' first frame.
        Assert.Same(setting.soundToggle!.toggle, SoundManager.instance!.soundToggle);
        Assert.Same(setting.musicToggle, MusicManager.instance!.musicToggle);
        Assert.Same(setting.vibrateToggle, VibrateManager.instance!.vibrateToggle);
        Assert.IsType<UIVibrate>(setting.vibrateToggle);

        m.Open(setting);
        // The dots are dropped and the digits close up: "1.2.30" becomes "1230".
        Assert.Equal("1230", setting.txtAppVersion!.Text);

        m.Host.Press(setting.soundToggle!);
        m.Host.Press(setting.musicToggle!);
        // The default of -1 tells a stored 0 from a missing key for sound and music. The vibration
        // switch was not pressed, so its default is 1, and a missing key passes as well as a
        // stored 1.
        Assert.Equal((0, 0, 1), (StoredSettings.GetInt(MenuScreens.SoundSwitch, -1), StoredSettings.GetInt(MenuScreens.MusicSwitch, -1),
            StoredSettings.GetInt(MenuScreens.VibrationSwitch, 1)));
        Assert.False(MusicManager.IsOn);

        m.Posts.Clear();
        // Back first: the language popup, once asked for, opens over the settings.
        m.Host.Press(setting.btnBack!);
        m.Open(setting);
        m.Host.Press(setting.btnLanguage!);
        Assert.Equal([EventID.HideSetting, EventID.ShowLanguage], m.Posts.Select(p => p.Id));

        // The next launch brings the switches up as the player left them.
        using var again = m.Game.Restart();
        again.StepUntilLoaded();
        // The panel has to be fetched from the restarted game, because `setting` still belongs to
        // the first one.
        var next = again.Game.Menus!.Setting;
        Assert.False(next.soundToggle!.isOn);
        Assert.False(next.musicToggle!.isOn);
        Assert.True(next.vibrateToggle!.isOn);
    }

    /// <summary>
    /// `germanLabel` is the text on the German entry once `pick` is active, and `title` is the
    /// heading of the settings. The English row shows that picking the language already in use is
    /// still stored and posted.
    /// </summary>
    [Theory]
    [InlineData("German", "DEUTSCH", "Einstellungen")]
    [InlineData("English", "GERMAN", "Settings")]   // the language already current
    public void Picking_a_language_stores_it_posts_the_change_and_the_entries_flag_and_labels_follow(string pick, string germanLabel, string title)
    {
        // Fixes the starting language before loading, so that the English row really picks the
        // current one.
        using var m = new Menus(host => host.Settings.SetString("CurrentLanguage", "English"));
        var setting = m.Screens.Setting;
        var popup = m.Screens.Language;
        m.Open(setting);
        // The popup opens on top of the settings, which stay open, so their flag and title can be
        // seen to follow the pick.
        m.Open(popup);

        Assert.Equal(MenuScreens.Languages, popup.languageObjs.Select(e => e.stringLanguage));
        Assert.All(popup.languageObjs, e => Assert.Same(Flag(e, e.stringLanguage), e.flag!.Image));
        m.Posts.Clear();

        m.Host.Press(popup.languageObjs.Single(e => e.stringLanguage == pick));

        Assert.Equal(pick, StoredSettings.GetString("CurrentLanguage"));
        Assert.Equal([EventID.ChangeLanguage], m.Posts.Select(p => p.Id));
        foreach (var entry in popup.languageObjs)
        {
            // The picked entry is marked by swapping the image behind its button, so the button's
            // target graphic must be a `UIImage` for this cast to succeed.
            var background = (UIImage)entry.btn!.TargetGraphic!;
            Assert.Same(entry.stringLanguage == pick ? entry.selected : entry.notSelected, background.Image);
        }
        Assert.Equal(germanLabel, popup.languageObjs.Single(e => e.stringLanguage == "German").txt!.Text);
        Assert.Same(Flag(setting.languageObj!, pick), setting.currentLanguageImg!.Image);
        // The flag and the entry's label are checked straight after the press; the title is read
        // one frame later, which leaves the labels a frame to take over the new language.
        m.Host.Step();
        Assert.Equal(title, setting.GetComponentsInChildren<UILabel>().First(l => l.Name == "Title").Text);
        Assert.Equal(UIAnimStatus.IsShow, popup.state);
    }

    [Fact]
    public void A_language_picked_while_the_settings_are_closed_shows_its_flag_when_they_open_again()
    {
        using var m = new Menus(host => host.Settings.SetString("CurrentLanguage", "English"));
        var setting = m.Screens.Setting;
        m.Open(setting);
        Assert.Same(Flag(setting.languageObj!, "English"), setting.currentLanguageImg!.Image);
        setting.Hide();
        m.Settle(setting);

        m.Open(m.Screens.Language);
        m.Host.Press(m.Screens.Language.languageObjs.Single(e => e.stringLanguage == "Japanese"));
        // A closed settings panel keeps its old flag. The change is taken up at the next showing,
        // which is why the same picture is compared again after `Open`.
        Assert.Same(Flag(setting.languageObj!, "English"), setting.currentLanguageImg!.Image);

        m.Open(setting);
        Assert.Same(Flag(setting.languageObj!, "Japanese"), setting.currentLanguageImg!.Image);
        Assert.Equal("日本語", setting.txtLanguageName!.Text);
    }

    [Fact]
    public void The_language_popup_makes_its_entries_once_and_its_back_button_asks_to_hide()
    {
        using var m = new Menus();
        var popup = m.Screens.Language;
        m.Open(popup);
        // `ToList` takes a copy; holding the list itself would later compare it with itself.
        // Entries made a second time would differ from the copy or raise the child count above 10.
        var first = popup.languageObjs.ToList();
        m.Posts.Clear();
        m.Host.Press(popup.btnBack!);
        Assert.Equal([EventID.HideLanguage], m.Posts.Select(p => p.Id));
        popup.Hide();
        m.Settle(popup);
        m.Open(popup);
        Assert.Equal(first, popup.languageObjs);
        Assert.Equal(10, popup.languageGroup!.ChildCount);
    }
}

[Collection(HostCollection.Name)]
public class RateAndConnectionTests
{
    private sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<string> Opened = [];
        public void Open(string url) => Opened.Add(url);
    }

    /// <summary>
    /// Call it before a rating is given: the probe then reports a network, and the review service
    /// opens its page through the recorder, so a visit to the store ends up in `Opened` and no
    /// browser starts.
    /// </summary>
    private static RecordingOpener StoreWithPage(HeadlessHost host)
    {
        var opener = new RecordingOpener();
        host.Engine.App.UrlOpener = opener;
        host.Engine.App.ReachabilityProbe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        host.Engine.RegisterService<IStoreReviewService>(new StoreReviewService(host.Engine.App, host.Engine.MainThread, "https://store.example/rubout"));
        return opener;
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(5, true)]
    public void A_rating_lights_its_stars_is_stored_at_once_and_hides_after_half_a_second_five_stars_reaching_the_store(int stars, bool review)
    {
        using var m = new Menus();
        var opener = StoreWithPage(m.Host);
        var rate = m.Screens.Rate;
        m.Open(rate);
        Assert.All(rate.stars, s => Assert.Same(rate.spr[0], s.Image));

        m.Host.Press(rate.starButtons[stars - 1]);

        // Builds the expected row of pictures star by star: for 3 stars it is `spr[1]` three
        // times, then `spr[0]` twice.
        Assert.Equal(Enumerable.Range(1, 5).Select(i => i <= stars ? rate.spr[1] : rate.spr[0]), rate.stars.Select(s => s.Image));
        // The stored value marks that a rating was given and does not hold the number of stars: it
        // is 1 in all three rows, and it is there before the popup closes.
        Assert.Equal(1, StoredSettings.GetInt(UIPopupRate.RateKey));
        // A second rating while it waits changes nothing, pressed or asked for directly.
        m.Host.Press(rate.starButtons[4 - (stars - 1) / 2 * 2]);
        rate.Rate(5);
        Assert.Equal(stars, rate.stars.Count(s => s.Image == rate.spr[1]));

        // At 0.4 s the half-second wait is still running, so the popup must be open. `Settle`
        // covers the remainder and the slide out.
        m.Host.StepSeconds(0.4f);
        Assert.Equal(UIAnimStatus.IsShow, rate.state);
        m.Settle(rate);
        // The review flow runs on beyond the popup's hide.
        m.Host.StepFrames(10);
        Assert.Equal(review ? ["https://store.example/rubout"] : [], opener.Opened);
    }

    [Fact]
    public void Maybe_later_closes_without_a_rating_and_a_new_showing_starts_unlit()
    {
        using var m = new Menus();
        var rate = m.Screens.Rate;
        m.Open(rate);
        m.Host.Press(rate.GetComponentsInChildren<UIButton>().Single(b => b.Name == "Later"));
        m.Settle(rate);
        // The key must be missing altogether, not merely 0, so closing this way does not count as
        // having rated.
        Assert.False(StoredSettings.HasKey(UIPopupRate.RateKey));

        m.Open(rate);
        // No `Hide()` follows, since a rating closes the popup by itself after its wait. Neither
        // the lit stars nor the block on further ratings may carry over into the next showing.
        rate.Rate(2);
        m.Settle(rate);
        m.Open(rate);
        Assert.All(rate.stars, s => Assert.Same(rate.spr[0], s.Image));
        Assert.All(rate.starButtons, b => Assert.True(b.Interactable));
    }

    [Fact]
    public void Retry_posts_the_connection_only_once_the_device_is_online_and_the_popup_stays_until_then()
    {
        var online = false;
        // The probe reads the captured `online` at each call, so the assignment further down
        // brings the network back without installing another probe.
        using var m = new Menus(host => host.Engine.App.ReachabilityProbe =
            () => online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);
        var popup = m.Screens.Internet;
        // This popup is started through its separate animation object, while `Open` still watches
        // the popup's own `state`.
        m.Open(popup, () => m.Screens.InternetAnimation.Show());
        var retry = popup.GetComponentsInChildren<UIButton>().Single(b => b.Name == "Retry");
        m.Posts.Clear();

        m.Host.Press(retry);
        m.Host.StepSeconds(1);
        Assert.Empty(m.Posts);
        Assert.Equal(UIAnimStatus.IsShow, popup.state);
        // The card must rest at its zero position, which shows that the failed retry has not left
        // the popup partly slid away.
        Assert.Equal(Vector2.Zero, popup.card!.AnchoredPosition);

        online = true;
        m.Host.Press(retry);
        // The cast gives the tuple the element type of `Posts`. A single entry also shows that the
        // earlier press without a network posted nothing late.
        Assert.Equal([(EventID.InternetConnection, (object?)true)], m.Posts);
    }
}
