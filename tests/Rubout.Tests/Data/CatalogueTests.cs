/*
 * Tests the catalogue objects in memory: the stage list with its selection, unlocking, saving and
 * authoring operations, then the battle segments and the thumbnail lookup. Most stage tests build
 * a small catalogue with the Catalogue helper, set a few flags or prices by hand, call one
 * operation and compare the items by reference or by field. The host exists for each test and
 * supplies the log that the authoring operations write to. Reading Current can itself change the
 * list, so the place where a test first reads it matters.
 */
using Rubout.Data;
using Rubout.Platform.Hosting;
using Rubout.Platform.Logging;

namespace Rubout.Tests.Data;

[Collection(HostCollection.Name)]
public sealed class CatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test gets its own host and
    /// an empty log, and Dispose ends that host.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Stages Level_1..Level_n in order, none unlocked or selected.</summary>
    private static StagesAsset Catalogue(int n)
    {
        var asset = new StagesAsset();
        // Index counts from 0 and level from 1, so Level_3 has index 2 and level 3. Tests that
        // look up by index or by level rely on that difference.
        for (int i = 1; i <= n; i++) asset.list.Add(new StageData { name = "Level_" + i, id = "Level_" + i, index = i - 1, level = i });
        return asset;
    }

    [Fact]
    public void An_empty_catalogue_has_nothing_to_offer()
    {
        var empty = new StagesAsset();

        Assert.Null(empty.Current);
        Assert.Empty(empty.unlockedList!);
        Assert.Empty(empty.itemSaveList);
        Assert.Null(empty.GetNext(-1));
        // Both ways of choosing must cope with having no candidates: the random one may not draw
        // from an empty set.
        Assert.Null(empty.GetCanUnlock(UnlockType.Star, 100, random: false));
        Assert.Null(empty.GetCanUnlock(UnlockType.Star, 100, random: true));
        empty.UnlockAll();
        Assert.Null(empty.MaxStageUnlock());
    }

    [Fact]
    public void Current_is_the_last_selected_unlocked_item_else_the_first_made_unlocked_and_selected()
    {
        var noneSelected = Catalogue(3);
        // This read has a side effect: with nothing selected, the getter unlocks and selects the
        // first item before returning it.
        Assert.Same(noneSelected.list[0], noneSelected.Current);
        Assert.True(noneSelected.list[0].isUnlocked && noneSelected.list[0].isSelected);

        var two = Catalogue(4);
        // Items 1 and 2 both qualify, and the later one wins.
        foreach (var i in new[] { 1, 2 }) two.list[i].isSelected = two.list[i].isUnlocked = true;
        two.list[3].isSelected = true; // selected but locked: not a candidate
        Assert.Same(two.list[2], two.Current);

        var unnamed = Catalogue(3);
        unnamed.list[2].isSelected = unnamed.list[2].isUnlocked = true;
        unnamed.list[2].name = "";
        Assert.Same(unnamed.list[0], unnamed.Current);
        Assert.True(unnamed.list[0].isUnlocked && unnamed.list[0].isSelected);
    }

    [Fact]
    public void Writing_Current_moves_the_selection_and_tells_the_listeners_once()
    {
        var asset = Catalogue(3);
        var heard = new List<(StageData, int)>();
        // The handler is attached before Current is first read, so the single entry expected below
        // also shows that the getter's default selection raises no event.
        StagesAsset.OnChanged += (current, unlocked) => heard.Add((current, unlocked!.Count));
        var first = asset.Current!;
        asset.list[1].isUnlocked = true;
        asset.list[1].unlockPrice = 0; // free, and still one of the unlocked items

        asset.Current = asset.list[1];
        // Writing the item that is already current raises nothing, which is why one entry is
        // expected. Its count of 2 covers the first item, unlocked by the getter, and the one
        // unlocked by hand.
        asset.Current = asset.list[1];

        Assert.False(first.isSelected);
        Assert.True(asset.list[1].isSelected);
        Assert.Equal([(asset.list[1], 2)], heard);
        Assert.Throws<ArgumentNullException>(() => asset.Current = null);
    }

    [Fact]
    public void Saved_items_merge_by_id_and_a_saved_false_never_clears_a_flag()
    {
        var asset = Catalogue(3);
        asset.list[0].isUnlocked = asset.list[0].isSelected = true;

        // The SaveData overload of ConvertToData. Level_1 keeps both flags though the save says
        // false, but takes count 4 and unlockPay 2. The id that matches no item is dropped, so the
        // list stays at 3.
        asset.ConvertToData(new List<SaveData>
        {
            new() { id = "Level_1", isUnlocked = false, isSelected = false, count = 4, unlockPay = 2 },
            new() { id = "Level_3", isUnlocked = true, count = 1 },
            new() { id = "nowhere", isUnlocked = true },
        });

        Assert.Equal((true, true, 4, 2), (asset.list[0].isUnlocked, asset.list[0].isSelected, asset.list[0].count, asset.list[0].unlockPay));
        Assert.Equal((true, false, 1), (asset.list[2].isUnlocked, asset.list[2].isSelected, asset.list[2].count));
        Assert.Equal(3, asset.list.Count);
    }

    [Fact]
    public void Saved_stages_merge_by_id_unknown_ones_are_appended_and_the_catalogue_is_renumbered()
    {
        var asset = Catalogue(2);
        var extra = new StageData { id = "Level_9", name = "Level_9", level = 9, index = 42 };

        // The StageData overload treats unknown ids differently: it appends the very object it was
        // given. For a match it takes level, percentPass, unlockPay and the flags but not count,
        // so the saved 9 leaves 0.
        asset.ConvertToData(new List<StageData>
        {
            new() { id = "Level_2", index = 7, level = 5, percentPass = 0.5f, unlockPay = 3, isUnlocked = true, isSelected = true, count = 9 },
            extra,
        });

        var merged = asset.list[1];
        Assert.Equal((5, 0.5f, 3, true, true, 0), (merged.level, merged.percentPass, merged.unlockPay, merged.isUnlocked, merged.isSelected, merged.count));
        Assert.False(asset.list[0].isSelected);
        Assert.Same(extra, asset.list[2]);
        // Saved indexes 7 and 42 do not survive: after the merge each index is the position in the
        // list.
        Assert.Equal([0, 1, 2], asset.list.Select(s => s.index));
    }

    [Fact]
    public void GetCanUnlock_takes_an_affordable_locked_item_of_the_currency_and_not_the_same_one_twice()
    {
        var asset = Catalogue(4);
        asset.list[0].isUnlocked = true;
        asset.list[1].unlockPrice = 5;
        asset.list[2].unlockPrice = 5;
        asset.list[3].unlockType = UnlockType.Gold;

        // Two items are affordable at 5, the second and the third. Each call passes over the one
        // handed out last, so the answers alternate, and the random call has a single candidate
        // left and a predictable result.
        Assert.Same(asset.list[1], asset.GetCanUnlock(UnlockType.Star, 5, random: false)); // price equal to the value qualifies
        Assert.Same(asset.list[2], asset.GetCanUnlock(UnlockType.Star, 5, random: false));
        Assert.Same(asset.list[1], asset.GetCanUnlock(UnlockType.Star, 5, random: true));
        // The unlocked first item and the Gold item are no candidates for Star, and 4 does not
        // reach the price of 5.
        Assert.Null(asset.GetCanUnlock(UnlockType.Star, 4, random: false));
        Assert.Same(asset.list[3], asset.GetCanUnlock(UnlockType.Gold, 1, random: true));
    }

    [Fact]
    public void GetNext_finds_the_first_item_past_an_index()
    {
        var asset = Catalogue(3);
        // The comparison is strict, so -1 finds index 0, 1 finds index 2, and the last index finds
        // nothing.
        Assert.Same(asset.list[0], asset.GetNext(-1));
        Assert.Same(asset.list[2], asset.GetNext(1));
        Assert.Null(asset.GetNext(2));
    }

    [Fact]
    public void UnlockAll_unlocks_everything_then_locks_all_but_the_first()
    {
        var asset = Catalogue(3);
        asset.list[1].isUnlocked = true;

        // Works as a toggle on the whole list: while any item is locked it unlocks all, and once
        // all are unlocked it goes back to the first alone.
        asset.UnlockAll();
        Assert.All(asset.list, s => Assert.True(s.isUnlocked));
        asset.UnlockAll();
        Assert.Equal([true, false, false], asset.list.Select(s => s.isUnlocked));
    }

    [Fact]
    public void Authoring_operations_rename_renumber_reorder_and_price()
    {
        var asset = Catalogue(3);
        asset.list[0].name = "Tom's level";
        asset.list[1].name = "Toms level";
        // Ids come from names with the apostrophe dropped and spaces turned into underscores, so
        // two different names end up as the same id. The clash is logged as an error, and both
        // items keep the id.
        asset.UpdateIdByName();
        Assert.Equal(["Toms_level", "Toms_level", "Level_3"], asset.list.Select(s => s.id));
        Assert.Equal(["1 Toms_level is Duplicated"], _host.LogCapture.Lines(LogLevel.Error));
        Assert.Contains("Update Id By Name", _host.LogCapture.Lines(LogLevel.Info));

        asset.list[0].index = 5;
        asset.list[1].index = 1;
        asset.list[2].index = 1;
        var (b, c) = (asset.list[1], asset.list[2]);
        // Sorting uses the index values 5, 1, 1 and moves the first item to the end; UpdateIndex
        // then rewrites the indexes to match the new positions.
        asset.OderByIndex();
        Assert.Equal([b, c], asset.list.Take(2)); // stable for equal indexes
        asset.UpdateIndex();
        Assert.Equal([0, 1, 2], asset.list.Select(s => s.index));

        asset.list[1].unlockType = UnlockType.Gold;
        // Repricing also resets the currency, turning the Gold item back to Star, and locks all
        // but the first item.
        asset.UpdateCost();
        Assert.Equal([0, 2, 4], asset.list.Select(s => s.unlockPrice)); // round(1 + 0.5) to even = 2
        Assert.All(asset.list, s => Assert.Equal(UnlockType.Star, s.unlockType));
        Assert.Equal([true, false, false], asset.list.Select(s => s.isUnlocked));
        Assert.Contains("UPDATE COST StageData", _host.LogCapture.Lines(LogLevel.Info));
    }

    [Fact]
    public void Save_lists_hold_the_unlocked_items()
    {
        var asset = Catalogue(3);
        asset.list[0].isUnlocked = true;
        asset.list[0].unlockPrice = 0; // free items count as unlocked; only a negative price hides one
        asset.list[1].unlockPay = 2;
        asset.list[2].isUnlocked = true;
        asset.list[2].unlockPrice = -1;

        // The second item is locked but partly paid for, and that is enough to have it saved.
        Assert.Equal(["Level_1", "Level_2", "Level_3"], asset.itemSaveList.Select(s => s.id));
        Assert.Equal(2, asset.itemSaveList[1].unlockPay);
        // The saved entry does not copy everything: the stage's price is 0, but the entry shows 1
        // and no name.
        Assert.Equal((UnlockType.Star, 1, null), (asset.itemSaveList[0].unlockType, asset.itemSaveList[0].unlockPrice, asset.itemSaveList[0].name));
        Assert.Equal([asset.list[0]], asset.unlockedList!);
        // Unlike unlockedList, the stage save list keeps the unlocked item with the negative
        // price.
        Assert.Equal([asset.list[0], asset.list[2]], asset.stageSaveList);
    }

    [Fact]
    public void Stage_selection_follows_the_index_and_leaves_the_current_stage_for_unknown_ones()
    {
        var asset = Catalogue(4);
        var first = asset.Current;

        // No stage has index 9, so the current one is returned unchanged.
        Assert.Same(first, asset.StageSelect(9));
        Assert.Same(first, asset.MaxStageUnlock());
        Assert.Same(first, asset.Next()); // nothing unlocked after it

        asset.list[2].isUnlocked = true;
        // Next skips the locked second stage and lands on the third; with nothing unlocked beyond
        // it, the second call stays there.
        Assert.Same(asset.list[2], asset.Next());
        Assert.Same(asset.list[2], asset.Next());
        // Selecting by index works on a stage that nobody unlocked before.
        Assert.Same(asset.list[1], asset.StageSelect(1));
        // MaxStageUnlock goes by the furthest unlocked stage, not by the selected one.
        Assert.Same(asset.list[2], asset.MaxStageUnlock());
        // StageStatus finds a stage by index whether or not it is unlocked, and gives null past
        // the end instead of the current stage.
        Assert.Same(asset.list[3], asset.StageStatus(3));
        Assert.Null(asset.StageStatus(4));
    }

    [Fact]
    public void A_saved_stage_restores_by_level_number_and_only_its_progress()
    {
        var asset = Catalogue(3);
        asset.list[1].percentPass = 0.25f;

        // The match is on level 2, not on name or index. The stage comes out unlocked although the
        // saved object does not set that flag, while its name, index and percentPass keep their
        // own values.
        asset.LoadLevelFromData(new StageData { level = 2, name = "other", index = 9, isSelected = true, failCount = 4, winCount = 2, percentPass = 1 });
        asset.LoadLevelFromData(new StageData { level = 7, isSelected = true });

        var stage = asset.list[1];
        Assert.Equal((true, true, 4, 2), (stage.isUnlocked, stage.isSelected, stage.failCount, stage.winCount));
        Assert.Equal(("Level_2", 1, 0.25f), (stage.name, stage.index, stage.percentPass));
        Assert.DoesNotContain(asset.list, s => s.level == 7);

        stage.isSelected = true;
        // Here a saved false does clear the selection, unlike in the merge of SaveData items.
        asset.LoadLevelFromData(new StageData { level = 2, isSelected = false });
        Assert.False(stage.isSelected);
    }

    [Fact]
    public void Reset_and_authoring_imports_of_stages()
    {
        var asset = Catalogue(2);
        // The argument is the number of levels wanted, not how many to add: 4 extends the list of
        // two up to Level_4, and 3 then changes nothing.
        asset.AddLevel(4);
        asset.AddLevel(3);
        Assert.Equal(["Level_1", "Level_2", "Level_3", "Level_4"], asset.list.Select(s => s.id));
        // Added stages have a level but their index is still 0 until the list is renumbered.
        Assert.Equal((4, 0), (asset.list[3].level, asset.list[3].index));
        Assert.Same(asset.list[3].name, asset.list[3].id); // one name object, written once in a save

        asset.list[3].index = 8;
        asset.list[2].isUnlocked = asset.list[2].isSelected = true;
        asset.list[2].winCount = 5;
        asset.list[2].count = 1;
        // Settles Current on the third stage before the reset, so the later check shows that the
        // reset lets go of it.
        _ = asset.Current;
        asset.ResetData();
        Assert.Equal([0, 1, 2, 3], asset.list.Select(s => s.index));
        Assert.Equal([1, 2, 3, 4], asset.list.Select(s => s.level));
        Assert.Equal([true, false, false, false], asset.list.Select(s => s.isUnlocked));
        // A failCount of -1 is the reset value; the other counters go back to 0.
        Assert.All(asset.list, s => Assert.Equal((-1, 0, 0, false), (s.failCount, s.winCount, s.count, s.isSelected)));
        Assert.Same(asset.list[0], asset.Current);
        Assert.Contains("Reset Level ", _host.LogCapture.Lines(LogLevel.Info));

        // The first argument is matched with the index, so 1 changes the second stage. An index
        // that no stage has leads to a log line, not an exception.
        asset.UpdateData(1, "Level_12", 0.75f);
        asset.UpdateData(9, "Level_13", 0.5f);
        Assert.Equal(("Level_12", "Level_12", 0.75f), (asset.list[1].name, asset.list[1].id, asset.list[1].percentPass));
        Assert.Contains("Update Failed Level 9", _host.LogCapture.Lines(LogLevel.Info));
    }

    [Theory]
    [InlineData(10, 10, 19)]
    [InlineData(9, 0, 9)]
    [InlineData(0, 0, 9)]
    [InlineData(19, 10, 19)]
    [InlineData(25, 0, 9)] // past the last battle: the first segment again
    public void Battle_segments_run_from_the_previous_battle_to_the_one_that_closes_them(int current, int start, int end)
    {
        // The levels are given out of order on purpose: the call sorts the list in place. A
        // segment ends one below its battle level, so 10 and 20 give 0 to 9 and 10 to 19.
        var battle = new BattleAsset { BattleLevel = [20, 10] };

        var segment = battle.getProgressData(current)!;

        Assert.Equal([10, 20], battle.BattleLevel);
        Assert.Equal((start, end, current), (segment.start, segment.end, segment.current));
    }

    [Fact]
    public void Without_battle_levels_there_is_no_segment() => Assert.Null(new BattleAsset().getProgressData(3));

    [Theory]
    [InlineData("Level_3_b", "Art/Thumbnails/level_3")]
    [InlineData("Level_3", "Art/Thumbnails/level_3")]
    [InlineData("Level_9", "Art/Thumbnails/level_1")] // no picture: the first one
    public void Thumbnails_are_found_by_level_name(string level, string path)
    {
        var loaded = new List<string>();
        var thumbnails = new ThumbnailManager
        {
            thumbnailsLevel = ["Art/Thumbnails/level_1", "Art/Thumbnails/level_3"],
            SpriteLoader = p =>
            {
                loaded.Add(p);
                return new Rubout.Platform.Rendering.Sprite(new Rubout.Platform.Rendering.ImageAsset(p, 10, 10));
            },
        };

        var sprite = thumbnails.getSpriteByLevel(level)!;
        var again = thumbnails.getSpriteByLevel(level);

        // Level_3_b drops its suffix and finds level_3. For Level_9 the recorded list holds the
        // fallback path alone, so no load of a missing picture was tried.
        Assert.Equal(path, sprite.Image.Path);
        Assert.Same(sprite, again);
        Assert.Equal([path], loaded); // loaded once, when first asked for
    }

    [Fact]
    public void No_thumbnails_means_no_picture() => Assert.Null(new ThumbnailManager().getSpriteByLevel("Level_1"));
}
