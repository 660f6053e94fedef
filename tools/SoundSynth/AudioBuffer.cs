namespace SoundSynth;

/// <summary>Float samples at 44.1 kHz, one array per channel.</summary>
public sealed class AudioBuffer
{
    public const int SampleRate = 44100;

    public AudioBuffer(int channels, int length)
    {
        Channels = channels;
        Length = length;
        Data = new float[channels][];
        for (int c = 0; c < channels; c++) Data[c] = new float[length];
    }

    public int Channels { get; }
    public int Length { get; }
    public float[][] Data { get; }
    public double Seconds => (double)Length / SampleRate;

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    public static AudioBuffer Mono(double seconds) => new(1, Samples(seconds));

    /// <summary>Adds a mono sound at <paramref name="offset"/>, panned with equal power
    /// (-1 left, +1 right; ignored for mono). Parts past either end are dropped.</summary>
    public void Add(float[] sound, int offset, float gain, float pan = 0)
    {
        if (Channels == 1)
        {
            AddTo(Data[0], sound, offset, gain);
            return;
        }
        double angle = (Math.Clamp(pan, -1f, 1f) + 1) * Math.PI / 4;
        AddTo(Data[0], sound, offset, gain * (float)Math.Cos(angle));
        AddTo(Data[1], sound, offset, gain * (float)Math.Sin(angle));
    }

    public static void AddTo(float[] target, float[] sound, int offset, float gain)
    {
        int start = Math.Max(0, -offset);
        int end = Math.Min(sound.Length, target.Length - offset);
        for (int i = start; i < end; i++) target[offset + i] += sound[i] * gain;
    }

    public float Peak()
    {
        float peak = 0;
        foreach (var ch in Data)
            foreach (var x in ch)
                peak = Math.Max(peak, Math.Abs(x));
        return peak;
    }

    public double Rms()
    {
        double sum = 0;
        foreach (var ch in Data)
            foreach (var x in ch)
                sum += (double)x * x;
        return Math.Sqrt(sum / Math.Max(1, (long)Length * Channels));
    }

    public void Scale(float gain)
    {
        foreach (var ch in Data)
            for (int i = 0; i < ch.Length; i++) ch[i] *= gain;
    }

    /// <summary>Smooth (raised-cosine) fade to zero over the last <paramref name="seconds"/>,
    /// so a clip cut to length ends without a click.</summary>
    public void FadeOut(double seconds)
    {
        int n = Math.Min(Length, Samples(seconds));
        foreach (var ch in Data)
        {
            for (int i = 0; i < n; i++)
            {
                double g = 0.5 + 0.5 * Math.Cos(Math.PI * (i + 1) / n);
                ch[Length - n + i] *= (float)g;
            }
        }
    }

    /// <summary>Cuts the buffer to <paramref name="loopLength"/> samples and adds everything
    /// past that point back onto the start. Notes and echoes ringing over the loop point then
    /// carry on into the next pass, which is what makes the loop seamless.</summary>
    public AudioBuffer FoldTail(int loopLength)
    {
        var folded = new AudioBuffer(Channels, loopLength);
        for (int c = 0; c < Channels; c++)
        {
            var src = Data[c];
            var dst = folded.Data[c];
            for (int i = 0; i < src.Length; i++) dst[i % loopLength] += src[i];
        }
        return folded;
    }
}
