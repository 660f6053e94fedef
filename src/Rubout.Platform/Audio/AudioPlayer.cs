using Rubout.Platform.Logging;
using Rubout.Platform.Scene;

namespace Rubout.Platform.Audio;

/// <summary>
/// Plays clips on a scene object: its own clip (looping or not) and any number of one-shots
/// on top. The player keeps the play positions itself and advances them once per frame by
/// the frame's real time times the pitch, so a clip ends after exactly its length whether or
/// not an audio device is there.
/// <para>Audio follows the real clock, not the game's time scale: a sound keeps playing while
/// the game clock stands still, as a real device would. Whoever stops the game for a while
/// (a full-screen ad) pauses the music explicitly.</para>
/// <para>A playback started during a frame begins to advance with the next frame. Disabling
/// or destroying the player stops everything on it.</para>
/// </summary>
public sealed class AudioPlayer : Component
{
    private AudioClip? _clip;
    private bool _loop;
    private float _volume = 1f;
    private float _pitch = 1f;

    [NotCopied] private Voice? _main;
    [NotCopied] private List<Voice>? _shots;
    [NotCopied] private double _startAt;

    /// <summary>The player's own clip. Changing it stops the clip that was playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            if (_main is not null) StopMain();
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            _main?.Channel?.SetLooping(value);
        }
    }

    /// <summary>0..1; one-shots are scaled by it as well.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            ForEachVoice(v => v.Channel?.SetVolume(_volume * v.Scale));
        }
    }

    /// <summary>Speed of playback, 0..3 (1 is normal); play positions advance by it.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) ? 1 : Math.Clamp(value, 0f, 3f);
            ForEachVoice(v => v.Channel?.SetPitch(_pitch));
        }
    }

    /// <summary>True while the own clip or any one-shot plays and is not paused.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_main is { Paused: false }) return true;
            if (_shots is not null)
                foreach (var shot in _shots)
                    if (!shot.Paused) return true;
            return false;
        }
    }

    /// <summary>True while something is held by <see cref="Pause"/>.</summary>
    public bool IsPaused => _main is { Paused: true } || (_shots?.Exists(s => s.Paused) ?? false);

    /// <summary>
    /// Play position of the own clip in seconds. Set while stopped, it is where the next
    /// <see cref="Play"/> starts.
    /// </summary>
    public float Time
    {
        get => (float)(_main?.Position ?? _startAt);
        set
        {
            var length = _clip?.Length ?? 0;
            var position = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, length);
            if (_main is null) { _startAt = position; return; }
            _main.Position = position;
            _main.Channel?.Seek(position);
        }
    }

    /// <summary>Starts the own clip from the start (or from a position set while stopped).</summary>
    public void Play()
    {
        if (_clip is null) return;
        if (!CanSound()) return;
        if (_main is not null) StopMain();
        var from = Math.Min(_startAt, _clip.Length);
        _startAt = 0;
        _main = Start(_clip, 1f, from, _loop);
    }

    /// <summary>Plays a clip once on top of whatever plays; the own clip is not changed.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        if (!CanSound()) return;
        (_shots ??= []).Add(Start(clip, Math.Clamp(volumeScale, 0f, 1f), 0, loop: false));
    }

    /// <summary>Holds the own clip and the one-shots where they are.</summary>
    public void Pause() => ForEachVoice(v =>
    {
        if (v.Paused) return;
        v.Paused = true;
        v.Channel?.SetPaused(true);
    });

    /// <summary>Goes on from where <see cref="Pause"/> held.</summary>
    public void UnPause() => ForEachVoice(v =>
    {
        if (!v.Paused) return;
        v.Paused = false;
        v.StartFrame = CurrentFrame();
        v.Channel?.SetPaused(false);
    });

    public void Resume() => UnPause();

    /// <summary>Stops everything on the player; the play position goes back to 0.</summary>
    public void Stop()
    {
        StopMain();
        if (_shots is not null)
        {
            foreach (var shot in _shots) shot.Channel?.Dispose();
            _shots.Clear();
        }
        _startAt = 0;
    }

    protected override void OnUpdate() => Advance(GameObject.Scene?.Clock.UnscaledDeltaTime ?? 0, CurrentFrame());

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed() => Stop();

    /// <summary>Moves every sounding playback on by a frame's real seconds.</summary>
    internal void Advance(float realDelta, int frame)
    {
        var step = (double)realDelta * _pitch;
        if (_main is { Paused: false } main && main.StartFrame != frame)
        {
            main.Position += step;
            var length = main.Clip.Length;
            if (main.Position >= length)
            {
                if (_loop && length > 0)
                {
                    main.Position %= length;
                    main.Channel?.Wrapped();
                }
                else StopMain();
            }
        }
        if (_shots is { Count: > 0 })
        {
            for (int i = _shots.Count - 1; i >= 0; i--)
            {
                var shot = _shots[i];
                if (shot.Paused || shot.StartFrame == frame) continue;
                shot.Position += step;
                if (shot.Position >= shot.Clip.Length)
                {
                    shot.Channel?.Dispose();
                    _shots.RemoveAt(i);
                }
            }
        }
    }

    private bool CanSound()
    {
        if (IsActiveAndEnabled) return true;
        Log.Warning($"[Audio] '{(GameObject is null ? "?" : Name)}' cannot play while its object is inactive");
        return false;
    }

    private Voice Start(AudioClip clip, float scale, double from, bool loop)
    {
        var voice = new Voice(clip, scale) { Position = from, StartFrame = CurrentFrame() };
        var channel = AudioOutput.Current.Open(clip);
        if (channel is not null)
        {
            voice.Channel = channel;
            channel.SetVolume(_volume * scale);
            channel.SetPitch(_pitch);
            channel.SetLooping(loop);
            channel.Play(from);
        }
        return voice;
    }

    private void StopMain()
    {
        _main?.Channel?.Dispose();
        _main = null;
    }

    private void ForEachVoice(Action<Voice> action)
    {
        if (_main is not null) action(_main);
        if (_shots is not null) foreach (var shot in _shots) action(shot);
    }

    private int CurrentFrame() => GameObject?.Scene?.Clock.FrameCount ?? 0;

    private sealed class Voice(AudioClip clip, float scale)
    {
        public AudioClip Clip { get; } = clip;
        public float Scale { get; } = scale;
        public IAudioChannel? Channel { get; set; }
        public double Position { get; set; }
        public bool Paused { get; set; }
        public int StartFrame { get; set; }
    }
}
