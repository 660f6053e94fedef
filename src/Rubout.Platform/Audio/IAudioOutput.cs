namespace Rubout.Platform.Audio;

/// <summary>
/// Where sound goes: the desktop's audio device, or nowhere. Players keep their own play
/// positions and decide when a clip has ended; an output only makes it audible, so the game's
/// timing is the same whatever the output is.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>True when nothing is heard (no device, or a headless run).</summary>
    bool IsSilent { get; }

    /// <summary>Prepares one playback of a clip; none when the output cannot play it.</summary>
    IAudioChannel? Open(AudioClip clip);

    /// <summary>Once per frame, after the players have advanced (streams are fed here).</summary>
    void Update();
}

/// <summary>One sounding playback of a clip, driven by its player.</summary>
public interface IAudioChannel : IDisposable
{
    /// <summary>Starts from a position in seconds (outputs that cannot seek start from 0).</summary>
    void Play(double fromSeconds);

    void SetPaused(bool paused);
    void SetVolume(float volume);
    void SetPitch(float pitch);
    void SetLooping(bool loop);

    /// <summary>Moves the playback to a position in seconds where the output can.</summary>
    void Seek(double seconds);

    /// <summary>A looping playback went past the clip's end and goes on from its start.</summary>
    void Wrapped();
}

/// <summary>The headless output: nothing is heard, players still keep time.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public bool IsSilent => true;
    public IAudioChannel? Open(AudioClip clip) => null;
    public void Update() { }
    public void Dispose() { }
}
