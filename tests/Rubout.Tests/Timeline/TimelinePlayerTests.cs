/*
 * Steps a timeline player through frames in a headless host and checks what it does to its
 * targets: signals sent to methods, figure animations, the activation, move, scale, rotation and
 * fade tracks, following an audio player, and retargeting when a template is copied. A test makes
 * its host first, builds a small scene (mostly with Battle), fills the timeline's lists, then
 * plays or seeks it and steps the host. The results are read from the timeline's own time and from
 * the objects it drives. Expected values come from the step lengths, so a changed step or range
 * means working out the asserts again.
 */
using System.Numerics;
using Rubout.Platform.Audio;
using Rubout.Platform.Figures;
using Rubout.Platform.Hosting;
using Rubout.Platform.Logging;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;
using Rubout.Platform.Timeline;

namespace Rubout.Tests.Timeline;

[Collection(HostCollection.Name)]
public sealed class TimelinePlayerTests
{
    /// <summary>
    /// Signals find Replay by its name as a string, so renaming the method means changing the
    /// "Replay" strings in the tests as well.
    /// </summary>
    private sealed class Receiver : Component
    {
        public int Replays;
        public void Replay() => Replays++;
    }

    // A level root with the receiver, and the timeline on a child, as a level template has them.
    private static (Receiver Level, TimelinePlayer Timeline) Battle(params float[] signalTimes)
    {
        var root = new GameObject("Level_12");
        var level = root.AddComponent<Receiver>();
        var child = new GameObject("timeline");
        child.Transform.SetParent(root.Transform);
        var timeline = child.AddComponent<TimelinePlayer>();
        // Long enough that the tests which keep this value end their steps before the timeline
        // does.
        timeline.duration = 10;
        // No target is set here, yet the count goes up on the parent's component: a signal without
        // a target has to find its method above the timeline's own object.
        foreach (var t in signalTimes) timeline.signals.Add(new TimelineSignal { time = t, method = "Replay" });
        return (level, timeline);
    }

    [Fact]
    public void A_signal_fires_once_when_a_frame_jumps_past_it_and_pausing_holds_everything()
    {
        using var host = new HeadlessHost();
        // Raises the limit on one frame's delta, so that the two-second step below reaches the
        // timeline whole.
        host.Engine.Clock.MaximumDeltaTime = 5;
        var (level, timeline) = Battle(1.0f);
        timeline.Time = 0;
        timeline.Play();

        host.Step(0.5f);
        Assert.Equal(0, level.Replays);
        host.Step(2.0f);                                   // 0.5 → 2.5 in one frame
        Assert.Equal(1, level.Replays);
        // The signal's time lies behind the timeline now, so further frames must not fire it
        // again.
        host.StepFrames(10);
        Assert.Equal(1, level.Replays);

        timeline.Pause();
        var held = timeline.Time;
        host.StepFrames(30);
        Assert.Equal(held, timeline.Time);
        Assert.False(timeline.IsPlaying);

        timeline.Time = 1.0f;                              // back to the signal's own time: it is armed again
        Assert.Equal(1, level.Replays);                    // setting the time fires nothing
        host.StepFrames(30);
        Assert.Equal(1, level.Replays);                    // paused
        timeline.Play();
        // A signal lying exactly at the time playback starts from counts as still ahead, so this
        // one frame takes the count from 1 to 2.
        host.Step();
        Assert.Equal(2, level.Replays);

        timeline.Time = 3;                                 // ahead of it: it stays fired
        host.StepFrames(30);
        Assert.Equal(2, level.Replays);
    }

