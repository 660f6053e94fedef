using System.Buffers.Binary;

namespace Rubout.Tests.Audio;

/// <summary>Builds small WAV files byte by byte, including the odd layouts real writers produce.</summary>
internal static class TestWav
{
    /// <summary>A 16-bit mono PCM file of a length in seconds (a quiet ramp, so it is not all zeros).</summary>
    public static byte[] Pcm16(double seconds, int sampleRate = 8000, int channels = 1)
    {
        var frames = (int)Math.Round(seconds * sampleRate);
        var data = new byte[frames * channels * 2];
        for (int i = 0; i < frames * channels; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), (short)(i % 200));
        return Build(Fmt(1, channels, sampleRate, 16), data);
    }

    public static byte[] Fmt(ushort tag, int channels, int sampleRate, int bits)
    {
        var fmt = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, tag);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(8), (uint)(sampleRate * channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        return fmt;
    }

    /// <summary>The extensible form: the real encoding sits in the sub-format GUID.</summary>
    public static byte[] FmtExtensible(ushort subFormat, int channels, int sampleRate, int bits)
    {
        var fmt = new byte[40];
        Fmt(0xFFFE, channels, sampleRate, bits).CopyTo(fmt, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(18), (ushort)bits);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), subFormat);
        return fmt;
    }

    /// <summary>RIFF/WAVE with a fmt chunk, extra chunks before the data, and the data chunk (its size may be overridden).</summary>
    public static byte[] Build(byte[] fmt, byte[] data, uint? declaredDataSize = null, params (string Id, byte[] Body)[] extra)
    {
        using var ms = new MemoryStream();
        void Chunk(string id, byte[] body, uint? size = null)
        {
            ms.Write(System.Text.Encoding.ASCII.GetBytes(id));
            Span<byte> s = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(s, size ?? (uint)body.Length);
            ms.Write(s);
            ms.Write(body);
            if (id != "data" && body.Length % 2 == 1) ms.WriteByte(0);
        }
        ms.Write("RIFF"u8);
        ms.Write(new byte[4]);
        ms.Write("WAVE"u8);
        Chunk("fmt ", fmt);
        foreach (var (id, body) in extra) Chunk(id, body);
        Chunk("data", data, declaredDataSize);
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }
}
