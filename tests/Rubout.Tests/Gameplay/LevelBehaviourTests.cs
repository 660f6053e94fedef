/*
 * Checks what a level decides for itself once it is loaded: whether a release wins, when tutorials
 * and hints appear, and how a battle starts and ends. Each test builds its own GameplayFixture,
 * triggers the behaviour with a pointer release or a posted event, and reads the recorded posts,
 * colours, sounds or log entries. Delays are measured by stepping the host, so the expected times
 * are narrow ranges that leave room for whole frames. The dispatcher and the clock are static,
 * which is why the class belongs to the host collection, whose tests xUnit runs one after another.
 */
using System.Numerics;
using Rubout.Core;
using Rubout.Gameplay;
using Rubout.Platform;
using Rubout.Platform.Erasing;

namespace Rubout.Tests.Gameplay;

/// <summary>The level's own logic: judging a release, tutorials, hints and the battle.</summary>
[Collection(HostCollection.Name)]
public sealed class LevelBehaviourTests
{
    // A one-row layer of 100 texels, so a progress of exactly 0.5 or 0.49 can be made.
    private static void ErasedTexels(ErasableLayer layer, int count)
    {
        // 100 texels wide and 1 high, so each texel is worth 0.01 of progress.
        layer.Size = new Vector2(100f / ErasableLayer.TexelsPerUnit, 1f / ErasableLayer.TexelsPerUnit);
        // Far thinner than a texel, so a stroke along the row takes only the texels it passes
        // over.
        layer.Brush = 0.0001f;
        // Builds the cover again with the new size and brush; the assertion below confirms the 100
        // texels.
        layer.ResetScratchCard();
        Assert.Equal(100, layer.VisibleTexels);
        var left = layer.Transform.Position.X - layer.LayerSize.X / 2;
        var y = layer.Transform.Position.Y;
        var texel = 1f / ErasableLayer.TexelsPerUnit;
        // Each pass starts at the left edge and reaches a quarter texel further, so the count
        // cannot jump past its target. The last of the 200 passes ends 49.75 texels in, inside the
        // 50th, which is just enough for a count of 50.
        for (int i = 0; layer.ErasedTexels < count && i < 200; i++)
            layer.EraseAlong(new Vector2(left, y), new Vector2(left + i * texel / 4, y));
        Assert.Equal(count, layer.ErasedTexels);
    }

    [Theory]
    [InlineData(50, 49, false)]
    [InlineData(50, 50, true)]
    public void A_release_wins_only_when_every_required_layer_is_at_least_half_erased(int a, int b, bool wins)
    {
        using var f = GameplayFixture.Start();
        ErasedTexels(f.Layer("a"), a);
        ErasedTexels(f.Layer("b"), b);
        // Fully clearing the layer that is not required must neither win nor spoil the win.
        f.Layer("c").ClearInstantly();
        f.Host.Click(f.Screen(new Vector2(2.2f, -3.6f)));   // a release away from the layers

        Assert.Equal(wins ? 1 : 0, f.Count(EventID.OnCheckLevelPass));
        // The release settles the layers: a win clears the required ones from 0.5 to 1, and a miss
        // covers them again, even the one that had reached half.
        Assert.Equal(wins ? 1f : 0f, f.Layer("a").Progress);
        Assert.Equal(wins ? 1f : 0f, f.Layer("b").Progress);
        Assert.Equal(0f, f.Layer("c").Progress);   // the other layer is covered again either way
    }

    [Fact]
    public void A_level_without_required_layers_passes_at_every_release()
    {
        // The list counts from 0, so index 4 is level 5.
        using var f = GameplayFixture.Start(prepare: s => s.list[4].isUnlocked = true);
        f.Open(5);
        f.Host.Click(f.Screen(Vector2.Zero));
        f.Host.Click(f.Screen(Vector2.Zero));
        // Both releases post a pass, but only the first finishes the level.
        Assert.Equal(2, f.Count(EventID.OnCheckLevelPass));
        Assert.Equal(1, f.Count(EventID.FinishLevel));
    }

    [Theory]
    [InlineData(1, false, 1)]
    [InlineData(1, true, 0)]
    [InlineData(2, false, 2)]
    [InlineData(2, true, 0)]
    [InlineData(3, false, 0)]
    public void The_first_two_tutorials_follow_LevelContent_by_a_quarter_second_while_the_next_level_is_locked(int level, bool nextUnlocked, int tutorial)
    {
        using var f = GameplayFixture.Start(prepare: s =>
        {
            // The first stage is unlocked from the start, so this opens stages 2 to level;
            // list[level] is then the stage after the one under test.
            for (int i = 1; i < level; i++) s.list[i].isUnlocked = true;
            if (nextUnlocked) s.list[level].isUnlocked = true;
        });
        // Start has already announced Level_1, and its LevelContent would make the Single below
        // find two.
        f.Posts.Clear();
        f.Open(level);
        var content = f.Posts.Single(p => p.Id == EventID.LevelContent);
        Assert.Equal(level <= 2 ? "what is hidden?" : "", content.Payload);
        f.Host.StepSeconds(1f);
        var tutorials = f.Posts.Where(p => p.Id == EventID.ShowTutorial).ToArray();
        if (tutorial == 0)
        {
            Assert.Empty(tutorials);
            return;
        }
        var shown = Assert.Single(tutorials);
        Assert.Equal(tutorial, shown.Payload);
        // A quarter second, give or take the frame in which it falls.
        Assert.InRange(shown.Time - content.Time, 0.24f, 0.27f);
    }