    [Fact]
    public void Moments_fire_in_time_order_and_again_on_every_pass_of_a_looping_timeline()
    {
        using var host = new HeadlessHost();
        host.Engine.Clock.MaximumDeltaTime = 5;
        // The signals, and the cues below, are added latest first. If cues ran in list order, "a"
        // would come last in the first step and the check for "b" would fail.
        var (level, timeline) = Battle(0.8f, 0.2f);
        timeline.duration = 1;
        timeline.loop = true;
        var order = new List<string>();
        var figure = new GameObject("figure").AddComponent<Figure>();
        figure.SetSkeletonData(FigureData.Parse("""{ "bones": [ { "id": "r" } ], "animations": { "a": {}, "b": {} } }"""));
        timeline.animations.Add(new TimelineFigureCue { target = figure, time = 0.7f, animation = "b" });
        timeline.animations.Add(new TimelineFigureCue { target = figure, time = 0.3f, animation = "a" });
        timeline.Play();

        host.Step(0.9f);                                   // both cues in one frame: the later one wins
        Assert.Equal("b", figure.AnimationState.GetCurrent(0)!.Animation.Name);
        // The step from 0 to 0.9 passes both 0.2 and 0.8.
        Assert.Equal(2, level.Replays);
        host.Step(0.5f);                                   // 1.4: wrapped to 0.4, the signal at 0.2 again
        // The step runs from 0.9 to the end and on from 0 to 0.4. The signal at 0.8 lies in
        // neither stretch and the one at 0.2 in the second, so the count is 2 + 1. In the same way
        // the cue at 0.3 brings "a" back while the one at 0.7 waits.
        Assert.Equal(3, level.Replays);
        Assert.Equal(0.4f, timeline.Time, 4);
        Assert.Equal("a", figure.AnimationState.GetCurrent(0)!.Animation.Name);
        Assert.True(timeline.IsPlaying);
    }

    [Fact]
    public void Missing_methods_and_animations_are_logged_and_the_timeline_plays_on()
    {
        using var host = new HeadlessHost();
        var (level, timeline) = Battle();
        // The receiver has no Restart method, and the target is given outright, so the lookup
        // fails on a known object whose name the error can carry.
        timeline.signals.Add(new TimelineSignal { time = 0.1f, target = level.GameObject, method = "Restart" });
        var figure = new GameObject("figure").AddComponent<Figure>();
        figure.SetSkeletonData(FigureData.Parse("""{ "bones": [ { "id": "r" } ], "animations": { "idle": {} } }"""));
        // Something has to be playing beforehand to show that a cue with an unknown animation
        // leaves the current one running.
        figure.SetAnimation("idle");
        timeline.animations.Add(new TimelineFigureCue { target = figure, time = 0.2f, animation = "lv12_3" });
        // Comes after both failures, so its call shows that neither of them stopped the timeline.
        timeline.signals.Add(new TimelineSignal { time = 0.3f, method = "Replay" });
        timeline.Play();

        host.StepSeconds(0.5f);
        var errors = host.LogCapture.Lines(LogLevel.Error).ToArray();
        Assert.Contains(errors, e => e.Contains("[Timeline]") && e.Contains("Restart()") && e.Contains("Level_12"));
        Assert.Contains(errors, e => e.Contains("[Timeline]") && e.Contains("lv12_3"));
        Assert.Equal("idle", figure.AnimationState.GetCurrent(0)!.Animation.Name);
        Assert.Equal(1, level.Replays);
        Assert.True(timeline.IsPlaying);
    }

