/*
 * Runs the data manager inside a headless host, so that loading, saving and resetting happen on
 * stepped frames against real files. A test usually builds small in-memory catalogues, passes them
 * to Start, and then checks the manager, the save file on disk and the captured log lines.
 * Creating the manager loads nothing by itself: the first stepped frame does, and the data-loaded
 * event comes on a later one. Other tests let the manager be made on first access, so that it
 * reads a content folder instead. The manager instance, its event and the file helper are static,
 * so a host must exist before they are used.
 */
using Rubout.Data;
using Rubout.Data.Content;
using Rubout.Platform.App;
using Rubout.Platform.Hosting;
using Rubout.Platform.Logging;
using Rubout.Platform.Settings;

namespace Rubout.Tests.Data;

/// <summary>
/// xUnit does not run the tests of one collection in parallel. These tests need that, because they
/// share the static manager, its static event and the static banner hook.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class DataManagerTests
{
    /// <summary>Two catalogues of the same levels in two orders; only each one's first stage is unlocked.</summary>
    private static GameContent Content(int levels = 5)
    {
        // Numbers stages by position, not by template. With five levels the second catalogue holds
        // Level_5 at index 0 as level 1 and Level_1 at index 4 as level 5, so equal level numbers
        // mean different stages in the two catalogues.
        StagesAsset Catalogue(IEnumerable<int> templates)
        {
            var asset = new StagesAsset();
            int i = 0;
            foreach (var t in templates)
            {
                asset.list.Add(new StageData { name = "Level_" + t, id = "Level_" + t, index = i, level = i + 1, failCount = -1, isUnlocked = i == 0 });
                i++;
            }
            return asset;
        }

        return new GameContent
        {
            stagesAsset = Catalogue(Enumerable.Range(1, levels)),
            stagesAsset2 = Catalogue(Enumerable.Range(1, levels).Reverse()),
            battleAsset = new BattleAsset { BattleLevel = [levels] },
            thumbnailAsset = new ThumbnailManager(),
            gameConfig = new GameConfig { timePlayToShowAds = 33 },
        };
    }

    /// <summary>
    /// Worked out on each use, because the data folder belongs to the host that is running at that
    /// moment.
    /// </summary>
    private static string SavePath => FileExtend.FileNameToPath("GameData.gd");

    /// <summary>Starts the data manager: its first frame loads and starts remote configuration, which reports the data loaded later.</summary>
    private static (DataManager Manager, Func<int> Loaded) Start(HeadlessHost host, GameContent content)
    {
        int loaded = 0;
        // Subscribes before the manager exists, so no report can be missed. The counter is handed
        // back as a function because a plain int would be copied at zero and never show later
        // calls.
        DataManager.OnDataLoaded += () => loaded++;
        var manager = DataManager.Create(content);
        host.Step();
        return (manager, () => loaded);
    }

    /// <summary>
    /// Walks a start with no save file from the first frame to the data-loaded report, and checks
    /// which catalogue is active on either side of a change of TypeMap.
    /// </summary>
    [Fact]
    public void A_first_start_begins_fresh_on_the_second_catalogue_until_remote_configuration_answers()
    {
        using var host = new HeadlessHost();
        var content = Content();
        var (manager, loaded) = Start(host, content);

        Assert.Same(manager, DataManager.Instance);
        Assert.Contains("[LoadData] Error GameData NOT found", host.LogCapture.Lines(LogLevel.Warning));
        Assert.False(File.Exists(SavePath + ".bad")); // a missing save is not a damaged one
        Assert.NotNull(manager.gameData);
        Assert.Same(manager.gameData!.user, manager.UserData);
        Assert.False(manager.UserData!.isRemovedAds);
        // With -1 the second catalogue is the active one; setting 1 further down switches both
        // StagesAsset and CurrentStage to the first.
        Assert.Equal(-1, manager.TypeMap);
        Assert.Same(content.stagesAsset2, manager.StagesAsset);
        Assert.Equal("Level_5", manager.CurrentStage!.name); // the second catalogue's first stage
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Same(content.gameConfig, manager.GameConfig);
        Assert.Same(content.battleAsset, manager.BattleAsset);
        Assert.Same(content.thumbnailAsset, manager.ThumbnailAsset);
        // The save is already handled after one frame, but the report is still to come, so code
        // that waits for the event must not expect it in the same frame.
        Assert.Equal(0, loaded());

        Assert.True(host.StepUntil(() => loaded() == 1));
        // Extra frames after the first report would reveal a second one.
        host.StepFrames(5);
        Assert.Equal(1, loaded());

        manager.TypeMap = 1;
        Assert.Same(content.stagesAsset, manager.StagesAsset);
        Assert.Equal("Level_1", manager.CurrentStage!.name);
    }

    /// <summary>
    /// Progress is matched by level number, not by stage name. Unlocking levels 1 to 3 of the first
    /// catalogue therefore unlocks the first three positions of the second one too, although
    /// different stages stand there.
    /// </summary>
    [Fact]
    public void Progress_saved_on_the_first_catalogue_comes_back_in_both_after_a_restart()
    {
        // Not a using declaration, because Restart returns another host that is assigned to this
        // variable, and a using variable cannot be reassigned. The finally block disposes
        // whichever host is current.
        var host = new HeadlessHost();
        try
        {
            var content = Content();
            var (manager, _) = Start(host, content);
            manager.TypeMap = 1;
            // Index 0 is unlocked from the beginning, so unlocking indexes 1 and 2 gives the three
            // levels that the save is expected to hold.
            foreach (var i in new[] { 1, 2 }) content.stagesAsset.list[i].isUnlocked = true;
            manager.CurrentStage = content.stagesAsset.list[2];
            manager.CurrentStage.winCount = 3;
            manager.UserData!.isRemovedAds = true;

            manager.Save();

            // Five stages exist but three are written: locked stages are left out of the save.
            Assert.Equal([1, 2, 3], FileExtend.LoadData<GameData>("GameData")!.stages.Select(s => s.level));
            var info = host.LogCapture.Lines(LogLevel.Info).ToList();
            Assert.Contains(info, l => l.StartsWith("ConvertData in ") && l.EndsWith("ms"));
            Assert.Contains(info, l => l.StartsWith("SaveData in ") && l.EndsWith("ms"));

            host = host.Restart();
            // Fresh catalogues have just their first stage unlocked, so further progress seen
            // below can only have come from the file.
            var next = Content();
            var (again, _) = Start(host, next);

            Assert.Contains(host.LogCapture.Lines(LogLevel.Info), l => l.StartsWith("LoadData in ") && l.EndsWith("ms"));
            foreach (var asset in new[] { next.stagesAsset, next.stagesAsset2 })
                Assert.Equal([true, true, true, false, false], asset.list.Select(s => s.isUnlocked));
            Assert.True(again.UserData!.isRemovedAds);
            // TypeMap is set again because the current stage is read from the active catalogue,
            // and the saved one was chosen in the first.
            again.TypeMap = 1;
            Assert.Equal((3, 3), (again.CurrentStage!.level, again.CurrentStage.winCount));
        }
        finally
        {
            host.Dispose();
        }
    }

    /// <summary>
    /// The saved entry for level 3 is locked but carries 7 wins. Loading skips it as a whole, so
    /// its win count stays at 0, while the unlocked entry for level 2 is applied.
    /// </summary>
    [Fact]
    public void A_saved_stage_that_is_not_unlocked_is_not_restored()
    {
        using var host = new HeadlessHost();
        var saved = new GameData();
        saved.stages.Add(new StageData { level = 2, isUnlocked = true, winCount = 1 });
        saved.stages.Add(new StageData { level = 3, isUnlocked = false, winCount = 7 });
        // Written after the host is up, since the host supplies the data folder, and before Start,
        // whose first frame reads it.
        FileExtend.SaveData<GameData>("GameData", saved);

        var content = Content();
        Start(host, content);

        Assert.Equal([true, true, false, false, false], content.stagesAsset2.list.Select(s => s.isUnlocked));
        Assert.Equal(0, content.stagesAsset2.list[2].winCount);
    }

    [Fact]
    public void Pausing_saves_and_resuming_does_not()
    {
        using var host = new HeadlessHost();
        Start(host, Content());
        // Loading on a first start writes no file, so the one found after the pause comes from the
        // pause.
        Assert.False(File.Exists(SavePath));

        host.Pause(true);
        Assert.True(File.Exists(SavePath));

        // Removing the file first makes a write on resume visible; otherwise the save left by the
        // pause would hide it.
        File.Delete(SavePath);
        host.Pause(false);
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void Quitting_saves()
    {
        using var host = new HeadlessHost();
        var content = Content();
        Start(host, content);
        // Changed in memory without calling Save, so level 2 can reach the file only through the
        // save made on quitting.
        content.stagesAsset2.list[1].isUnlocked = true;

        host.Quit();

        Assert.Equal([1, 2], FileExtend.LoadData<GameData>("GameData")!.stages.Select(s => s.level));
    }

    /// <summary>
    /// No frame is stepped between Create and Save, so there is no loaded game data yet. Writing at
    /// this point could replace a player's real save with an empty one.
    /// </summary>
    [Fact]
    public void Saving_before_anything_was_loaded_writes_nothing()
    {
        using var host = new HeadlessHost();
        var manager = DataManager.Create(Content());

        manager.Save();

        Assert.False(File.Exists(SavePath));
    }

    /// <summary>
    /// A save that cannot be read must not block the game or be lost. Loading logs an error, keeps
    /// the catalogues as they came, and puts a copy of the same bytes beside the file under the
    /// .bad ending.
    /// </summary>
    [Fact]
    public void An_unreadable_save_starts_fresh_stays_on_disk_and_the_game_still_begins()
    {
        using var host = new HeadlessHost();
        byte[] junk = [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1];
        File.WriteAllBytes(SavePath, junk);

        var content = Content();
        var (manager, loaded) = Start(host, content);

        Assert.Contains(host.LogCapture.Lines(LogLevel.Error), l => l.StartsWith("[LoadData]: Exception: GameData "));
        Assert.Equal([true, false, false, false, false], content.stagesAsset2.list.Select(s => s.isUnlocked));
        // The data-loaded report arrives even after a failed load, so whatever waits for it is not
        // left hanging.
        Assert.True(host.StepUntil(() => loaded() == 1));
        Assert.Equal(junk, File.ReadAllBytes(SavePath));
        Assert.Equal(junk, File.ReadAllBytes(SavePath + ".bad"));

        // An explicit save now takes the damaged file's place and can be read back; the .bad copy
        // was checked before this point.
        manager.Save();
        Assert.NotNull(FileExtend.LoadData<GameData>("GameData"));
    }

    /// <summary>
    /// The static Reset clears both stores, the save file and the stored settings. Both are filled
    /// first, so their absence afterwards proves the removal.
    /// </summary>
    [Fact]
    public void Reset_forgets_the_save_and_the_stored_settings()
    {
        using var host = new HeadlessHost();
        var (manager, _) = Start(host, Content());
        manager.Save();
        StoredSettings.SetInt("isFirstOpen", 1);

        DataManager.Reset();

        Assert.False(File.Exists(SavePath));
        Assert.False(StoredSettings.HasKey("isFirstOpen"));
        Assert.Contains("Reset game data", host.LogCapture.Lines(LogLevel.Info));
    }

    /// <summary>
    /// Unlike Reset, ResetData also works on the catalogues in memory. The stage unlocked at index
    /// 3 is locked again, which leaves the one unlocked stage a catalogue begins with.
    /// </summary>
    [Fact]
    public void ResetData_puts_both_catalogues_back_forgets_the_save_and_settings_and_reports_a_missing_one()
    {
        using var host = new HeadlessHost();
        var content = Content();
        var (manager, _) = Start(host, content);
        content.stagesAsset.list[3].isUnlocked = true;

        manager.Save();
        StoredSettings.SetInt("isFirstOpen", 1);

        manager.ResetData();

        Assert.Equal(1, content.stagesAsset.list.Count(s => s.isUnlocked));
        Assert.Contains("Reset and Update data to BUILD!!!", host.LogCapture.Lines(LogLevel.Info));
        Assert.False(File.Exists(SavePath));
        Assert.False(StoredSettings.HasKey("isFirstOpen"));

        // With one catalogue gone, ResetData logs an error instead of throwing.
        manager.stagesAsset2 = null;
        manager.ResetData();
        Assert.Contains(host.LogCapture.Lines(LogLevel.Error), l => l.StartsWith("Please update and save DATA before build!!!"));
    }

    /// <summary>
    /// No content is passed in here: the first read of Instance makes the manager, and the content
    /// is in place after one frame. The same folder is loaded separately to give the expected
    /// values.
    /// </summary>
    [Fact]
    public void A_data_manager_made_on_first_access_takes_all_of_the_shipped_content()
    {
        using var host = new HeadlessHost();
        var shipped = DataContent.Load(host.Engine.ContentPath);
        var loaded = 0;
        DataManager.OnDataLoaded += () => loaded++;
        var manager = DataManager.Instance;

        host.Step();

        Assert.NotNull(manager.stagesAsset);
        Assert.NotNull(manager.stagesAsset2);
        Assert.NotNull(manager.battleAsset);
        Assert.NotNull(manager.thumbnailAsset);
        Assert.NotNull(manager.gameData);
        Assert.Equal(shipped.sheetIndex, manager.sheetIndex);
        // Compared as JSON because the two loads produce separate objects, which Assert.Same would
        // reject.
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(shipped.gameConfig, FieldsJson), System.Text.Json.JsonSerializer.Serialize(manager.GameConfig, FieldsJson));
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(shipped.localizationAsset, FieldsJson), System.Text.Json.JsonSerializer.Serialize(manager.LocalizationAsset, FieldsJson));
        Assert.Empty(host.LogCapture.Lines(LogLevel.Error));
        Assert.True(host.StepUntil(() => loaded == 1));
    }

    /// <summary>
    /// Uses values unlike anything the test content sets, so that each one checked below must have
    /// come from the file. The accented text also shows that non-ASCII characters survive the
    /// reading.
    /// </summary>
    [Fact]
    public void The_content_values_reach_the_data_manager_made_on_first_access()
    {
        var content = CopyOfShippedContent();
        try
        {
            var file = Path.Combine(content, "Data", "DataManager.json");
            File.WriteAllText(file, """
                { "sheetIndex": 2, "gameConfig": { "timePlayToShowAds": 41, "levelCountdown": 7 },
                  "localizationAsset": { "associatedSheetId": "sheet", "associatedWorksheet": "texts",
                    "localization": [ { "id": "Level_1", "name": "Level_1", "index": 0, "English": "Cat", "Vietnamese": "Mèo" } ] } }
                """);
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes the folder it was given.
            using var host = new HeadlessHost(contentPath: content);
            var manager = DataManager.Instance;

            host.Step();

            Assert.Equal(2, manager.sheetIndex);
            Assert.Equal((41, 7), (manager.GameConfig.timePlayToShowAds, manager.GameConfig.levelCountdown));
            Assert.Equal(("sheet", "texts"), (manager.LocalizationAsset.associatedSheetId, manager.LocalizationAsset.associatedWorksheet));
            var row = Assert.Single(manager.LocalizationAsset.localization);
            Assert.Equal(("Level_1", "Cat", "Mèo"), (row.id, row.English, row.Vietnamese));
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    /// <summary>
    /// Three ways for content to fail: JSON cut off in the middle, JSON that parses but is not
    /// accepted as complete data, and a missing file, for which null stands. Each must request a
    /// quit, and the log must name the file.
    /// </summary>
    [Theory]
    [InlineData("Data/StagesAsset.json", "{ \"list\": ")]
    [InlineData("Data/DataManager.json", "{ \"sheetIndex\": 3, \"gameConfig\": {} }")]
    [InlineData("Data/BattleAsset.json", null)]
    public void Broken_content_stops_the_game_with_the_reason_and_leaves_the_save_alone(string file, string? text)
    {
        var content = CopyOfShippedContent();
        var data = Path.Combine(Path.GetTempPath(), "rubout-data-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        try
        {
            var path = Path.Combine(content, file);
            if (text is null) File.Delete(path);
            else File.WriteAllText(path, text);
            // Built by hand because no host is running yet; the save has to be in the folder
            // before the game starts.
            var save = Path.Combine(data, "GameData.gd");
            File.WriteAllBytes(save, SaveFixtures.HandMadeSave());
            using var host = new HeadlessHost(data, content);
            var manager = DataManager.Instance;

            host.Step();
            // Quitting normally saves. With no game data loaded it must write nothing, or the
            // player's progress would be lost to a broken installation.
            host.Quit();

            // Exactly one error is allowed, so neither the failed start nor the quit may add a
            // second.
            var error = Assert.Single(host.LogCapture.Lines(LogLevel.Error));
            Assert.StartsWith("[DataManager] The game cannot start: its data does not load. " + file + ": ", error);
            Assert.True(host.Engine.App.QuitRequested);
            Assert.Null(manager.gameData);
            Assert.Equal(SaveFixtures.HandMadeSave(), File.ReadAllBytes(save));
        }
        finally
        {
            Directory.Delete(content, recursive: true);
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Subscribers are called one at a time with their own error handling. A plain multicast call
    /// would stop at the first exception, and "third" and "fifth" would never run.
    /// </summary>
    [Fact]
    public void A_failing_data_loaded_subscriber_is_logged_by_name_and_the_others_still_run()
    {
        using var host = new HeadlessHost();
        var called = new List<string>();
        DataManager.OnDataLoaded += () => called.Add("first");
        DataManager.OnDataLoaded += Subscribers.Broken;
        DataManager.OnDataLoaded += () => called.Add("third");
        DataManager.OnDataLoaded += Subscribers.Broken;
        DataManager.OnDataLoaded += () => called.Add("fifth");
        Start(host, Content());

        Assert.True(host.StepUntil(() => called.Count == 3));
        // The extra frames would show a repeated round of calls as a longer list or more than two
        // errors.
        host.StepFrames(5);

        Assert.Equal(["first", "third", "fifth"], called);
        var errors = host.LogCapture.Lines(LogLevel.Error).Where(l => l.StartsWith("[DataManager] OnDataLoaded: ")).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, l => Assert.StartsWith("[DataManager] OnDataLoaded: Subscribers.Broken failed: System.InvalidOperationException: the screens broke", l));
    }

    private static class Subscribers
    {
        /// <summary>
        /// A named method, not a lambda, so that the name expected in the log line is predictable.
        /// </summary>
        public static void Broken() => throw new InvalidOperationException("the screens broke");
    }

    /// <summary>
    /// The hook follows changes of value, not assignments. Loading true from the save gives 0
    /// calls, assigning true again still 0, and changing to false gives 1.
    /// </summary>
    [Fact]
    public void Loading_a_save_does_not_run_the_banner_hook_and_a_later_change_does()
    {
        using var host = new HeadlessHost();
        File.WriteAllBytes(SavePath, SaveFixtures.HandMadeSave(removedAds: true));
        var updates = 0;
        UserData.BannerAreaUpdater = () => updates++;

        var (manager, _) = Start(host, Content());

        Assert.True(manager.UserData!.isRemovedAds);
        Assert.Equal(0, updates);
        manager.UserData.isRemovedAds = true;
        Assert.Equal(0, updates);
        manager.UserData.isRemovedAds = false;
        Assert.Equal(1, updates);
    }

    /// <summary>
    /// A save killed midway can leave its temporary file behind. The next start removes those that
    /// belong to this save and leaves other .tmp files alone.
    /// </summary>
    [Fact]
    public void Temporary_files_left_by_killed_saves_are_removed_at_start_and_the_save_still_loads()
    {
        var host = new HeadlessHost();
        try
        {
            var content = Content();
            var (manager, _) = Start(host, content);
            content.stagesAsset2.list[1].isUnlocked = true;
            manager.Save();
            var folder = host.DataPath;
            string[] unfinished = [".GameData.gd.0123abcd.tmp", ".GameData.gd.deadbeef.tmp"];
            // The first 40 bytes of a save imitate a write that was cut short.
            foreach (var name in unfinished) File.WriteAllBytes(Path.Combine(folder, name), SaveFixtures.HandMadeSave()[..40]);
            File.WriteAllText(Path.Combine(folder, "notes.tmp"), "not ours");

            host = host.Restart();
            var next = Content();
            Start(host, next);

            Assert.All(unfinished, n => Assert.False(File.Exists(Path.Combine(folder, n)), n));
            Assert.True(File.Exists(Path.Combine(folder, "notes.tmp")));
            Assert.Contains("[SaveData] Removed 2 unfinished temporary file(s) of GameData", host.LogCapture.Lines(LogLevel.Info));
            // Level 2 is unlocked, so the load used the finished save and not a leftover.
            Assert.Equal([true, true, false, false, false], next.stagesAsset2.list.Select(s => s.isUnlocked));
        }
        finally
        {
            host.Dispose();
        }
    }

    /// <summary>
    /// System.Text.Json skips public fields by default, so without this option differing field
    /// values would be missing from the text and the comparison could pass wrongly.
    /// </summary>
    private static readonly System.Text.Json.JsonSerializerOptions FieldsJson = new() { IncludeFields = true };

    /// <summary>A copy of the shipped content folder that a test may break.</summary>
    private static string CopyOfShippedContent()
    {
        var from = Path.Combine(AppContext.BaseDirectory, "content");
        var to = Path.Combine(Path.GetTempPath(), "rubout-content-" + Guid.NewGuid().ToString("N")[..8]);
        // Folders come first because File.Copy does not create the target's folder. The random
        // suffix keeps copies apart, and the caller must delete the returned folder.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to));
        return to;
    }

    /// <summary>
    /// The segment is counted in zero-based indexes. Battle levels 4 and 8 give a start of 4 and an
    /// end of 8 - 1 = 7, and the stage at index 5, which is level 6, gives a current value of 5.
    /// </summary>
    [Fact]
    public void Battle_progress_reads_the_current_stage_of_the_active_catalogue()
    {
        using var host = new HeadlessHost();
        var content = Content(levels: 10);
        content.battleAsset.BattleLevel = [4, 8];
        var (manager, _) = Start(host, content);
        content.stagesAsset2.list[5].isUnlocked = true;
        manager.CurrentStage = content.stagesAsset2.list[5];

        var segment = content.battleAsset.getProgressData()!;

        Assert.Equal((4, 7, 5), (segment.start, segment.end, segment.current));
    }

    /// <summary>
    /// A second Create throws rather than replacing the instance that other code may already hold.
    /// </summary>
    [Fact]
    public void Only_one_data_manager_is_made()
    {
        using var host = new HeadlessHost();
        DataManager.Create(Content());
        Assert.Throws<InvalidOperationException>(() => DataManager.Create(Content()));
    }
}
