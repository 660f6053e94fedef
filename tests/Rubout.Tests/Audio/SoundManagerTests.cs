/*
 * Tests SoundManager's static calls. Play puts an effect on an idle player of a pool of ten, or on
 * a temporary object when none is idle. PlayBattle runs a track on a temporary object of its own
 * and keeps that player in currentBattle. The Fixture sets up host, recording output, sound switch
 * and manager: the output's log shows which clips started, while the pool and the manager's
 * children show where they play.
 */
using Rubout.Audio;
using Rubout.Platform.Audio;
using Rubout.Platform.Hosting;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;
using Rubout.Platform.UI;
using Rubout.Tests.Platform.Rendering;

namespace Rubout.Tests.Audio;

[Collection(HostCollection.Name)]
public sealed class SoundManagerTests
{
    /// <summary>
    /// Compared as a whole line, including the line break, with the name Nope that the tests below
    /// ask for. A change to the manager's message has to be repeated here.
    /// </summary>
    private const string Missing = "[SoundManager]  There is no sound file with the name [Nope] in any of the Resources folders.\n Check that the spelling of the fileName (without the extension) is correct or if the file exists in under a Resources folder";

    /// <summary>A host whose output writes down every clip that starts.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly AudioPlayerTests.RecordingOutput Output = new();
        public SoundManager Manager = null!;
        public UIToggleWidget? Switch;

        /// <summary>
        /// Null for soundOn builds the manager without a switch, which is a different case from a
        /// switch that is off.
        /// </summary>
        public Fixture(bool? soundOn = true, bool loadAll = true, string? content = null, string intro = "")
        {
            Host = new HeadlessHost(contentPath: content);
            Host.Engine.RegisterService<IAudioOutput>(Output);
            if (soundOn is { } on)
            {
                Switch = new GameObject("Sound").AddComponent<UIToggleWidget>();
                Switch.IsOn = on;
            }
            var obj = new GameObject("SoundManager");
            // Kept inactive until the fields are set, so that the manager's start-up already finds
            // the load flag and the switch.
            obj.SetActive(false);
            Manager = obj.AddComponent<SoundManager>();
            Manager.loadAllSoundsAtStart = loadAll;
            Manager.soundIntro = intro;
            Manager.soundToggle = Switch;
            obj.SetActive(true);
            Host.Step();
            // Removes what start-up sent to the output, so the tests count just the sounds they
            // start themselves.
            Output.Log.Clear();
        }

        /// <summary>
        /// Takes the second word of a line such as "play Button from 0". This works as long as the
        /// clip names in these tests contain no spaces.
        /// </summary>
        public IEnumerable<string> Started => Output.Log.Where(l => l.StartsWith("play ")).Select(l => l.Split(' ')[1]);

        /// <summary>
        /// Temporary players are recognised by their object name under the manager. The children
        /// are read at each call, so destroyed ones drop out of the result.
        /// </summary>
        public GameObject[] Temps(string clip) =>
            Manager.Transform.Children.Select(t => t.GameObject).Where(o => o.Name == "TempAudio - " + clip).ToArray();

        /// <summary>
        /// Counts the pool alone. A sound on a temporary player shows up in Started but not here.
        /// </summary>
        public int PooledPlaying => SoundManager.soundObjList.Count(s => s.aSource.IsPlaying);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Start_up_loads_the_folder_and_builds_ten_pooled_players_under_the_manager()
    {
        using var f = new Fixture();
        Assert.Contains("Button", SoundManager.allSounds.Keys);
        Assert.Contains("Music", SoundManager.allSounds.Keys);
        Assert.Equal(10, SoundManager.soundObjList.Count);
        Assert.All(SoundManager.soundObjList, s =>
        {
            Assert.Equal("SoundObj", s.obj.Name);
            Assert.Same(f.Manager.Transform, s.obj.Transform.Parent);
        });
        Assert.False(f.Host.LogCapture.Contains("soundToggle NULL"));
    }

    [Fact]
    public void Without_a_switch_sound_always_plays_and_start_up_says_so()
    {
        using var f = new Fixture(soundOn: null);
        // Logged once at start-up. A missing switch is reported, yet does not silence anything.
        Assert.Equal(1, f.Host.LogCapture.Count("[SoundManager]  soundToggle NULL"));
        SoundManager.Play("Button");
        SoundManager.PlayBattle("Level_5");
        Assert.Equal(["Button", "Level_5"], f.Started);
    }

    [Fact]
    public void The_switch_gates_effects_and_battle_tracks_and_answers_its_own_changes()
    {
        using var f = new Fixture(soundOn: false);
        SoundManager.Play("Button");
        SoundManager.PlayBattle("Level_5");
        Assert.Empty(f.Started);
        Assert.Null(SoundManager.currentBattle);

        f.Switch!.IsOn = true;
        // Switching on plays a click of its own, so the player hears that sound is back. The two
        // calls made while it was off are not caught up on.
        Assert.Equal(["sfx_click"], f.Started);

        SoundManager.PlayBattle("Level_5");
        var battle = SoundManager.currentBattle!;
        Assert.True(battle.IsPlaying);
        // Switching off reaches a battle track that is already running and does not merely block
        // the next one.
        f.Switch.IsOn = false;
        Assert.False(battle.IsPlaying);
    }

