/*
 * Builds a whole WAV image in memory, a 44-byte header followed by interleaved samples that ToPcm
 * converts, and writes it to disk in a single call at the end.
 */
namespace SoundSynth;

/// <summary>Writes 16-bit PCM WAV files. Only the two required chunks are written, with no
/// dates or tool names, so the same samples always give the same bytes.</summary>
public static class WavWriter
{
    public static void Write(string path, AudioBuffer buffer)
    {
        int channels = buffer.Channels;
        int frames = buffer.Length;
        int dataBytes = frames * channels * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();

        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36.
        WriteInt(span, 4, 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        WriteInt(span, 16, 16);
        WriteShort(span, 20, 1); // integer PCM
        WriteShort(span, 22, channels);
        WriteInt(span, 24, AudioBuffer.SampleRate);
        WriteInt(span, 28, AudioBuffer.SampleRate * channels * 2);
        WriteShort(span, 32, channels * 2);
        WriteShort(span, 34, 16);
        "data"u8.CopyTo(span[36..]);
        WriteInt(span, 40, dataBytes);

        int at = 44;
        // Frames are the outer loop because WAV interleaves channels: stereo is stored as c0[0],
        // c1[0], c0[1], c1[1].
        for (int i = 0; i < frames; i++)
        {
            for (int c = 0; c < channels; c++)
            {
                WriteShort(span, at, ToPcm(buffer.Data[c][i]));
                at += 2;
            }
        }
        File.WriteAllBytes(path, bytes);
    }

    static short ToPcm(float x)
    {
        // Clamping first keeps loud samples from wrapping in the cast: 1.2 gives 32767, and -1.0
        // gives -32767.
        double v = Math.Clamp((double)x, -1.0, 1.0) * 32767.0;
        return (short)Math.Round(v, MidpointRounding.AwayFromZero);
    }

    static void WriteInt(Span<byte> s, int at, int v) =>
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(s[at..], v);

    /// <summary>
    /// The cast keeps the low 16 bits, so v must fit a short.
    /// </summary>
    static void WriteShort(Span<byte> s, int at, int v) =>
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(s[at..], (short)v);
}
