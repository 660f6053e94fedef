using Rubout.Data;
using Rubout.Platform.Erasing;
using Rubout.Platform.Logging;

namespace Rubout.Tests.WholeGame;

/// <summary>After a win the next level's template is read into the loader's cache, so the next button only copies it.</summary>
[Collection(HostCollection.Name)]
public sealed class NextLevelPrefetchTests
{
    [Fact]
    public void A_win_reads_the_next_template_before_the_next_button_and_the_switch_uses_it()
    {
        using var game = GameHost.Start(content: () => GameHost.Stages(6));
        var p = LevelPlayer.OnLevel1(game);
        // Level 1's trimming moment already read level 2 to prepare its art; the win must read it
        // again when the cache lost it since.
        game.Host.StepSeconds(Rubout.Gameplay.LevelManager.UnloadDelay + Rubout.Gameplay.LevelManager.PrepareDelay + 0.1f);
        Assert.Contains(p.Loader.listLevel, l => l.Name == "Level_2");
        p.Loader.listLevel.RemoveAll(l => l.Name == "Level_2");

        p.Erase(p.Find<ErasableLayer>("quilt"));
        Assert.Equal(2, p.Current.level);
        game.Host.StepSeconds(Rubout.Gameplay.LevelManager.PrefetchDelay + 0.1f);
        var prefetched = Assert.Single(p.Loader.listLevel, l => l.Name == "Level_2");

        p.Next("Level_2");
        Assert.Same(prefetched, p.Loader.levelPrefab);

        // A stage without a level file is left alone: nothing cached, nothing reported before its InitLevel.
        // (Named so that no shipped file matches, whichever levels the content holds.)
        var missing = DataManager.Instance.StagesAsset!.list.Single(s => s.level == 6);
        missing.name = missing.id = "Level_Unwritten";
        DataManager.Instance.CurrentStage = missing;
        var cached = p.Loader.listLevel.Count;
        var logged = game.Host.LogCapture.Entries.Count(e => e.Level >= LogLevel.Warning);
        p.Loader.PrefetchCurrent();
        Assert.Equal(cached, p.Loader.listLevel.Count);
        Assert.Equal(logged, game.Host.LogCapture.Entries.Count(e => e.Level >= LogLevel.Warning));
    }
}
