using Rubout.Platform.Resources;

namespace Rubout.Platform.Audio;

/// <summary>
/// A sound the game can play: its name, format and length. The length comes from the frame
/// count and sample rate, so logic that waits for a clip to end (temporary players, music
/// start) runs the same with or without an audio device. Sample data is decoded only when a
/// backend asks for it; a silent run never reads more than the header.
/// <para>Content clips are WAV files: <c>Resources.Load&lt;AudioClip&gt;("Sounds/Button")</c>,
/// <c>Resources.LoadAll&lt;AudioClip&gt;("Sounds")</c>.</para>
/// </summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private readonly object _gate = new();

    public static readonly string[] FileExtensions = [".wav"];

    static AudioClip()
    {
        ResourceLoaders.Register<AudioClip>(FileExtensions, static (file, _) => FromWavFile(file.FullPath, file.Name));
    }

    private AudioClip(string name, int channels, int sampleRate, long frameCount, string? sourcePath, float[]? samples)
    {
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        FrameCount = frameCount;
        SourcePath = sourcePath;
        _samples = samples;
    }

    /// <summary>The clip's name: its file name without the extension.</summary>
    public string Name { get; }

    public int Channels { get; }
    public int SampleRate { get; }
    public long FrameCount { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => SampleRate == 0 ? 0 : (float)((double)FrameCount / SampleRate);

    /// <summary>The file the clip came from; none for clips made in memory.</summary>
    public string? SourcePath { get; }

    /// <summary>Interleaved samples in -1..1, decoded from the file on first use.</summary>
    public float[] GetSamples()
    {
        if (_samples is not null) return _samples;
        lock (_gate)
        {
            if (_samples is null)
                _samples = SourcePath is null ? new float[FrameCount * Channels] : WavFile.ReadSamples(SourcePath);
        }
        return _samples;
    }

    /// <summary>A clip of samples made in code (interleaved when there are several channels).</summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        return new AudioClip(name, channels, sampleRate, interleaved.Length / channels, null, interleaved);
    }

    /// <summary>A silent clip of a given length (tests and placeholders).</summary>
    public static AudioClip Silent(string name, float seconds, int sampleRate = 44100) =>
        FromSamples(name, new float[(int)Math.Round(seconds * sampleRate)], 1, sampleRate);

    /// <summary>Reads a WAV file's header; the samples wait until a backend needs them.</summary>
    /// <exception cref="InvalidDataException">The file is not a WAV this game can play.</exception>
    public static AudioClip FromWavFile(string path, string? name = null)
    {
        var info = WavFile.ReadInfo(path);
        return new AudioClip(name ?? Path.GetFileNameWithoutExtension(path), info.Channels, info.SampleRate, info.FrameCount, Path.GetFullPath(path), null);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
