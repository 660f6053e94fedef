using System.Runtime.InteropServices;
using Raylib_cs;
using Rubout.Platform.Audio;
using Rubout.Platform.Logging;

namespace Rubout.Desktop.Audio;

/// <summary>
/// The desktop's audio device through raylib. Short clips become sounds (loaded once, one
/// alias per playback so they overlap); long clips (the music and battle tracks) are streamed
/// from their files, one stream per playback. Without a device every call is a no-op and the
/// game keeps its timing, since players keep their own positions.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>Clips longer than this are streamed instead of held in memory.</summary>
    public const float StreamFromSeconds = 10f;

    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<StreamChannel> _streams = [];
    private bool _ready;

    private RaylibAudioOutput(bool ready) => _ready = ready;

    /// <summary>Opens the device; when there is none, warns once and stays silent.</summary>
    public static RaylibAudioOutput Open()
    {
        Raylib.InitAudioDevice();
        var ready = Raylib.IsAudioDeviceReady();
        if (!ready) Log.Warning("[Audio] no audio device: the game runs silently");
        else Log.Info("[Audio] audio device ready");
        return new RaylibAudioOutput(ready);
    }

    public bool IsSilent => !_ready;

    public IAudioChannel? Open(AudioClip clip)
    {
        if (!_ready) return null;
        if (clip.Length > StreamFromSeconds && clip.SourcePath is { } path)
        {
            var music = Raylib.LoadMusicStream(path);
            if (!Raylib.IsMusicValid(music))
            {
                Log.Warning($"[Audio] cannot stream {clip.Name}");
                return null;
            }
            var stream = new StreamChannel(this, music);
            _streams.Add(stream);
            return stream;
        }
        if (SoundOf(clip) is not { } sound) return null;
        return new SoundChannel(Raylib.LoadSoundAlias(sound));
    }

    public void Update()
    {
        if (!_ready) return;
        foreach (var stream in _streams) stream.Feed();
    }

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var stream in _streams.ToArray()) stream.Dispose();
        foreach (var sound in _sounds.Values) Raylib.UnloadSound(sound);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
        _ready = false;
    }

    private Sound? SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var known)) return known;
        Sound sound;
        if (clip.SourcePath is { } path) sound = Raylib.LoadSound(path);
        else
        {
            // Clips made in code: hand raylib the float samples as a wave; it copies them.
            var samples = clip.GetSamples();
            fixed (float* data = samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.FrameCount,   // raylib counts frames here
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 32,
                    Channels = (uint)clip.Channels,
                    Data = data,
                };
                sound = Raylib.LoadSoundFromWave(wave);
            }
        }
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Warning($"[Audio] cannot load {clip.Name}");
            return null;
        }
        _sounds[clip] = sound;
        return sound;
    }

    private sealed class SoundChannel(Sound alias) : IAudioChannel
    {
        private bool _closed;

        // Sounds cannot start part-way; the game only starts them from the top.
        public void Play(double fromSeconds) => Raylib.PlaySound(alias);

        public void SetPaused(bool paused)
        {
            if (paused) Raylib.PauseSound(alias);
            else Raylib.ResumeSound(alias);
        }

        public void SetVolume(float volume) => Raylib.SetSoundVolume(alias, volume);
        public void SetPitch(float pitch) => Raylib.SetSoundPitch(alias, Math.Max(pitch, 0.01f));
        public void SetLooping(bool loop) { }
        public void Seek(double seconds) { }

        // The player decides when a loop comes round; the sound simply starts again.
        public void Wrapped() => Raylib.PlaySound(alias);

        public void Dispose()
        {
            if (_closed) return;
            _closed = true;
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }
    }

    private sealed class StreamChannel(RaylibAudioOutput owner, Music music) : IAudioChannel
    {
        private Music _music = music;
        private bool _closed;

        public void Play(double fromSeconds)
        {
            Raylib.PlayMusicStream(_music);
            if (fromSeconds > 0) Raylib.SeekMusicStream(_music, (float)fromSeconds);
        }

        public void SetPaused(bool paused)
        {
            if (paused) Raylib.PauseMusicStream(_music);
            else Raylib.ResumeMusicStream(_music);
        }

        public void SetVolume(float volume) => Raylib.SetMusicVolume(_music, volume);
        public void SetPitch(float pitch) => Raylib.SetMusicPitch(_music, Math.Max(pitch, 0.01f));

        // raylib reads the flag from the value passed to every update, so it is kept here.
        public void SetLooping(bool loop) => _music.Looping = loop;

        public void Seek(double seconds) => Raylib.SeekMusicStream(_music, (float)seconds);

        // A looping stream comes round by itself.
        public void Wrapped() { }

        public void Feed()
        {
            if (!_closed) Raylib.UpdateMusicStream(_music);
        }

        public void Dispose()
        {
            if (_closed) return;
            _closed = true;
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
            owner._streams.Remove(this);
        }
    }
}
