/*
 * Follows a win from the pointer, or from a posted OnCheckLevelPass, to stored progress. The first
 * pass of an open level posts FinishLevel, counts the win, unlocks and selects the next stage,
 * saves once and starts the answer animation; later passes change nothing until InitLevel loads a
 * level again. Most tests skip the erasing and post the pass directly, then read the stages, the
 * saves and the analytics. Saves are compared with a reading taken beforehand. The last test
 * stands apart and checks how the pencil moves while the pointer is held.
 */
using System.Numerics;
using Rubout.Core;
using Rubout.Gameplay;
using Rubout.Platform.Figures;

namespace Rubout.Tests.Gameplay;

/// <summary>From a solved level to progress: the flow controller and the level's judging of erasing.</summary>
[Collection(HostCollection.Name)]
public sealed class LevelFlowTests
{
    /// <summary>
    /// The animation on track 0, or an empty string when none is set there.
    /// </summary>
    private static string Track(Figure figure) => figure.AnimationState.GetCurrent(0)?.Animation.Name ?? "";

    [Fact]
    public void Erasing_both_required_layers_wins_once_unlocks_the_next_stage_saves_and_plays_the_answer()
    {
        using var f = GameplayFixture.Start();
        var level = f.Level;
        Assert.Equal("Level_1", level.Name);
        Assert.Equal("lv1_1", Track(level.skeletonAnimations[0]));
        // The baseline from which the single save of the win is counted.
        var savesBefore = f.Saves;

        // The stroke ends with a release, which is when the level judges; b is still covered, so
        // this one misses.
        f.Erase(GameplayFixture.LayerA);
        Assert.Equal(0, f.Count(EventID.OnCheckLevelPass));
        Assert.Equal(0f, f.Layer("a").Progress);   // one layer is not the answer: covered again

        // Both in one stroke.
        f.Host.DragWorld([.. Rubout.Platform.Hosting.HeadlessHost.ZigZag(GameplayFixture.LayerA - new Vector2(0.55f), GameplayFixture.LayerA + new Vector2(0.55f), 0.25f),
            .. Rubout.Platform.Hosting.HeadlessHost.ZigZag(GameplayFixture.LayerB - new Vector2(0.55f), GameplayFixture.LayerB + new Vector2(0.55f), 0.25f)], 2);
        // The drag goes from a to b without lifting, so a single release judges both layers.
        Assert.Equal(1, f.Count(EventID.OnCheckLevelPass));
        Assert.Equal(1, f.Count(EventID.FinishLevel));
        // The event carries the level instance itself.
        Assert.Same(level, f.Posts.Single(p => p.Id == EventID.FinishLevel).Payload);
        Assert.Equal(1f, f.Layer("a").Progress);
        Assert.Equal(1f, f.Layer("b").Progress);

        var stages = f.Data.StagesAsset!;
        // StageStatus takes an index from 0: level 1 is StageStatus(0), and the stage it unlocks
        // is StageStatus(1).
        Assert.Equal(1, stages.StageStatus(0)!.winCount);
        Assert.True(stages.StageStatus(1)!.isUnlocked);
        // The current stage has already moved on although Level_1 is still on screen; the next
        // level loads only when InitLevel is posted.
        Assert.Same(stages.StageStatus(1), f.Data.CurrentStage);
        // Holds the index of the stage that was won, not its level number.
        Assert.Equal([0], f.Data.needUpdateLevel);
        // Count, unlock and stage change share one save.
        Assert.Equal(savesBefore + 1, f.Saves);
        Assert.Single(Rubout.Platform.Haptics.HapticFeedback.Current.Played);
        Assert.True(EffectManager.instance!.efxWin!.ActiveSelf);
        var pass = f.Analytics.Single(e => e.Name == "level_pass");
        Assert.Equal([("Level", "1"), ("FailCount", "0"), ("UseHint", "_no")], pass.Parameters.Select(p => (p.Name, p.Value)));

        // The solved track at once, the celebration with "Victory" half a second later.
        Assert.Equal("lv1_2", Track(level.skeletonAnimations[0]));
        // 0.45 s and then 0.1 s more bracket the half second: still the solved track at 0.45, the
        // celebration by 0.55.
        f.Host.StepSeconds(0.45f);
        Assert.Equal("lv1_2", Track(level.skeletonAnimations[0]));
        f.Host.StepSeconds(0.1f);
        Assert.Equal("lv1_3", Track(level.skeletonAnimations[0]));
        Assert.Equal(["Achieved", "Victory"], f.Sounds.Where(s => s is "Achieved" or "Victory"));

        // Later releases post again (the layers are cleared) and change nothing.
        f.Host.Click(f.Screen(new Vector2(0, 0)));
        f.Host.Click(f.Screen(new Vector2(0, 0)));
        Assert.True(f.Count(EventID.OnCheckLevelPass) >= 2);
        Assert.Equal(1, f.Count(EventID.FinishLevel));
        Assert.Equal(1, stages.StageStatus(0)!.winCount);
        Assert.Equal(savesBefore + 1, f.Saves);

        // The win effect ends by itself.
        f.Host.StepSeconds(1.5f);
        Assert.False(EffectManager.instance!.efxWin!.ActiveSelf);
    }