    [Fact]
    public void Activation_and_transform_tracks_set_their_values_at_known_times()
    {
        using var host = new HeadlessHost();
        var (_, timeline) = Battle();
        var actor = new GameObject("actor");
        var sprite = actor.AddComponent<ShapeRenderer>();
        timeline.duration = 3;
        // The ranges are staggered so that a single moment finds some tracks not yet begun, some
        // under way and some finished.
        timeline.activations.Add(new TimelineActivation { target = actor, start = 1, end = 2 });
        timeline.moves.Add(new TimelineMove { target = actor, start = 0, end = 2, from = new Vector3(0, 1, 0), to = new Vector3(4, 1, 0) });
        timeline.scales.Add(new TimelineScale { target = actor, start = 1, end = 2, from = Vector3.One, to = new Vector3(3), ease = "InQuad" });
        timeline.rotations.Add(new TimelineRotation { target = actor, start = 0, end = 1, from = 0, to = 90 });
        timeline.fades.Add(new TimelineFade { target = actor, start = 0, end = 1, from = 1, to = 0 });

        timeline.Time = 0.5f;                             // seeking applies the ranges at once
        Assert.False(actor.ActiveSelf);
        // The move is 0.5 / 2 = a quarter done, so x is 4 × 0.25 = 1. The rotation and the fade
        // are halfway through their one second, which gives 45 degrees and an alpha of 0.5.
        Assert.Equal(new Vector3(1, 1, 0), actor.Transform.LocalPosition);
        Assert.Equal(45f, actor.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(0.5f, sprite.Color.A, 4);
        Assert.Equal(Vector3.One, actor.Transform.LocalScale); // before its range: untouched

        timeline.Play();
        host.StepSeconds(1.0f);                           // 1.5 s
        Assert.Equal(1.5f, timeline.Time, 3);
        Assert.True(actor.ActiveSelf);
        // 1.5 / 2 = 0.75 of the way from 0 to 4.
        Assert.Equal(3f, actor.Transform.LocalPosition.X, 3);
        // The scale is halfway through its range from 1 to 2. InQuad squares that, 0.5 × 0.5 =
        // 0.25, and the distance from 1 to 3 is 2, so the scale is 1.5.
        Assert.Equal(1f + 2f * 0.25f, actor.Transform.LocalScale.X, 3);
        Assert.Equal(0f, sprite.Color.A);                 // past its end: held at the end value

        actor.Transform.LocalEulerAngles = Vector3.Zero;  // ranges that have ended leave their target alone
        host.StepSeconds(2.0f);                           // runs to the end and stops there
        Assert.Equal(0f, actor.Transform.LocalEulerAngles.Z);
        Assert.False(timeline.IsPlaying);
        // 1.5 + 2.0 would be 3.5; a timeline that does not loop stops at its duration instead.
        Assert.Equal(3f, timeline.Time);
        Assert.False(actor.ActiveSelf);
        // The move and the scale were still under way at 1.5 and ended at 2, between frames or on
        // one, and must still land on their end values.
        Assert.Equal(new Vector3(4, 1, 0), actor.Transform.LocalPosition);
        Assert.Equal(3f, actor.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void An_audio_driven_timeline_follows_the_player_position()
    {
        using var host = new HeadlessHost();
        var (level, timeline) = Battle(4.0f);
        var music = timeline.GameObject.AddComponent<AudioPlayer>();
        music.Clip = AudioClip.Silent("battle", 8f);
        timeline.clock = "audio";
        timeline.audio = music;
        timeline.Time = 1.0f;
        timeline.Play();                                  // starts the music where the timeline is
        Assert.True(music.IsPlaying);

        host.Engine.Clock.TimeScale = 0;                  // game time stops; the music and its timeline go on
        host.StepSeconds(1.0f);
        Assert.Equal(music.Time, timeline.Time, 4);
        // One second of sound from a start at 1.0. The margin is there because the position comes
        // from the audio player and not from summed frame times.
        Assert.InRange(timeline.Time, 1.9f, 2.1f);

        music.Time = 5f;                                  // the music jumps ahead: the timeline passes the signal once
        host.Step();
        Assert.Equal(music.Time, timeline.Time, 4);
        // The jump from about 2 to 5 passes the signal at 4, which then fires once, as it would
        // for a long frame.
        Assert.Equal(1, level.Replays);

        timeline.Pause();
        Assert.True(music.IsPaused);
        host.StepSeconds(0.5f);
        // Pausing the timeline pauses the music too, so the two must still agree after half a
        // second of frames.
        Assert.Equal(music.Time, timeline.Time, 4);
        timeline.Play();
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void Copying_a_template_points_its_tracks_at_the_copied_objects()
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("Level_3");
        var door = GameObject.CreateTemplate("door");
        door.Transform.SetParent(template.Transform);
        var timeline = template.AddComponent<TimelinePlayer>();
        timeline.activations.Add(new TimelineActivation { target = door, start = 0, end = 1 });
        timeline.moves.Add(new TimelineMove { target = door, start = 0, end = 1, to = new Vector3(2, 0, 0) });
        // The test never calls Play: the copy has to start by itself.
        timeline.playOnStart = true;

        var copy = GameObject.Instantiate(template);
        // The door is the template's only child, so index 0 is its copy.
        var copiedDoor = copy.Transform.GetChild(0).GameObject;
        host.StepSeconds(0.5f);
        Assert.Same(copiedDoor, copy.GetComponent<TimelinePlayer>()!.activations[0].target);
        // Halfway through a one-second move to x = 2. One decimal leaves room for how the frames
        // fall.
        Assert.Equal(1f, copiedDoor.Transform.LocalPosition.X, 1);
        // The template's own door stays put, which it would not if the copied track still pointed
        // at it.
        Assert.Equal(0f, door.Transform.LocalPosition.X);
    }
}
