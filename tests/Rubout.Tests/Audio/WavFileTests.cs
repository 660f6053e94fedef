/*
 * Feeds WavFile byte arrays built by TestWav and checks the header reading, the decoded samples
 * and the refusals. ReadInfo comes first and yields the format and frame count, which ReadSamples
 * then needs together with the same stream. The last test goes through AudioClip instead, using
 * sound files from the content folder beside the test binaries.
 */
using Rubout.Platform.Audio;

namespace Rubout.Tests.Audio;

public sealed class WavFileTests
{
    /// <summary>
    /// Integer samples are divided by half their range. 8-bit is unsigned around 128, so 255 gives
    /// (255 - 128) / 128 = 127/128. Wider ones are signed little-endian: bytes 00 80 read as
    /// -32768, which over 32768 is -1, and three FF bytes read as -1, not 16777215.
    /// </summary>
    public static TheoryData<string, byte[], float[]> Encodings => new()
    {
        { "pcm8", TestWav.Build(TestWav.Fmt(1, 1, 8000, 8), [0, 128, 255]), [-1f, 0f, 127 / 128f] },
        { "pcm16", TestWav.Build(TestWav.Fmt(1, 1, 8000, 16), [0x00, 0x80, 0xFF, 0x7F, 0x00, 0x00]), [-1f, 32767 / 32768f, 0f] },
        { "pcm24", TestWav.Build(TestWav.Fmt(1, 1, 8000, 24), [0x00, 0x00, 0x80, 0xFF, 0xFF, 0x7F, 0xFF, 0xFF, 0xFF]), [-1f, 8388607 / 8388608f, -1 / 8388608f] },
        { "pcm32", TestWav.Build(TestWav.Fmt(1, 1, 8000, 32), [0x00, 0x00, 0x00, 0x80, 0x00, 0x00, 0x00, 0x40]), [-1f, 0.5f] },
        { "float32", TestWav.Build(TestWav.Fmt(3, 1, 8000, 32), [.. BitConverter.GetBytes(0.5f), .. BitConverter.GetBytes(-0.25f)]), [0.5f, -0.25f] },
        { "extensible pcm16", TestWav.Build(TestWav.FmtExtensible(1, 1, 8000, 16), [0x00, 0x40]), [0.5f] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Samples_decode_to_the_unit_range(string _, byte[] file, float[] expected)
    {
        using var stream = new MemoryStream(file);
        var info = WavFile.ReadInfo(stream);
        Assert.Equal(expected.Length, info.FrameCount);
        Assert.Equal(expected, WavFile.ReadSamples(stream, info), (a, b) => Math.Abs(a - b) < 1e-6f);
    }

    /// <summary>
    /// The declared size is only an upper limit. With 99999 declared and 16000 bytes present the
    /// result is still 16000 / 4 = 4000 frames, and 16003 bytes leave 3 over that are dropped. The
    /// 7-byte LIST chunk occupies 8 bytes because of its pad byte; without skipping the pad the
    /// data chunk would be missed.
    /// </summary>
    public static TheoryData<string, byte[], long> Layouts => new()
    {
        // 0.5 s of stereo 16-bit at 8 kHz = 4000 frames of 4 bytes.
        { "plain stereo", TestWav.Build(TestWav.Fmt(1, 2, 8000, 16), new byte[16000]), 4000 },
        { "odd-sized chunk before the data", TestWav.Build(TestWav.Fmt(1, 2, 8000, 16), new byte[16000], null, ("LIST", new byte[7])), 4000 },
        { "data size left open by a streaming writer", TestWav.Build(TestWav.Fmt(1, 2, 8000, 16), new byte[16000], uint.MaxValue), 4000 },
        { "data size beyond the end of a cut file", TestWav.Build(TestWav.Fmt(1, 2, 8000, 16), new byte[16000], 99999), 4000 },
        { "trailing partial frame", TestWav.Build(TestWav.Fmt(1, 2, 8000, 16), new byte[16003]), 4000 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Frame_count_follows_the_data_actually_present(string _, byte[] file, long frames)
    {
        using var stream = new MemoryStream(file);
        var info = WavFile.ReadInfo(stream);
        Assert.Equal(frames, info.FrameCount);
        // Samples are counted per channel, so 4000 stereo frames give 8000 values.
        Assert.Equal(frames * info.Channels, WavFile.ReadSamples(stream, info).Length);
    }

    /// <summary>
    /// The cut fmt chunk declares 8 bytes but holds 2. The last entry has a complete fmt chunk and
    /// then simply ends.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "not RIFF", "RIFX\0\0\0\0WAVEfmt "u8.ToArray() },
        { "too short", "RIFF"u8.ToArray() },
        { "ADPCM", TestWav.Build(TestWav.Fmt(2, 1, 8000, 4), new byte[8]) },
        { "12-bit PCM", TestWav.Build(TestWav.Fmt(1, 1, 8000, 12), new byte[8]) },
        { "64-bit float", TestWav.Build(TestWav.Fmt(3, 1, 8000, 64), new byte[8]) },
        { "no channels", TestWav.Build(TestWav.Fmt(1, 0, 8000, 16), new byte[8]) },
        { "fmt chunk cut short", [.. "RIFF\0\0\0\0WAVEfmt "u8, 8, 0, 0, 0, 1, 0] },
        { "no data chunk", [.. "RIFF\0\0\0\0WAVEfmt "u8, 16, 0, 0, 0, .. TestWav.Fmt(1, 1, 8000, 16)] },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Files_we_cannot_play_are_refused(string _, byte[] file)
    {
        using var stream = new MemoryStream(file);
        // The refusal must come from ReadInfo, before samples are asked for, and with exactly this
        // exception type.
        Assert.Throws<InvalidDataException>(() => WavFile.ReadInfo(stream));
    }

    [Theory]
    [InlineData("Button", 0.15, 1)]
    [InlineData("Music", 76.8, 2)]
    [InlineData("Level_5", 24.1, 1)]
    public void Shipped_clips_report_their_length_from_the_header(string name, double seconds, int channels)
    {
        var clip = AudioClip.FromWavFile(Path.Combine(AppContext.BaseDirectory, "content", "Sounds", name + ".wav"));
        Assert.Equal(name, clip.Name);
        // Compared to three decimal places, so to about a millisecond.
        Assert.Equal(seconds, clip.Length, 3);
        Assert.Equal(channels, clip.Channels);
    }
}