    [Fact]
    public void Hint_sprites_blink_in_a_wave_and_rest_dimmed_after_the_win()
    {
        using var f = GameplayFixture.Start();
        var hints = f.Level.hints;
        var white = Color.White;
        EventDispatcher.Instance.PostEvent(EventID.ShowHint);
        bool Changed(int i) => hints[i].Color != white;

        // Delays 0, 1/3 and 2/3 s: each sprite starts changing only after its delay.
        f.Host.StepSeconds(0.2f);
        Assert.Equal([true, false, false], new[] { Changed(0), Changed(1), Changed(2) });
        f.Host.StepSeconds(0.3f);
        Assert.Equal([true, true, false], new[] { Changed(0), Changed(1), Changed(2) });
        f.Host.StepSeconds(0.3f);
        Assert.Equal([true, true, true], new[] { Changed(0), Changed(1), Changed(2) });
        // Back and forth between full and dimmed, for ever.
        f.Host.StepSeconds(1.7f);
        // 2.5 seconds after ShowHint the phase of the blink is left open; only its bounds are
        // checked.
        Assert.InRange(hints[0].Color.A, 0.4f, 1f);

        EventDispatcher.Instance.PostEvent(EventID.OnCheckLevelPass);
        f.Host.StepSeconds(0.5f);
        // Half a second after the win the three sprites rest at the same alpha of 0.4, whatever
        // phase each was in.
        Assert.All(hints, h => Assert.Equal(white with { A = 0.4f }, h.Color));
    }

    [Fact]
    public void A_battle_level_runs_its_timeline_starts_the_note_track_2_05_s_after_BattleStart_and_ends_only_from_Replay()
    {
        using var f = GameplayFixture.Start(prepare: s => s.list[3].isUnlocked = true);
        f.Open(4);
        var level = f.Level;
        var timeline = level.Timeline!;
        var notes = level.musicNoteManager!;
        EventDispatcher.Instance.PostEvent(EventID.OnCheckLevelPass);
        // BattleStart follows the pass by about half a second, so it is posted by now but its own
        // delay has barely begun.
        f.Host.StepSeconds(0.52f);
        var start = f.Posts.Single(p => p.Id == EventID.BattleStart);
        Assert.Contains("Battle_Start", f.Sounds);
        f.Host.StepSeconds(0.05f);
        Assert.False(timeline.IsPlaying);   // held for the banners
        Assert.False(notes.isStart);

        Assert.True(f.Host.StepUntil(() => notes.isStart, 200));
        // Measured from the recorded time of BattleStart, not from the pass.
        Assert.InRange(Rubout.Platform.Time.GameTime.RealTime - start.Time, 2.04f, 2.08f);
        Assert.True(timeline.IsPlaying);
        // The track is found by the level's name, through the Level_4.wav link that the fixture
        // adds.
        Assert.Contains("Level_4", f.Sounds);

        f.Host.StepSeconds(10f);
        Assert.Equal(0, f.Count(EventID.BattleEnd));
        // BattleEnd is posted within the call itself, while its sound is looked for only after a
        // frame.
        level.Replay();
        Assert.Equal(1, f.Count(EventID.BattleEnd));
        f.Host.Step();
        Assert.Contains("Battle_End", f.Sounds);
    }

    [Fact]
    public void A_figure_that_cannot_play_a_track_is_logged_and_the_win_still_goes_on()
    {
        using var f = GameplayFixture.Start(stages: 12, prepare: s => s.list[11].isUnlocked = true);
        // Level_12 has no file, so Level_1 stands in, playing its own tracks; its figure loses its data and cannot play "lv1_2".
        f.Open(12);
        Assert.Equal("Level_1", f.Level.Name);
        // The cast tells the compiler which overload the null is meant for.
        f.Level.skeletonAnimations[0].SetSkeletonData((Rubout.Platform.Figures.FigureData?)null);
        // "Achieved" still being heard below shows that the failure to play the solved track does
        // not cut the win short.
        EventDispatcher.Instance.PostEvent(EventID.OnCheckLevelPass);
        Assert.Contains(f.Host.LogCapture.Entries, e => e.Message.StartsWith(Level.LogTag, StringComparison.Ordinal) && e.Message.Contains("lv1_2", StringComparison.Ordinal));
        Assert.Contains("Achieved", f.Sounds);
    }
}
