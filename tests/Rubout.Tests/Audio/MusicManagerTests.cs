/*
 * Tests how MusicManager starts, fades, pauses and resumes the background track. Play starts the
 * player silently and waits for its position to move. It then reports true and fades in, or
 * reports false when five seconds of game time pass without success. The Fixture builds host,
 * music switch and manager in that order and collects the reports, so a test acts through the
 * static calls or the switch, steps the host and reads volume, position and reports.
 */
using Rubout.Audio;
using Rubout.Platform.Audio;
using Rubout.Platform.Hosting;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;
using Rubout.Platform.Time;
using Rubout.Platform.Tweening;
using Rubout.Platform.UI;
using Rubout.UI;

namespace Rubout.Tests.Audio;

[Collection(HostCollection.Name)]
public sealed class MusicManagerTests
{
    /// <summary>
    /// The volume at which a fade-in ends. Tests that want to catch a fade under way check for a
    /// value between 0.01 and 0.01 below this.
    /// </summary>
    private const float Max = 0.75f;

    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly UIToggle? Switch;
        public readonly MusicManager Manager;
        /// <summary>
        /// Holds one entry for each callback, so the tests check how often Play reported as well as
        /// what. Empty means that it has not reported.
        /// </summary>
        public readonly List<bool> Reports = [];

        /// <summary>
        /// Passing null for musicOn builds a manager without a switch, and null for track a player
        /// without a clip. The switch comes first because the manager is given it before its object
        /// becomes active. The closing step lets both start up.
        /// </summary>
        public Fixture(bool? musicOn = true, string? track = "Sounds/Music")
        {
            if (musicOn is { } on) Switch = AudioScene.Switch<UIToggle>("Music", on);
            Manager = AudioScene.Music(Switch, track);
            Host.Step();
        }

        /// <summary>
        /// Read from the static property at each use. It is null once the manager is gone, so this
        /// may be used just while the fixture's manager exists.
        /// </summary>
        public AudioPlayer Player => MusicManager.AudioSourceReal!;

