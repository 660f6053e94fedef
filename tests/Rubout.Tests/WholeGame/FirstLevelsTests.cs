using Rubout.UI;
using System.Numerics;
using Rubout.Audio;
using Rubout.Core;
using Rubout.Data;
using Rubout.Gameplay;
using Rubout.Platform.Erasing;
using Rubout.Platform.Figures;
using Rubout.Platform.Logging;
using Rubout.Platform.Timeline;

namespace Rubout.Tests.WholeGame;

/// <summary>
/// The first five levels played in order in the whole game, through the pointer: wrong answers
/// that must not win, each right answer, the battle of level 3, and the progress after a restart.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class FirstLevelsTests
{
    [Fact]
    public void Levels_one_to_five_play_in_order_and_the_progress_survives_a_restart()
    {
        var first = GameHost.Start();
        GameHost? second = null;
        try
        {
            first.StepUntilLoaded();
            first.StepPastSplash();
            var p = new LevelPlayer(first);
            var save = Path.Combine(first.Host.DataPath, "GameData.gd");
            p.WaitForLevel("Level_1");
            Assert.Equal(1, p.Current.level);

            // ---- Level 1: an empty click, then the quilt.
            var quilt = p.Find<ErasableLayer>("quilt");
            var biscuit = p.Find<Figure>("biscuit");
            Assert.Equal("lv1_1", LevelPlayer.Track(biscuit));
            p.Stroke([new Vector2(1.0f, 1.5f)], () => 0);
            Assert.Equal(0, p.Count(EventID.FinishLevel));
            var saveBefore = File.Exists(save) ? File.GetLastWriteTimeUtc(save) : DateTime.MinValue;
            p.Erase(quilt);
            AssertWon(p, nextLevel: 2);
            Assert.True(File.Exists(save) && File.GetLastWriteTimeUtc(save) > saveBefore, "the win did not write the save file");
            Assert.Equal(1f, quilt.Progress);
            Assert.Equal("lv1_2", LevelPlayer.Track(biscuit));
            first.Host.StepSeconds(0.6f);
            Assert.Equal("lv1_3", LevelPlayer.Track(biscuit));
            Assert.Equal("lv1_3", LevelPlayer.Track(p.Find<Figure>("nico")));

            // ---- Level 2: the bush (the decoy), less than half of the mound, then the mound.
            p.Next("Level_2");
            var mound = p.Find<ErasableLayer>("mound");
            var bush = p.Find<ErasableLayer>("bush");
            p.Erase(bush);
            Assert.Equal(0, p.Count(EventID.FinishLevel));
            Assert.Equal(0f, bush.Progress);   // covered again at the release
            var (lo, hi) = LevelPlayer.Bounds(mound);
            var partial = p.Stroke(Rubout.Platform.Hosting.HeadlessHost.ZigZag(new Vector2(lo.X, hi.Y - 0.35f), hi, 0.3f), () => mound.Progress);
            Assert.InRange(partial, 0.05f, 0.49f);
            Assert.Equal(0, p.Count(EventID.FinishLevel));
            Assert.Equal(0f, mound.Progress);
            Assert.False(p.Current.level > 2);
            p.Erase(mound);
            AssertWon(p, nextLevel: 3);
            first.Host.StepSeconds(0.6f);
            Assert.Equal("lv2_3", LevelPlayer.Track(p.Find<Figure>("ball")));

            // ---- Level 3: the tape, then the battle.
            p.Next("Level_3");
            PlayBattle(p);

            // ---- Level 4: a stroke through the tree, one in the open sky touching no end, a
            // scribble over the picture; then the string from the kite to Nico's hand.
            // After the first battle the game asks for a rating; the player answers "Maybe later".
            var rate = first.Game.Menus!.Rate;
            Assert.True(first.Host.StepUntil(() => rate.state == UIAnimStatus.IsShow, 120), "no rate popup after the first battle");
            first.Host.Press(rate.GetComponentsInChildren<Rubout.Platform.UI.UIButton>(true).Single(b => b.Name == "Later"));
            Assert.True(first.Host.StepUntil(() => rate.state == UIAnimStatus.IsHide, 120), "the rate popup stayed");

            p.Next("Level_4");
            var kiteCorner = new Vector2(-0.7f, 1.38f);
            var hand = new Vector2(1.56f, -1.62f);
            p.Line(kiteCorner, new Vector2(-1.8f, 0.15f), hand);
            p.Line(new Vector2(0.3f, 0.9f), new Vector2(0.9f, 0.2f));
            p.Line(Rubout.Platform.Hosting.HeadlessHost.ZigZag(new Vector2(-2.4f, -2.6f), new Vector2(2.4f, 2.4f), 1.0f));
            Assert.Equal(0, p.Count(EventID.FinishLevel));
            Assert.Equal(3, p.Count(EventID.OnCheckLevelPass));   // three strokes reported, none right
            var kite = p.Find<Figure>("kite");
            Assert.False(kite.GetPartPose("string").Visible);
            p.Line(kiteCorner, hand);
            AssertWon(p, nextLevel: 5);
            Assert.True(kite.GetPartPose("string").Visible);

            // ---- Level 5: the drift and the snowman in one stroke wins; the drift is covered again.
            p.Next("Level_5");
            var drift = p.Find<ErasableLayer>("drift");
            var snowman = p.Find<ErasableLayer>("snowman");
            p.Erase(drift);
            Assert.Equal(0, p.Count(EventID.FinishLevel));
            p.Erase(drift, snowman);
            Assert.Equal(1, p.Count(EventID.FinishLevel));
            Assert.Equal(0f, drift.Progress);
            Assert.Equal(1f, snowman.Progress);
            // Level 6 is now current and open; the levels after it stay locked.
            Assert.Equal(6, p.Current.level);
            Assert.All(DataManager.Instance.StagesAsset!.list, s => Assert.Equal(s.level <= 6, s.isUnlocked));
            first.Host.StepSeconds(0.6f);
            Assert.Equal("lv5_3", LevelPlayer.Track(p.Find<Figure>("gran")));
            Assert.DoesNotContain(first.Host.LogCapture.Entries, e => e.Level >= LogLevel.Warning && !Expected(e.Message));

            // ---- The player comes back: the progress is there and level 6 opens.
            second = first.Restart();
            second.StepUntilLoaded();
            second.StepPastSplash();
            var again = new LevelPlayer(second);
            again.WaitForLevel("Level_6");
            Assert.Equal(6, again.Current.level);
            foreach (var catalogue in new[] { second.Game.Data.stagesAsset!, second.Game.Data.stagesAsset2! })
                Assert.All(catalogue.list, s => Assert.Equal(s.level <= 6, s.isUnlocked));
            Assert.Equal(1, second.Game.Data.stagesAsset!.StageStatus(0)!.winCount);
        }
        finally
        {
            second?.Dispose();
            first.Dispose();
        }
    }

    private static void PlayBattle(LevelPlayer p)
    {
        var host = p.Game.Host;
        var level = p.Level;
        var timeline = p.Find<TimelinePlayer>("battle");
        var notes = p.Find<MusicNoteManager>("battle");
        var nico = p.Find<Figure>("nico");
        var dash = p.Find<Figure>("dash");
        Assert.True(level.isBattle);
        Assert.False(timeline.IsPlaying);
        Assert.False(p.Object("hitline").ActiveSelf);

        p.Erase(p.Find<ErasableLayer>("tape"));
        AssertWon(p, nextLevel: 4);
        var won = p.TimeOf(EventID.FinishLevel)!.Value;
        Assert.Equal("lv3_2", LevelPlayer.Track(p.Find<Figure>("boombox")));

        // Half a second later the battle starts; the timeline runs a moment and waits for the banners.
        Assert.True(host.StepUntil(() => p.Count(EventID.BattleStart) == 1, 120));
        Assert.InRange(p.TimeOf(EventID.BattleStart)!.Value - won, 0.45f, 0.55f);
        Assert.Equal("battle_point", LevelPlayer.Track(dash));
        host.StepSeconds(0.5f);
        Assert.False(timeline.IsPlaying);
        Assert.False(notes.isStart);
        Assert.Empty(SpawnedNotes(p));

        // 2.05 s after BattleStart: the notes, the music and the dance.
        Assert.True(host.StepUntil(() => notes.isStart, 120));
        Assert.InRange(p.Now - p.TimeOf(EventID.BattleStart)!.Value, 2.0f, 2.1f);
        Assert.True(timeline.IsPlaying);
        Assert.Equal("Level_3", SoundManager.currentBattle?.Clip?.Name);

        // Every note appears in the frame its time comes and plays its hit at the hit line.
        var schedule = notes.listNoteInfo.ToList();
        var seen = new Dictionary<MusicNote, float>();
        var hits = new Dictionary<MusicNote, (string Animation, float Y)>();
        var trackTime = 0f;
        var danceChecked = false;
        while (p.Count(EventID.BattleEnd) == 0 && trackTime < 20)
        {
            foreach (var note in SpawnedNotes(p))
            {
                if (seen.TryAdd(note, trackTime))
                    Assert.InRange(trackTime - note.noteInfo!.timeSpawn, 0f, 1.5f / 60);
                if (!hits.ContainsKey(note) && note.anim is { } anim && LevelPlayer.Track(anim) is { Length: > 0 } track)
                    hits[note] = (track, note.Transform.LocalPosition.Y);
            }
            if (!danceChecked && trackTime >= 0.4f)
            {
                // Both dance; Dash stays where his jump took him, Nico has stepped in, the hit line is down.
                danceChecked = true;
                Assert.Equal("lv3_3", LevelPlayer.Track(nico));
                Assert.Equal("lv3_3", LevelPlayer.Track(dash));
                Assert.True(p.Object("hitline").ActiveSelf);
                Assert.Equal(2.1f, p.Object("hitline").Transform.LocalPosition.Y, 3);
                Assert.Equal(new Vector3(1.2f, -1.05f, 0), dash.Transform.LocalPosition);
                Assert.Equal(-1.2f, nico.Transform.LocalPosition.X, 3);
            }
            host.Step();
            trackTime += 1f / 60;
        }
        Assert.Equal(schedule.Count, seen.Count);
        Assert.Equal(schedule.Count, hits.Count);
        Assert.All(hits, h =>
        {
            Assert.Equal(MusicNote.HitAnimation(h.Key.noteInfo!.noteType), h.Value.Animation);
            Assert.Equal(0f, h.Value.Y, 2);
        });

        // Replay ends the battle once, after the last note, with the winner's pose.
        Assert.Equal(1, p.Count(EventID.BattleEnd));
        var lastArrival = schedule.Max(n => n.timeSpawn + n.timeMove);
        Assert.True(trackTime > lastArrival, $"the battle ended at {trackTime:0.00} s of the track, before the last note ({lastArrival} s)");
        Assert.Equal("battle_win", LevelPlayer.Track(nico));
        Assert.Equal("battle_clap", LevelPlayer.Track(dash));
        host.StepSeconds(1f);
        Assert.Equal(1, p.Count(EventID.BattleEnd));
        Assert.Empty(SpawnedNotes(p));
    }

    private static List<MusicNote> SpawnedNotes(LevelPlayer p) =>
        [.. p.Object("notes").GetComponentsInChildren<MusicNote>().Where(n => n.noteInfo is not null)];

    private static void AssertWon(LevelPlayer p, int nextLevel)
    {
        Assert.Equal(1, p.Count(EventID.FinishLevel));
        Assert.Equal(nextLevel, p.Current.level);
        Assert.True(p.Current.isUnlocked);
        Assert.True(p.Current.isSelected);
    }

    // Lines the headless game writes without anything being wrong: no audio device, first launch.
    private static bool Expected(string message) =>
        message.Contains("[Audio]") || message.Contains("NOT found") || message.Contains("soundToggle")
        || message.Contains("no ad network") || message.StartsWith("[Notify] SendWithExplicitID", StringComparison.Ordinal);
}