    [Theory]
    [InlineData("other layer")]
    [InlineData("half of one")]
    [InlineData("empty click")]
    [InlineData("click on the HUD")]
    public void Wrong_answers_do_not_win(string attempt)
    {
        using var f = GameplayFixture.Start();
        switch (attempt)
        {
            case "other layer":
                f.Erase(GameplayFixture.LayerC);
                break;
            case "half of one":
                // The left third of each required layer.
                f.Host.EraseArea(GameplayFixture.LayerA - new Vector2(0.55f), GameplayFixture.LayerA + new Vector2(-0.2f, 0.55f), 0.25f, 2);
                break;
            case "empty click":
                // Lies between a, which ends at x = -0.7, and b, which starts at 0.7.
                f.Host.Click(f.Screen(new Vector2(0, 0.2f)));
                break;
            case "click on the HUD":
                // A button over the required layers: the press belongs to the UI.
                var button = Rubout.Tests.UI.UiBuild.Button(f.Game.Canvas, "hud", new Vector2(1080, 1920));
                // With both required layers cleared, any release that reached the level would win.
                // That no pass is posted therefore shows that the button kept the press.
                f.Layer("a").ClearInstantly();
                f.Layer("b").ClearInstantly();
                f.Host.Press(button);
                Assert.False(f.Core.pencil!.ActiveSelf);
                break;
        }
        Assert.Equal(0, f.Count(EventID.OnCheckLevelPass));
        Assert.Equal(0, f.Count(EventID.FinishLevel));
        Assert.False(f.Data.StagesAsset!.StageStatus(1)!.isUnlocked);
    }

    [Fact]
    public void Two_passes_make_one_win_and_a_pass_while_the_level_list_is_open_records_nothing()
    {
        using var f = GameplayFixture.Start();
        var bus = EventDispatcher.Instance;
        var saves = f.Saves;

        // The pass is still posted and recorded, but with the list open the flow does not act on
        // it.
        bus.PostEvent(EventID.ShowListLevel);
        bus.PostEvent(EventID.OnCheckLevelPass);
        Assert.Equal(0, f.Count(EventID.FinishLevel));
        Assert.Equal(0, f.Data.StagesAsset!.StageStatus(0)!.winCount);
        bus.PostEvent(EventID.HideListLevel);

        bus.PostEvent(EventID.OnCheckLevelPass);
        // Arrives when the win is already recorded, so the counts below stay at one.
        bus.PostEvent(EventID.OnCheckLevelPass);
        Assert.Equal(1, f.Count(EventID.FinishLevel));
        Assert.Equal(1, f.Data.StagesAsset!.StageStatus(0)!.winCount);
        Assert.Equal(saves + 1, f.Saves);

        // The next level opens afresh and can be won again.
        bus.PostEvent(EventID.InitLevel);
        f.Host.Step();
        Assert.Equal("Level_2", f.Level.Name);
        bus.PostEvent(EventID.OnCheckLevelPass);
        Assert.Equal(2, f.Count(EventID.FinishLevel));
    }

    [Theory]
    [InlineData(false, "_no")]
    [InlineData(true, "_yes")]
    public void The_win_reports_whether_a_hint_was_used(bool hint, string useHint)
    {
        using var f = GameplayFixture.Start();
        // The hint has to be shown before the pass, since the report is written during the win.
        if (hint) EventDispatcher.Instance.PostEvent(EventID.ShowHint);
        EventDispatcher.Instance.PostEvent(EventID.OnCheckLevelPass);
        Assert.Equal(useHint, f.Analytics.Single(e => e.Name == "level_pass").Parameters.Single(p => p.Name == "UseHint").Value);
    }

