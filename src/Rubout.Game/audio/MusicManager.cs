using System.Collections;
using Rubout.Platform;
using Rubout.Platform.Audio;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;
using Rubout.Platform.Tasks;
using Rubout.Platform.Time;
using Rubout.Platform.Tweening;
using Rubout.UI;

namespace Rubout.Audio;

/// <summary>
/// Owns the background music player: starts the looping track once the game data is loaded,
/// pauses and resumes it around battles, fades it with the music switch, and lends the player
/// to the ad adapters so a full-screen ad can pause it.
/// </summary>
public class MusicManager : Component
{
    /// <summary>How long the start waits for the player to report playing, and then for its position to move on (game seconds).</summary>
    private const float StartTimeout = 5f;

    /// <summary>How long the switch's fades take: quick back up, gentle down.</summary>
    private const float SwitchOnFade = 0.125f, SwitchOffFade = 0.5f;

    public AudioPlayer? audioSourceReal;

    /// <summary>The music switch.</summary>
    public UIToggle? musicToggle;
    public float maxVolume = 0.75f;

    /// <summary>Extra play time to wait for before the fade-in.</summary>
    public static float latency;
    public static MusicManager? instance;

    [NotCopied] private FrameTask? _waitTask;

    static MusicManager()
    {
        StaticState.Register(static () =>
        {
            latency = 0;
            instance = null;
        });
    }

    /// <summary>False only when a music switch is set and it is off.</summary>
    public static bool IsOn => instance is null || !instance.HasSwitch || instance.SwitchIsOn;

    /// <summary>The music player, or none while no manager exists.</summary>
    public static AudioPlayer? AudioSourceReal => instance?.audioSourceReal;

    protected override void OnCreated()
    {
        instance = this;
        if (audioSourceReal is null) audioSourceReal = GetComponent<AudioPlayer>();
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnFirstFrame()
    {
        if (HasSwitch) musicToggle!.OnChangedAction(MusicSwitched);
    }

    /// <summary>The switch only fades the volume; it never starts, pauses or stops the track.</summary>
    private void MusicSwitched(bool isOn)
    {
        if (audioSourceReal is not { IsDestroyed: false } player) return;
        Tweener.Kill(player);
        if (isOn) player.FadeVolume(maxVolume, SwitchOnFade);
        else player.FadeVolume(0f, SwitchOffFade);
    }

    /// <summary>
    /// Starts the track silently and fades it in once the player has really started and its
    /// position has passed <paramref name="time"/> + <see cref="latency"/>.
    /// <paramref name="actionOnDone"/> hears true then, or false when either wait took more
    /// than 5 seconds. With the music switch off (or none set) the track is not started.
    /// </summary>
    public static void Play(Action<bool>? actionOnDone = null, float time = 0, bool loop = true, float fadeTime = 0.5f, float audioSourceRealDelay = 0)
    {
        if (instance is not { } manager || manager.audioSourceReal is not { IsDestroyed: false } player)
        {
            Log.Warning("[MusicManager] no music player to play");
            actionOnDone?.Invoke(false);
            return;
        }
        Tweener.Kill(player);

        if (audioSourceRealDelay > 0)
        {
            manager.RestartWait(manager.DelayedStart(player, actionOnDone, time, loop, fadeTime, audioSourceRealDelay));
            return;
        }

        if (!manager.SwitchIsOn) return;
        Start(player, loop);
        manager.RestartWait(manager.WaitForStart(player, actionOnDone, time, fadeTime));
    }

    public static void Pause() => AudioSourceReal?.Pause();

    /// <summary>Resumes the track with a fade-in to <see cref="maxVolume"/>; callers check <see cref="IsOn"/> first.</summary>
    public static void UnPause(float fadeTime = 1)
    {
        if (instance is not { } manager || manager.audioSourceReal is not { IsDestroyed: false } player) return;
        Tweener.Kill(player);
        if (fadeTime > 0) player.Volume = 0;
        player.FadeVolume(manager.maxVolume, fadeTime);
        player.UnPause();
    }

    private bool HasSwitch => musicToggle is { IsDestroyed: false };

    /// <summary>A switch is set and it is on (a switch without its widget counts as off).</summary>
    private bool SwitchIsOn => HasSwitch && musicToggle!.toggle is { IsDestroyed: false } widget && widget.IsOn;

    private static void Start(AudioPlayer player, bool loop)
    {
        player.Loop = loop;
        player.Volume = 0;
        player.Pitch = 1;
        player.Play();
    }

    private void RestartWait(IEnumerator routine)
    {
        StopTask(_waitTask);
        _waitTask = StartTask(routine);
    }

    private IEnumerator DelayedStart(AudioPlayer player, Action<bool>? actionOnDone, float time, bool loop, float fadeTime, float delay)
    {
        yield return Wait.Seconds(delay);
        player.Time = time;
        Start(player, loop);
        yield return WaitForStart(player, actionOnDone, time, fadeTime);
    }

    private IEnumerator WaitForStart(AudioPlayer player, Action<bool>? actionOnDone, float time, float fadeTime)
    {
        var since = GameTime.Time;
        while (!player.IsPlaying)
        {
            if (GameTime.Time - since > StartTimeout)
            {
                Log.Info("Play Music failed!");
                actionOnDone?.Invoke(false);
                yield break;
            }
            yield return null;
        }

        since = GameTime.Time;
        while (player.Time <= time + latency)
        {
            if (GameTime.Time - since > StartTimeout)
            {
                Log.Info("Play Music -> wait latency failed!");
                actionOnDone?.Invoke(false);
                yield break;
            }
            yield return null;
        }

        actionOnDone?.Invoke(true);
        if (SwitchIsOn) player.FadeVolume(maxVolume, fadeTime);
    }
}