    [Fact]
    public void A_destroyed_switch_counts_as_off()
    {
        using var f = new Fixture(soundOn: true);
        // A destroyed switch differs from one that was not assigned: without a switch sound plays,
        // with a destroyed one it does not.
        f.Switch!.GameObject.Destroy();
        f.Host.Step();
        SoundManager.Play("Button");
        Assert.Empty(f.Started);
    }

    [Fact]
    public void Eleven_effects_in_one_frame_use_the_ten_pooled_players_and_one_temporary_player_for_the_clip_length()
    {
        using var f = new Fixture();
        // No frame passes between the calls, so the first ten are still sounding and the eleventh
        // finds no idle player.
        for (int i = 0; i < 11; i++) SoundManager.Play("Button");
        Assert.Equal(10, f.PooledPlaying);
        var temp = Assert.Single(f.Temps("Button"));
        Assert.True(temp.GetComponent<AudioPlayer>()!.IsPlaying);
        Assert.Equal(11, f.Started.Count());

        var length = SoundManager.allSounds["Button"].Length;   // 0.15 s
        // At 0.1 s of the 0.15 s clip the temporary object must still exist. The next step covers
        // the remaining 0.05 s and two frames of 1/60 s as a margin for its removal.
        f.Host.StepSeconds(length - 0.05f);
        Assert.False(temp.IsDestroyed);
        f.Host.StepSeconds(0.05f + 1 / 30f);
        Assert.True(temp.IsDestroyed);
        Assert.Empty(f.Temps("Button"));
        Assert.Equal(0, f.PooledPlaying);
    }

    [Fact]
    public void An_effect_reuses_an_idle_pooled_player_once_its_one_shot_is_over()
    {
        using var f = new Fixture();
        SoundManager.Play("sfx_click");
        var first = SoundManager.soundObjList.First(s => s.aSource.IsPlaying);
        // Long enough for the click to end, which makes its player idle again. The next effect
        // then takes that same player instead of another one from the pool.
        f.Host.StepSeconds(0.2f);
        SoundManager.Play("Button");
        Assert.True(first.aSource.IsPlaying);
        Assert.Equal(1, f.PooledPlaying);
        Assert.Null(first.aSource.Clip);   // a one-shot leaves the player's clip alone
    }

    [Fact]
    public void A_battle_track_needs_an_idle_pooled_player_but_plays_on_its_own()
    {
        using var f = new Fixture();
        // Fills the pool. PlayBattle looks for an idle pooled player before it starts and gives up
        // without one, even though the track then runs on a temporary object, as the zero count at
        // the end shows.
        for (int i = 0; i < 10; i++) SoundManager.Play("Victory");
        SoundManager.PlayBattle("Level_5");
        Assert.Null(SoundManager.currentBattle);
        Assert.Empty(f.Temps("Level_5"));

        f.Host.StepSeconds(2f);   // the pool is free again
        SoundManager.PlayBattle("Level_5");
        var temp = Assert.Single(f.Temps("Level_5"));
        Assert.Same(temp.GetComponent<AudioPlayer>(), SoundManager.currentBattle);
        Assert.Equal("Level_5", SoundManager.currentBattle!.Clip!.Name);
        Assert.False(SoundManager.currentBattle.Loop);
        Assert.Equal(0, f.PooledPlaying);
    }

    [Fact]
    public void Without_the_start_up_load_there_is_no_pool_and_no_battle_track_but_effects_still_play()
    {
        using var f = new Fixture(loadAll: false);
        // The pool is built along with the start-up load. Without it there is no idle player, so a
        // battle track is refused while an effect falls back to a temporary object.
        Assert.Empty(SoundManager.soundObjList);
        SoundManager.PlayBattle("Level_5");
        Assert.Null(SoundManager.currentBattle);
        SoundManager.Play("Button");
        Assert.Single(f.Temps("Button"));
        Assert.Equal(["Button"], f.Started);
    }