    [Fact]
    public void A_replayed_level_reports_no_level_pass_but_still_counts_saves_and_moves_on_and_level_15_reports_once()
    {
        using var f = GameplayFixture.Start(stages: 16, prepare: stages =>
        {
            // Unlocking the following stages is what makes a win count as a replay: level 3 has no
            // wins yet, but level 4 is already open.
            foreach (var s in stages.list.Where(s => s.level <= 16)) s.isUnlocked = true;
        });
        var bus = EventDispatcher.Instance;
        f.Open(3);
        var saves = f.Saves;
        bus.PostEvent(EventID.OnCheckLevelPass);
        Assert.DoesNotContain(f.Analytics, e => e.Name == "level_pass");
        // The win count rises from 0 to 1 even though level_pass is not reported.
        Assert.Equal(1, f.Data.StagesAsset!.StageStatus(2)!.winCount);
        Assert.Equal([2], f.Data.needUpdateLevel);
        Assert.Equal(4, f.Data.CurrentStage!.level);
        Assert.Equal(saves + 1, f.Saves);

        // Level 15 (a missing template: Level_1 stands in) reports its first win once.
        for (int round = 0; round < 2; round++)
        {
            // Opened again in each round because the win moves the current stage on to 16.
            f.Open(15);
            bus.PostEvent(EventID.OnCheckLevelPass);
        }
        Assert.Equal(2, f.Data.StagesAsset!.StageStatus(14)!.winCount);
        // Two wins leave one entry in the analytics file, and likewise one in the attribution file
        // checked next.
        Assert.Single(f.Analytics, e => e.Name == "pass_level_15");
        Assert.Single(Rubout.Platform.Services.JsonLinesAttributionService.Read(f.Host.DataPath), e => e.Name == "pass_level_15");
    }

    [Fact]
    public void The_last_stage_still_counts_saves_and_shows_the_effect_but_stays_current()
    {
        // With two stages, level 2 has no successor to unlock or move to.
        using var f = GameplayFixture.Start(stages: 2, prepare: stages => stages.list[1].isUnlocked = true);
        f.Open(2);
        EventDispatcher.Instance.PostEvent(EventID.OnCheckLevelPass);
        Assert.Equal(2, f.Data.CurrentStage!.level);
        Assert.Equal(1, f.Data.CurrentStage.winCount);
        Assert.True(EffectManager.instance!.efxWin!.ActiveSelf);
        Assert.Equal(1, f.Count(EventID.FinishLevel));
    }

    [Fact]
    public void The_pencil_eases_after_the_pointer_and_lands_on_it_once_every_46_frames_across_strokes()
    {
        using var f = GameplayFixture.Start();
        var pencil = f.Core.pencil!;
        var target = new Vector2(2.2f, -3.6f);   // over no layer
        // The exact position the pencil takes when it lands: the target taken to the screen and
        // back at the depth DefaultZ.
        var world = f.Camera.ScreenToWorldPoint(new Vector3(f.Screen(target), f.Core.DefaultZ));
        f.Host.PointerDown(f.Screen(target));
        var landed = new List<int>();
        for (int frame = 0; frame < 100; frame++)
        {
            if (frame == 60)
            {
                // A new stroke: the cycle carries on where it was.
                f.Host.PointerUp();
                // A frame with the pointer up hides the pencil and must not advance the cycle.
                f.Host.Step();
                Assert.False(pencil.ActiveSelf);
                f.Host.PointerDown(f.Screen(target));
                pencil.Transform.Position = new Vector3(-2, 2, 0);
            }
            f.Host.Step();
            Assert.True(pencil.ActiveSelf);
            // Exact equality tells a landing from easing, which from this far away only brings the
            // pencil nearer within one frame.
            if (pencil.Transform.Position == world) landed.Add(frame);
            pencil.Transform.Position = new Vector3(-2, 2, 0);   // away again, so each landing is seen
        }
        // Frame 45 is the 46th held frame, and 46 further on is 91. Had the new stroke restarted
        // the cycle, the second landing would fall at 105, beyond the loop; had the released frame
        // counted, it would fall at 90.
        Assert.Equal([45, 91], landed);
    }
}