        public void Play(float time = 0) => MusicManager.Play(Reports.Add, time);

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(6f)]   // the game has run longer than the start's time limit
    public void Play_starts_the_loop_silently_and_fades_it_in_once_the_position_moves(float gameTimeBefore)
    {
        using var f = new Fixture();
        // Six seconds is longer than the five-second limit, so a limit counted from the start of
        // the game instead of from Play would fail here.
        if (gameTimeBefore > 0) f.Host.StepSeconds(gameTimeBefore);
        // Volume and pitch are moved away from what Play sets, so that the values checked below
        // must come from Play.
        f.Player.Volume = 1;
        f.Player.Pitch = 2;
        f.Play();
        Assert.True(f.Player.IsPlaying);
        Assert.True(f.Player.Loop);
        Assert.Equal(0f, f.Player.Volume);
        Assert.Equal(1f, f.Player.Pitch);
        Assert.Empty(f.Reports);

        // One frame moves the position, which is enough for the report. The fade begins then and
        // is over within the next 0.55 s.
        f.Host.Step();
        Assert.Equal([true], f.Reports);
        f.Host.StepSeconds(0.55f);
        Assert.Equal(Max, f.Player.Volume, 3);
        Assert.True(f.Player.IsPlaying);
    }

    [Fact]
    public void With_the_music_switch_off_at_launch_Play_starts_nothing()
    {
        using var f = new Fixture(musicOn: false);
        Assert.False(MusicManager.IsOn);
        f.Play();
        // Longer than the five-second limit: had Play begun to wait, it would have reported false
        // by now. No report and no log entry show that it returned without waiting.
        f.Host.StepSeconds(6f);
        Assert.False(f.Player.IsPlaying);
        Assert.Empty(f.Reports);
        Assert.DoesNotContain(f.Host.LogCapture.Entries, e => e.Message.StartsWith("Play Music", StringComparison.Ordinal));
    }

    [Fact]
    public void Switching_music_off_fades_to_silence_without_pausing_and_on_again_fades_back()
    {
        using var f = new Fixture();
        f.Play();
        f.Host.StepSeconds(1f);
        var position = f.Player.Time;

        f.Switch!.isOn = false;
        Assert.False(MusicManager.IsOn);
        // Catches the fade to silence halfway. After another 0.3 s, 0.55 s in total, it is over,
        // while the track has kept moving underneath.
        f.Host.StepSeconds(0.25f);
        Assert.InRange(f.Player.Volume, 0.01f, Max - 0.01f);   // on its way down
        f.Host.StepSeconds(0.3f);
        Assert.Equal(0f, f.Player.Volume);
        Assert.True(f.Player.IsPlaying);
        Assert.True(f.Player.Time > position);

        f.Switch.isOn = true;
        // Fading back after a switch is quicker than fading out: 0.15 s is enough here, while the
        // fade-out was still under way after 0.25 s.
        f.Host.StepSeconds(0.15f);
        Assert.Equal(Max, f.Player.Volume, 3);
        Assert.True(f.Player.IsPlaying);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, Max)]
    public void Switching_music_off_or_playing_again_during_the_fade_in_leaves_one_fade(bool switchOff, float settlesAt)
    {
        using var f = new Fixture();
        f.Play();
        f.Host.Step();
        f.Host.StepSeconds(0.2f);
        Assert.InRange(f.Player.Volume, 0.01f, Max - 0.01f);   // on its way up

        if (switchOff) f.Switch!.isOn = false;
        else f.Play();
        // A repeated Play sets the volume to 0 and starts its fade once the position moves, so it
        // needs this frame before there is a fade to count.
        f.Host.Step();

        // Kill returns how many tweens it ended, and completing them jumps to their end value. A
        // count of 1 shows that the earlier fade-in was replaced, and the volume shows which fade
        // is left.
        Assert.Equal(1, Tweener.Kill(f.Player, complete: true));
        Assert.Equal(settlesAt, f.Player.Volume, 3);
    }

    [Fact]
    public void Switching_music_on_after_a_launch_with_music_off_only_raises_the_volume()
    {
        using var f = new Fixture(musicOn: false);
        f.Play();
        // The switch acts on the volume alone. Play was refused while it was off, so the player
        // stays stopped until Play is called again.
        f.Switch!.isOn = true;
        f.Host.StepSeconds(0.2f);
        Assert.Equal(Max, f.Player.Volume, 3);
        Assert.False(f.Player.IsPlaying);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(6f)]
    public void Music_that_never_starts_reports_false_after_five_seconds_of_game_time(float gameTimeBefore)
    {
        using var f = new Fixture(track: null);   // no clip: the player never plays
        if (gameTimeBefore > 0) f.Host.StepSeconds(gameTimeBefore);
        f.Play();
        // The limit is counted in game time: 4.9 s is just short of it, the 3 s at time scale 0
        // add nothing, and another 0.2 s makes 5.1 s.
        f.Host.StepSeconds(4.9f);
        Assert.Empty(f.Reports);

        GameTime.TimeScale = 0;                   // a full-screen ad: game time stands still
        f.Host.StepSeconds(3f);
        Assert.Empty(f.Reports);

        GameTime.TimeScale = 1;
        f.Host.StepSeconds(0.2f);
        Assert.Equal([false], f.Reports);
        Assert.Equal(1, f.Host.LogCapture.Count("Play Music failed!"));
        Assert.Contains(new LogEntry(LogLevel.Info, "Play Music failed!"), f.Host.LogCapture.Entries);
    }

    [Fact]
    public void A_position_that_does_not_pass_the_latency_reports_false_and_leaves_the_player_as_it_is()
    {
        using var f = new Fixture();
        MusicManager.latency = 1000f;   // far beyond the track, so the looping position never gets there
        f.Play();
        f.Host.StepSeconds(4.9f);
        Assert.Empty(f.Reports);
        f.Host.StepSeconds(0.2f);
        Assert.Equal([false], f.Reports);
        Assert.True(f.Host.LogCapture.Contains("Play Music -> wait latency failed!"));
        Assert.True(f.Player.IsPlaying);
        // The fade-in belongs to a successful start, so the track goes on running unheard.
        Assert.Equal(0f, f.Player.Volume);
    }

    [Fact]
    public void A_second_Play_replaces_the_wait_of_the_first()
    {
        using var f = new Fixture();
        var first = new List<bool>();
        // The first call gets a list of its own, so that its reports can be told from those of the
        // second.
        MusicManager.Play(first.Add);
        f.Play(time: 0.5f);
        // Without the replacement, the first call would have reported by now, since one frame of
        // movement is enough for it. The second waits for the position 0.5 s and reports between
        // 0.2 s and 0.6 s.
        f.Host.StepSeconds(0.2f);
        Assert.Empty(first);
        Assert.Empty(f.Reports);
        f.Host.StepSeconds(0.4f);
        Assert.Empty(first);
        Assert.Equal([true], f.Reports);
    }

    [Fact]
    public void A_delayed_start_sets_the_position_first_and_skips_the_switch_test()
    {
        using var f = new Fixture(musicOn: false);
        // The start is due after 0.5 s, so the player is silent at 0.4 s and running at 0.6 s,
        // from the tenth second of the track on. With the switch off, a Play without delay would
        // have done nothing.
        MusicManager.Play(f.Reports.Add, time: 10f, audioSourceRealDelay: 0.5f);
        f.Host.StepSeconds(0.4f);
        Assert.False(f.Player.IsPlaying);
        f.Host.StepSeconds(0.2f);
        Assert.True(f.Player.IsPlaying);
        Assert.True(f.Player.Time >= 10f);
        f.Host.Step();
        Assert.Equal([true], f.Reports);
        f.Host.StepSeconds(1f);
        Assert.Equal(0f, f.Player.Volume);   // no fade-in with the switch off
    }

    [Fact]
    public void Pause_holds_the_track_and_UnPause_resumes_it_with_a_fade_in()
    {
        using var f = new Fixture();
        f.Play();
        f.Host.StepSeconds(1f);
        MusicManager.Pause();
        var held = f.Player.Time;
        f.Host.StepSeconds(1f);
        Assert.False(f.Player.IsPlaying);
        // Compared without tolerance, as a paused position is not recalculated.
        Assert.Equal(held, f.Player.Time);

        MusicManager.UnPause();
        Assert.True(f.Player.IsPlaying);
        Assert.Equal(0f, f.Player.Volume);
        // The fade after UnPause is slower than the one after Play: still under way at 0.5 s,
        // where the other is over within 0.55 s, and finished by 1.05 s.
        f.Host.StepSeconds(0.5f);
        Assert.InRange(f.Player.Volume, 0.1f, Max - 0.01f);
        f.Host.StepSeconds(0.55f);
        Assert.Equal(Max, f.Player.Volume, 3);
        Assert.True(f.Player.Time > held);
    }

    [Fact]
    public void The_ads_reach_the_player_only_while_a_manager_exists()
    {
        using var host = new HeadlessHost();
        Assert.Null(MusicManager.AudioSourceReal);
        // With no manager the music counts as on, although there is no player to reach.
        Assert.True(MusicManager.IsOn);
        var manager = AudioScene.Music(null);
        Assert.Same(manager.GetComponent<AudioPlayer>(), MusicManager.AudioSourceReal);
        manager.GameObject.Destroy();
        // The destruction is checked after a step, which gives the host a frame to carry it out.
        host.Step();
        Assert.Null(MusicManager.AudioSourceReal);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void The_intro_plays_on_the_first_frame_only_with_sound_and_music_on(bool soundOn, bool musicOn, bool plays)
    {
        using var host = new HeadlessHost();
        var output = new AudioPlayerTests.RecordingOutput();
        host.Engine.RegisterService<IAudioOutput>(output);
        var soundSwitch = new GameObject("Sound").AddComponent<UIToggleWidget>();
        soundSwitch.IsOn = soundOn;
        AudioScene.Music(AudioScene.Switch<UIToggle>("Music", musicOn));
        var sound = new GameObject("SoundManager").AddComponent<SoundManager>();
        // The name of the intro is left at the manager's default, which the log line below expects
        // to be sfx_intro.
        sound.soundToggle = soundSwitch;
        host.Step();
        Assert.Equal(plays, output.Log.Contains("play sfx_intro from 0"));
    }
}
