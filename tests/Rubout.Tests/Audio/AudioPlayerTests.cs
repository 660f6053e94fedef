/*
 * Drives AudioPlayer in a headless host whose frames the tests step by hand, so that a position or
 * an ending can be worked out in advance. Each test makes its host first, then the player, then
 * starts playback and steps. Most tests read the player's own state. Those that check what reaches
 * the audio device register a RecordingOutput before Play and compare its log, which gathers the
 * calls of its channels in one list and so also shows their order.
 */
using Rubout.Platform.Audio;
using Rubout.Platform.Hosting;
using Rubout.Platform.Scene;
using Rubout.Platform.Time;
using Rubout.Platform.Tweening;

namespace Rubout.Tests.Audio;

/// <summary>
/// xUnit runs the classes of one collection one after another. The tests need that because they
/// work on static state such as GameTime.TimeScale, which a test running in parallel would see.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class AudioPlayerTests
{
    private const float Frame = 0.1f; // round steps keep the arithmetic readable

    /// <summary>
    /// The clip and loop flag are set after the component is added to an active object, so nothing
    /// here depends on them at start-up. Callers create the host before calling this.
    /// </summary>
    private static AudioPlayer NewPlayer(AudioClip? clip = null, bool loop = false)
    {
        var player = new GameObject("player").AddComponent<AudioPlayer>();
        player.Clip = clip;
        player.Loop = loop;
        return player;
    }

    [Fact]
    public void A_clip_plays_for_exactly_its_length_from_the_next_frame_on()
    {
        using var host = new HeadlessHost();
        // The 0.5 s clip takes five steps of 0.1 s. The step before Play does not count, the
        // fourth after it leaves the position at 0.4, and the fifth reaches the end, which stops
        // the player and sets the position back to 0.
        var player = NewPlayer(AudioClip.Silent("half", 0.5f));
        host.Step(Frame);
        player.Play();
        Assert.True(player.IsPlaying);

        host.Step(Frame);
        // Compared to four decimals, since sums of 0.1f are not exact in floating point.
        Assert.Equal(0.1f, player.Time, 4);
        host.StepFrames(3, Frame);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.4f, player.Time, 4);

        host.Step(Frame);
        Assert.False(player.IsPlaying);
        Assert.Equal(0f, player.Time);
    }

    [Theory]
    [InlineData(1f, 0f, 0.3f)]    // audio keeps real time while the game clock stands still
    [InlineData(1f, 0.5f, 0.3f)]
    [InlineData(2f, 1f, 0.6f)]    // pitch speeds the position up
    [InlineData(0.5f, 1f, 0.15f)]
    public void Position_advances_by_real_time_times_pitch(float pitch, float timeScale, float after3Frames)
    {
        using var host = new HeadlessHost();
        var player = NewPlayer(AudioClip.Silent("long", 10f));
        player.Pitch = pitch;
        // The time scale must not enter the result: three frames of 0.1 s at pitch 2 give 0.6, and
        // at pitch 1 they give 0.3 whether the scale is 0 or 0.5.
        GameTime.TimeScale = timeScale;
        player.Play();
        host.StepFrames(3, Frame);
        Assert.Equal(after3Frames, player.Time, 4);
    }

    [Fact]
    public void A_looping_clip_wraps_and_keeps_playing()
    {
        using var host = new HeadlessHost();
        var output = new RecordingOutput();
        // Has to be in place before Play, because that is when the player opens its channel on the
        // output.
        host.Engine.RegisterService<IAudioOutput>(output);
        var player = NewPlayer(AudioClip.Silent("loop", 0.25f), loop: true);
        player.Play();
        // Three frames make 0.3 s, which passes the 0.25 s end once and leaves 0.05.
        host.StepFrames(3, Frame);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.05f, player.Time, 4);
        // The settings lines are filtered out, so what remains is one start and one wrap: looping
        // tells the channel about the wrap and does not start it a second time.
        Assert.Equal(["play loop from 0", "wrapped loop"], output.Log.Where(l => !l.StartsWith("volume") && !l.StartsWith("pitch") && !l.StartsWith("looping")));
    }

    [Fact]
    public void Pause_holds_the_position_and_UnPause_goes_on_from_it()
    {
        using var host = new HeadlessHost();
        var player = NewPlayer(AudioClip.Silent("clip", 1f));
        player.Play();
        host.StepFrames(2, Frame);
        player.Pause();
        // The five paused frames would add 0.5 s if the position still ran. It stays at 0.2, and
        // the two frames after UnPause bring it to 0.4.
        host.StepFrames(5, Frame);
        Assert.False(player.IsPlaying);
        Assert.True(player.IsPaused);
        Assert.Equal(0.2f, player.Time, 4);

        player.UnPause();
        Assert.True(player.IsPlaying);
        host.StepFrames(2, Frame);
        Assert.Equal(0.4f, player.Time, 4);
    }

    [Fact]
    public void UnPause_of_a_player_that_never_started_plays_nothing()
    {
        using var host = new HeadlessHost();
        var player = NewPlayer(AudioClip.Silent("clip", 1f));
        // The player has a clip, so the silence comes from the missing Play and not from having
        // nothing to play.
        player.UnPause();
        host.Step(Frame);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_on_top_of_the_own_clip_and_count_as_playing()
    {
        using var host = new HeadlessHost();
        var own = AudioClip.Silent("own", 5f);
        var player = NewPlayer(own);
        // After two frames (0.2 s) the 0.15 s shot is over and the 0.35 s one still sounds. After
        // four (0.4 s) both are over, and IsPlaying turns false although the own clip of 5 s is
        // still assigned.
        player.PlayOneShot(AudioClip.Silent("short", 0.15f));
        player.PlayOneShot(AudioClip.Silent("longer", 0.35f));
        Assert.Same(own, player.Clip);
        Assert.True(player.IsPlaying);

        host.StepFrames(2, Frame);
        Assert.True(player.IsPlaying);      // the longer one is still on
        host.StepFrames(2, Frame);
        Assert.False(player.IsPlaying);
        Assert.Equal(0f, player.Time);     // the own clip never started
    }

    [Fact]
    public void Stop_ends_everything_and_a_position_set_while_stopped_is_where_Play_starts()
    {
        using var host = new HeadlessHost();
        var player = NewPlayer(AudioClip.Silent("clip", 2f));
        player.Play();
        // The shot would last far beyond the one frame that follows, so IsPlaying being false
        // after Stop shows that one-shots end with the own clip.
        player.PlayOneShot(AudioClip.Silent("shot", 1f));
        host.Step(Frame);
        player.Stop();
        Assert.False(player.IsPlaying);
        Assert.Equal(0f, player.Time);

        // Set after Stop, which puts the position back to 0. Play keeps the new value, and one
        // frame takes it from 1.5 to 1.6.
        player.Time = 1.5f;
        player.Play();
        host.Step(Frame);
        Assert.Equal(1.6f, player.Time, 4);

        player.Time = 9f;   // beyond the clip: held at its end, so the clip ends with the next frame
        host.Step(Frame);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Changing_the_clip_or_deactivating_the_object_stops_it()
    {
        using var host = new HeadlessHost();
        var player = NewPlayer(AudioClip.Silent("a", 2f));
        player.Play();
        player.Clip = AudioClip.Silent("b", 2f);
        Assert.False(player.IsPlaying);

        // Started again so that deactivation has a playback to end. Activating the object
        // afterwards does not bring it back: a new Play is needed.
        player.Play();
        player.GameObject.SetActive(false);
        Assert.False(player.IsPlaying);
        player.GameObject.SetActive(true);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void An_inactive_player_refuses_to_play_with_a_warning()
    {
        using var host = new HeadlessHost();
        var player = NewPlayer(AudioClip.Silent("a", 2f));
        player.GameObject.SetActive(false);
        player.Play();
        player.PlayOneShot(AudioClip.Silent("b", 1f));
        Assert.False(player.IsPlaying);
        // Two warnings, one from Play and one from PlayOneShot: both refuse on their own.
        Assert.Equal(2, host.LogCapture.Lines(Rubout.Platform.Logging.LogLevel.Warning).Count(w => w.Contains("cannot play while its object is inactive")));
    }

    [Fact]
    public void Volume_fades_through_the_tween_system_and_a_kill_stops_the_fade()
    {
        using var host = new HeadlessHost();
        var player = NewPlayer(AudioClip.Silent("a", 5f));
        player.Volume = 0;
        // A linear ease makes the halfway value predictable: 0.3 s of a 0.5 s fade from 0 to 1 is
        // 0.6. Another ease would give a different number.
        player.FadeVolume(1f, 0.5f).SetEase(Ease.Linear);
        host.StepFrames(3, Frame);
        Assert.Equal(0.6f, player.Volume, 3);
        // The fade is found by the player it works on, so no handle has to be kept. A kill without
        // completion leaves the volume where it was, at 0.6.
        Tweener.Kill(player);
        host.StepFrames(5, Frame);
        Assert.Equal(0.6f, player.Volume, 3);

        // A fade after a kill works as usual. Three frames run past its 0.2 s, so the end value is
        // reached exactly and needs no tolerance.
        player.FadeVolume(0f, 0.2f);
        host.StepFrames(3, Frame);
        Assert.Equal(0f, player.Volume);
    }

    [Fact]
    public void The_output_hears_every_change_of_a_playback()
    {
        using var host = new HeadlessHost();
        var output = new RecordingOutput();
        host.Engine.RegisterService<IAudioOutput>(output);
        var player = NewPlayer(AudioClip.Silent("a", 1f));
        player.Volume = 0.5f;
        player.Play();
        // The second argument scales the player's volume: 0.5 × 0.5 gives the 0.25 in the log. The
        // factor stays with the shot, so raising the player to 0.8 later sends 0.8 × 0.5 = 0.4 to
        // it.
        player.PlayOneShot(AudioClip.Silent("b", 0.1f), 0.5f);
        player.Volume = 0.8f;
        player.Pause();
        player.UnPause();
        host.StepFrames(2, Frame);   // the one-shot ends on its own
        player.Stop();
        // The list fixes the order as well as the content. A channel gets volume, pitch and
        // looping before it starts, so no sound begins with wrong settings, and later changes go
        // to the own clip's channel before the one-shot's. The shot closes first because it ends
        // before Stop is called.
        Assert.Equal(
        [
            "volume a 0.5", "pitch a 1", "looping a False", "play a from 0",
            "volume b 0.25", "pitch b 1", "looping b False", "play b from 0",
            "volume a 0.8", "volume b 0.4",
            "paused a True", "paused b True", "paused a False", "paused b False",
            "closed b", "closed a",
        ], output.Log);
    }

    [Fact]
    public void Template_copies_take_the_settings_but_not_the_playback()
    {
        using var host = new HeadlessHost();
        var clip = AudioClip.Silent("a", 2f);
        var player = NewPlayer(clip, loop: true);
        player.Volume = 0.3f;
        player.Pitch = 1.5f;
        player.Play();
        // The source is playing while it is copied, so the copy being silent shows that a running
        // playback is not carried over. The clip is shared with the copy, not duplicated.
        var copy = GameObject.Instantiate(player.GameObject).GetComponent<AudioPlayer>()!;
        Assert.Same(clip, copy.Clip);
        Assert.True(copy.Loop);
        Assert.Equal(0.3f, copy.Volume);
        Assert.Equal(1.5f, copy.Pitch);
        Assert.False(copy.IsPlaying);
    }

    /// <summary>An output that writes down what the players ask of their channels.</summary>
    internal sealed class RecordingOutput : IAudioOutput
    {
        /// <summary>
        /// One list for the channels of this output, so that calls on different channels keep their
        /// order relative to one another.
        /// </summary>
        public List<string> Log { get; } = [];
        public bool IsSilent => false;
        public IAudioChannel Open(AudioClip clip) => new Channel(clip.Name, Log);
        public void Update() { }
        public void Dispose() { }

        private sealed class Channel(string name, List<string> log) : IAudioChannel
        {
            /// <summary>
            /// Other tests compare this text or split it at spaces to get the clip name, so a
            /// change of wording breaks them too. The format keeps at most two decimals and drops
            /// trailing zeros: 0.25 stays, 1.0 becomes 1.
            /// </summary>
            public void Play(double fromSeconds) => log.Add($"play {name} from {fromSeconds:0.##}");
            public void SetPaused(bool paused) => log.Add($"paused {name} {paused}");
            public void SetVolume(float volume) => log.Add($"volume {name} {volume:0.##}");
            public void SetPitch(float pitch) => log.Add($"pitch {name} {pitch:0.##}");
            public void SetLooping(bool loop) => log.Add($"looping {name} {loop}");
            public void Seek(double seconds) => log.Add($"seek {name} {seconds:0.##}");
            public void Wrapped() => log.Add($"wrapped {name}");
            public void Dispose() => log.Add($"closed {name}");
        }
    }
}
