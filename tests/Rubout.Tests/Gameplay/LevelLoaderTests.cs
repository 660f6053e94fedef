/*
 * Checks how the loader turns the current stage into the level on screen: where the template comes
 * from, what is announced, and when the cache is dropped. Opening a stage looks in the loader's
 * own list first, then for the level file, and finally falls back to Level_1. The tests force each
 * route by breaking or deleting files in the fixture's temporary folder and unloading the
 * resource, then compare instances, cache size and event counts.
 */
using Rubout.Core;
using Rubout.Gameplay;
using Rubout.Platform.Logging;
using Rubout.Platform.Resources;

namespace Rubout.Tests.Gameplay;

/// <summary>
/// The dispatcher and Resources are static, so these tests must not overlap with others that run a
/// host; xUnit runs one collection's tests in sequence.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class LevelLoaderTests
{
    [Fact]
    public void The_first_level_is_the_only_child_named_as_its_stage_announced_after_Level_start_and_LevelContent()
    {
        using var f = GameplayFixture.Start();
        var loader = f.Loader;
        Assert.Equal(1, loader.Transform.ChildCount);
        Assert.Equal("Level_1", loader.Transform.GetChild(0).Name);
        Assert.Same(f.Level, f.Core.currentLevel);
        // Only the three loading events are kept, in the order they were posted during start-up.
        var order = f.Posts.Select(p => p.Id).Where(id => id is EventID.InitLevel or EventID.LevelContent or EventID.InitLevelInfo).ToArray();
        Assert.Equal([EventID.InitLevel, EventID.LevelContent, EventID.InitLevelInfo], order);
        Assert.Contains(f.Analytics, e => e.Name == "Level_start");
        Assert.Contains(f.Host.LogCapture.Entries, e => e.Message == "INIT Level_1");
    }

    [Fact]
    public void A_stage_loaded_again_comes_from_the_cache_and_the_old_level_is_gone_after_the_frame()
    {
        using var f = GameplayFixture.Start(prepare: s => s.list[2].isUnlocked = true);
        f.Open(3);
        var template = f.Loader.levelPrefab!;
        // Were the file read again it would fail now.
        File.WriteAllText(Path.Combine(f.ContentPath, "Level", "Level_3.json"), "{ broken");
        // Drops the copy held by Resources as well, so only the loader's own list can still supply
        // the template.
        Resources.UnloadAsset(template.GameObject);
        f.Open(3);
        Assert.Same(template, f.Loader.levelPrefab);
        // Level_1 from the start and Level_3, which was not added a second time.
        Assert.Equal(2, f.Loader.listLevel.Count);
        Assert.Equal(1, f.Loader.Transform.ChildCount);
        Assert.Equal("Level_3", f.Level.Name);
    }

    [Fact]
    public void A_missing_template_falls_back_to_Level_1_without_growing_the_cache()
    {
        using var f = GameplayFixture.Start(prepare: s => s.list[11].isUnlocked = true);
        f.Open(12);
        Assert.Equal("Level_1", f.Level.Name);
        Assert.Equal(12, f.Data.CurrentStage!.level);
        Assert.Single(f.Loader.listLevel);
        Assert.Equal(2, f.Count(EventID.InitLevelInfo));
    }

    [Fact]
    public void Without_even_Level_1_the_loader_logs_an_error_keeps_its_level_and_announces_nothing()
    {
        using var f = GameplayFixture.Start(prepare: s => s.list[11].isUnlocked = true);
        var shown = f.Level;
        // Level_1 has to vanish from three places for the fallback to fail: the loader's list, the
        // file and the copy held by Resources.
        f.Loader.listLevel.Clear();
        File.Delete(Path.Combine(f.ContentPath, "Level", "Level_1.json"));
        Resources.UnloadAsset(f.Loader.levelPrefab!.GameObject);
        f.Open(12);
        Assert.Same(shown, f.Level);
        Assert.False(shown.IsDestroyed);
        // The one announcement is from start-up.
        Assert.Equal(1, f.Count(EventID.InitLevelInfo));
        Assert.Contains(f.Host.LogCapture.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith(LevelManager.LogTag, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(10, 10)]
    [InlineData(11, 0)]
    public void The_cache_is_emptied_3_s_after_the_eleventh_distinct_stage(int distinct, int cachedAfter)
    {
        using var f = GameplayFixture.Start(prepare: s => { foreach (var stage in s.list) stage.isUnlocked = true; });
        // Level 1 is cached already, so opening 2 to 11 makes eleven distinct stages.
        for (int level = 2; level <= distinct; level++) f.Open(level);
        // Even the eleventh stage is still cached at this point; the list empties only after the
        // delay.
        Assert.Equal(distinct, f.Loader.listLevel.Count);
        f.Host.StepSeconds(3.05f);
        Assert.Equal(cachedAfter, f.Loader.listLevel.Count);
    }
}