    [Fact]
    public void A_second_battle_track_takes_over_currentBattle_and_StopBattle_stops_only_it()
    {
        using var f = new Fixture();
        SoundManager.PlayBattle("Level_5");
        var first = SoundManager.currentBattle!;
        // This second counts towards the first track: further down, its length less 1 s is what
        // remains, with 0.1 s added as a margin and longer frames of 0.05 s to save steps.
        f.Host.StepSeconds(1f);
        SoundManager.PlayBattle("Level_10");
        var second = SoundManager.currentBattle!;
        Assert.NotSame(first, second);

        // currentBattle holds one player, the latest. The first track is out of StopBattle's reach
        // and plays on beside it.
        SoundManager.StopBattle();
        Assert.False(second.IsPlaying);
        Assert.True(first.IsPlaying);

        // The first runs to its own end and its object goes with it.
        f.Host.StepSeconds(first.Clip!.Length - 1f + 0.1f, 0.05f);
        Assert.True(first.IsDestroyed);
        SoundManager.StopBattle();   // a stopped track that still exists: nothing to do
        Assert.False(second.IsDestroyed);
    }

    [Fact]
    public void StopBattle_after_the_track_is_gone_does_nothing()
    {
        using var f = new Fixture();
        SoundManager.PlayBattle("Battle_End");   // a short clip stands in for a track
        var battle = SoundManager.currentBattle!;
        // Steps past the end of the clip, so that its object is destroyed while the test still
        // holds the player. StopBattle must cope with that without logging an error.
        f.Host.StepSeconds(battle.Clip!.Length + 0.1f);
        Assert.True(battle.IsDestroyed);
        SoundManager.StopBattle();
        Assert.DoesNotContain(f.Host.LogCapture.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_name_plays_nothing_and_logs_nothing(string? name)
    {
        using var f = new Fixture();
        // Drops the entries from start-up, so that the empty log below speaks for the two calls
        // alone.
        f.Host.LogCapture.Clear();
        SoundManager.Play(name!);
        SoundManager.PlayBattle(name!);
        Assert.Empty(f.Started);
        Assert.Empty(f.Host.LogCapture.Entries);
    }

    [Fact]
    public void An_unknown_name_logs_the_missing_sound_warning_from_Play_and_PlayBattle()
    {
        using var f = new Fixture();
        SoundManager.Play("Nope");
        SoundManager.PlayBattle("Nope");
        Assert.Empty(f.Started);
        // Two lines, one from each call: the warning is repeated and not held back after the first
        // time.
        Assert.Equal(2, f.Host.LogCapture.Lines(LogLevel.Warning).Count(l => l == Missing));
    }

    [Fact]
    public void UI_sounds_such_as_a_toast_effect_play_through_the_manager()
    {
        using var f = new Fixture();
        // Goes through the UI's own entry point, which knows nothing of the fixture. The log shows
        // that the manager's output receives the sound.
        Rubout.UI.UISound.Play("Button");
        Assert.Equal(["Button"], f.Started);
    }

    [Fact]
    public void Without_a_manager_nothing_plays()
    {
        using var host = new HeadlessHost();
        SoundManager.Play("Button");
        SoundManager.PlayBattle("Level_5");
        Assert.Null(SoundManager.currentBattle);
        // The calls must not create a manager or a temporary object on their own, so the scene
        // stays empty.
        Assert.Empty(host.Scene.All());
    }

    [Fact]
    public void A_folder_that_cannot_be_listed_logs_an_error_and_single_clips_still_load_on_demand()
    {
        using var f = new Fixture(loadAll: false);
        // The failed listing leaves the dictionary empty. Play then loads the clip it is asked for
        // and stores it under its name.
        SoundManager.LoadAllSounds("NoSuchFolder");
        Assert.True(f.Host.LogCapture.Contains("[LoadAllSounds] NoSuchFolder is not correct!?"));
        Assert.Empty(SoundManager.allSounds);

        SoundManager.Play("Button");
        Assert.Equal(["Button"], f.Started);
        Assert.True(SoundManager.allSounds.ContainsKey("Button"));
    }

    [Fact]
    public void The_first_clip_of_a_name_wins()
    {
        // The two files share a name but differ in length, so 0.5 s or 0.25 s tells which of them
        // was kept.
        using var content = new TempContent()
            .Add("Sounds/Extra/ding.wav", TestWav.Pcm16(0.5))
            .Add("Sounds/ding.wav", TestWav.Pcm16(0.25));
        using var f = new Fixture(content: content.Root);
        // Paths are listed in order: "Sounds/Extra/ding" comes before "Sounds/ding".
        Assert.Equal(0.5f, SoundManager.allSounds["ding"].Length, 3);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_intro_plays_on_the_first_frame_with_sound_on(bool soundOn, bool plays)
    {
        // Built without the Fixture, which clears the log after the first frame and would drop the
        // very line looked for here.
        using var host = new HeadlessHost();
        var output = new AudioPlayerTests.RecordingOutput();
        host.Engine.RegisterService<IAudioOutput>(output);
        var toggle = new GameObject("Sound").AddComponent<UIToggleWidget>();
        toggle.IsOn = soundOn;
        var manager = new GameObject("SoundManager").AddComponent<SoundManager>();
        manager.soundToggle = toggle;
        host.Step();
        Assert.Equal(plays, output.Log.Contains("play sfx_intro from 0"));
    }
}
