/*
 * Runs a battle's note track on a headless host and checks when notes spawn, where they slide,
 * when they are destroyed and which ones may carry a trail. Each test takes its fixture from
 * Battle and disposes it, then steps the host by frames or seconds, so timing is exact and
 * repeatable. Spawned reads the live notes from the scene, which shows what is really on the
 * track.
 */
using Rubout.Gameplay;

namespace Rubout.Tests.Gameplay;

[Collection(HostCollection.Name)]
public sealed class NoteTrackTests
{
    private static (GameplayFixture F, MusicNoteManager Notes) Battle()
    {
        // The list counts from 0 and levels from 1, so entry 3 has to be unlocked before level 4
        // is opened.
        var f = GameplayFixture.Start(prepare: s => s.list[3].isUnlocked = true);
        f.Open(4);
        return (f, f.Level.musicNoteManager!);
    }

    /// <summary>
    /// Keeps direct children of the track's parent that are not destroyed, so deeper components and
    /// notes already hit are not counted.
    /// </summary>
    private static MusicNote[] Spawned(MusicNoteManager notes) =>
        notes.parentObj!.GetComponentsInChildren<MusicNote>().Where(n => n.Transform.Parent == notes.parentObj && !n.IsDestroyed).ToArray();

    [Fact]
    public void Two_notes_due_together_spawn_in_one_frame_slide_to_the_hit_line_hit_and_go()
    {
        var (f, notes) = Battle();
        using var _ = f;
        notes.StartMusicAnim();
        f.Host.StepFrames(29);   // 29/60 s: not yet due
        Assert.Empty(Spawned(notes));
        // The 30th frame brings the time to 30/60 = 0.5 s, when both notes fall due.
        f.Host.Step();
        var both = Spawned(notes);
        Assert.Equal([MusicNoteType.LEFT, MusicNoteType.UP], both.Select(n => n.noteInfo!.noteType));
        var left = both[0];
        var template = notes.listNotePrefaps[0].Transform;
        Assert.Equal(template.LocalPosition.X, left.Transform.LocalPosition.X);
        Assert.True(left.Transform.LocalPosition.Y > 3.9f);

        f.Host.StepSeconds(1f);
        Assert.Equal(0f, left.Transform.LocalPosition.Y, 3);
        Assert.Equal("2hong2", left.anim!.AnimationState.GetCurrent(0)!.Animation.Name);
        Assert.Equal("3xanh2", both[1].anim!.AnimationState.GetCurrent(0)!.Animation.Name);
        f.Host.StepSeconds(0.22f);
        Assert.True(left.IsDestroyed);

        // The track stops once the last note is out; it can start over.
        Assert.False(notes.isStart);
        Assert.Equal(0f, notes.currentTime);
        notes.StartMusicAnim();
        Assert.All(notes.listNoteInfo, i => Assert.False(i.isSpawn));
    }

    [Fact]
    public void An_empty_schedule_stops_in_the_first_frame_and_a_missing_template_is_left_out()
    {
        var (f, notes) = Battle();
        using var _ = f;
        // The copy is needed because Clear empties the very list that is refilled below.
        var schedule = notes.listNoteInfo.ToList();
        notes.listNoteInfo.Clear();
        notes.StartMusicAnim();
        f.Host.Step();
        Assert.False(notes.isStart);

        notes.listNoteInfo.AddRange(schedule);
        notes.listNotePrefaps.RemoveRange(1, 3);   // only LEFT has a template now
        notes.StartMusicAnim();
        // The LEFT note spawns at 0.5 s and lives for over a second, so it is still there to count
        // at 1.3 s.
        f.Host.StepSeconds(1.3f);
        Assert.False(notes.isStart);
        Assert.Single(Spawned(notes));
        Assert.Contains(f.Host.LogCapture.Entries, e => e.Message.StartsWith(MusicNoteManager.LogTag, StringComparison.Ordinal));
    }

    [Fact]
    public void Only_notes_from_3_s_on_may_get_a_trail_about_one_in_ten()
    {
        var (f, notes) = Battle();
        using var _ = f;
        // The fixed seed gives the same draws in every run, so the range for late trails cannot
        // fail by chance.
        MusicNote.random = new Random(12345);
        var template = notes.listNotePrefaps[0];
        int early = 0, late = 0;
        for (int i = 0; i < 400; i++)
        {
            var note = Rubout.Platform.Scene.GameObject.Instantiate(template, notes.parentObj).GetComponent<MusicNote>()!;
            note.SetupNote(new MusicNoteInfo { timeSpawn = i % 2 == 0 ? 2.99f : 3f, timeMove = 1 });
            if (!note.haveTrail) continue;
            if (i % 2 == 0) early++;
            else
            {
                late++;
                Assert.InRange(note.TrailSize.X, 1.5f, 3.5f);
                Assert.Equal(1.19f, note.TrailSize.Y, 3);
            }
        }
        Assert.Equal(0, early);
        Assert.InRange(late, 8, 35);   // 200 draws at 0.1
    }
}
