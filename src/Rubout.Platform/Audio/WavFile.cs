using System.Buffers.Binary;

namespace Rubout.Platform.Audio;

public enum WavEncoding { Pcm = 1, Float = 3 }

/// <summary>The layout of a WAV file's sample data, read from its header chunks.</summary>
public readonly record struct WavInfo(WavEncoding Encoding, int Channels, int SampleRate, int BitsPerSample, long DataOffset, long DataLength)
{
    public int BlockAlign => Channels * (BitsPerSample / 8);

    /// <summary>Whole sample frames in the data chunk (a trailing partial frame is ignored).</summary>
    public long FrameCount => BlockAlign == 0 ? 0 : DataLength / BlockAlign;
}

/// <summary>
/// Reads RIFF/WAVE files: PCM of 8, 16, 24 or 32 bits and 32-bit float, plain or in the
/// extensible format. Clip lengths come from here (frame count and sample rate), so the game's
/// timing never depends on what an audio device reports.
/// </summary>
public static class WavFile
{
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Reads the header chunks; throws <see cref="InvalidDataException"/> for anything that is not a WAV we can play.</summary>
    public static WavInfo ReadInfo(Stream stream)
    {
        Span<byte> head = stackalloc byte[12];
        ReadExactly(stream, head, "RIFF header");
        if (!head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");

        WavInfo? format = null;
        Span<byte> chunk = stackalloc byte[8];
        long position = 12;
        while (true)
        {
            if (!TryReadExactly(stream, chunk)) break;
            position += 8;
            var id = chunk[..4];
            long size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException("fmt chunk too short");
                var fmt = new byte[size];
                ReadExactly(stream, fmt, "fmt chunk");
                format = ParseFormat(fmt);
                position += size;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format is null) throw new InvalidDataException("data chunk before fmt chunk");
                // Streamed writers leave the size open (0 or 0xFFFFFFFF): the data runs to the end of the file.
                if (stream.CanSeek && (size == 0 || size == uint.MaxValue || position + size > stream.Length))
                    size = stream.Length - position;
                return format.Value with { DataOffset = position, DataLength = size };
            }
            else
            {
                Skip(stream, size);
                position += size;
            }
            // Chunks are padded to an even length.
            if ((size & 1) == 1 && !id.SequenceEqual("data"u8))
            {
                Skip(stream, 1);
                position++;
            }
        }
        throw new InvalidDataException(format is null ? "no fmt chunk" : "no data chunk");
    }

    public static WavInfo ReadInfo(string path)
    {
        using var stream = File.OpenRead(path);
        return ReadInfo(stream);
    }

    /// <summary>Decodes the sample data to interleaved floats in -1..1.</summary>
    public static float[] ReadSamples(Stream stream, WavInfo info)
    {
        var frames = info.FrameCount;
        var bytes = new byte[frames * info.BlockAlign];
        if (stream.CanSeek) stream.Seek(info.DataOffset, SeekOrigin.Begin);
        ReadExactly(stream, bytes, "sample data");
        return Decode(bytes, info);
    }

    public static float[] ReadSamples(string path)
    {
        using var stream = File.OpenRead(path);
        var info = ReadInfo(stream);
        return ReadSamples(stream, info);
    }

    internal static float[] Decode(ReadOnlySpan<byte> data, WavInfo info)
    {
        int width = info.BitsPerSample / 8;
        var samples = new float[data.Length / width];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * width, width);
            samples[i] = (info.Encoding, info.BitsPerSample) switch
            {
                (WavEncoding.Pcm, 8) => (s[0] - 128) / 128f,
                (WavEncoding.Pcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (WavEncoding.Pcm, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (WavEncoding.Pcm, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (WavEncoding.Float, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => 0f,
            };
        }
        return samples;
    }

    private static WavInfo ParseFormat(ReadOnlySpan<byte> fmt)
    {
        ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        int rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        if (tag == FormatExtensible)
        {
            if (fmt.Length < 40) throw new InvalidDataException("extensible fmt chunk too short");
            tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]); // first two bytes of the sub-format GUID
        }
        var encoding = tag switch
        {
            1 => WavEncoding.Pcm,
            3 => WavEncoding.Float,
            _ => throw new InvalidDataException($"unsupported WAV encoding {tag}"),
        };
        bool supported = encoding == WavEncoding.Pcm ? bits is 8 or 16 or 24 or 32 : bits == 32;
        if (!supported) throw new InvalidDataException($"unsupported sample width {bits} bits");
        if (channels < 1) throw new InvalidDataException("no channels");
        if (rate < 1) throw new InvalidDataException("no sample rate");
        return new WavInfo(encoding, channels, rate, bits, 0, 0);
    }

    private static void Skip(Stream stream, long count)
    {
        if (stream.CanSeek) { stream.Seek(count, SeekOrigin.Current); return; }
        Span<byte> scratch = stackalloc byte[512];
        while (count > 0)
        {
            int n = stream.Read(scratch[..(int)Math.Min(count, scratch.Length)]);
            if (n == 0) return;
            count -= n;
        }
    }

    private static void ReadExactly(Stream stream, Span<byte> buffer, string what)
    {
        if (!TryReadExactly(stream, buffer)) throw new InvalidDataException($"file ends inside the {what}");
    }

    private static bool TryReadExactly(Stream stream, Span<byte> buffer)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = stream.Read(buffer[read..]);
            if (n == 0) return false;
            read += n;
        }
        return true;
    }
}
