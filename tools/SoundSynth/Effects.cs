namespace SoundSynth;

/// <summary>Feedback echo. A low-pass inside the loop makes every repeat a little darker,
/// so echoes sit behind the dry sound instead of competing with it.</summary>
public sealed class Echo
{
    readonly float[] _line;
    readonly float _feedback;
    readonly LowPass _tone;
    int _pos;

    public Echo(double delaySeconds, float feedback, double toneHz = 3500)
    {
        _line = new float[Math.Max(1, AudioBuffer.Samples(delaySeconds))];
        _feedback = feedback;
        _tone = new LowPass(toneHz);
    }

    /// <summary>Returns only the echoes (wet signal) for input <paramref name="x"/>.</summary>
    public float Process(float x)
    {
        float delayed = _line[_pos];
        _line[_pos] = x + _tone.Process(delayed) * _feedback;
        _pos = (_pos + 1) % _line.Length;
        return delayed;
    }
}

/// <summary>Small room reverb: parallel damped comb filters feeding a chain of all-pass
/// diffusers. The right channel uses slightly longer lines than the left, which widens
/// the stereo image without any extra cost.</summary>
public sealed class Reverb
{
    static readonly int[] CombLengths = [1289, 1367, 1493, 1571, 1693, 1811];
    static readonly int[] AllPassLengths = [241, 367, 479];

    readonly Comb[] _combs;
    readonly AllPass[] _allPasses;

    /// <param name="size">0..1, longer decay as it grows.</param>
    /// <param name="damping">0..1, how fast the highs die away inside the room.</param>
    /// <param name="spread">Extra samples on every line; use different values per channel.</param>
    public Reverb(double size, double damping, int spread = 0)
    {
        float feedback = (float)(0.70 + 0.27 * Math.Clamp(size, 0, 1));
        _combs = CombLengths.Select(n => new Comb(n + spread, feedback, (float)damping)).ToArray();
        _allPasses = AllPassLengths.Select(n => new AllPass(n + spread / 2)).ToArray();
    }

    public float Process(float x)
    {
        float input = x * 0.12f;
        float sum = 0;
        foreach (var comb in _combs) sum += comb.Process(input);
        foreach (var ap in _allPasses) sum = ap.Process(sum);
        return sum;
    }

    sealed class Comb(int length, float feedback, float damping)
    {
        readonly float[] _line = new float[length];
        float _store;
        int _pos;

        public float Process(float x)
        {
            float y = _line[_pos];
            _store = y * (1 - damping) + _store * damping;
            _line[_pos] = x + _store * feedback;
            _pos = (_pos + 1) % _line.Length;
            return y;
        }
    }

    sealed class AllPass(int length)
    {
        const float Gain = 0.5f;
        readonly float[] _line = new float[length];
        int _pos;

        public float Process(float x)
        {
            float delayed = _line[_pos];
            _line[_pos] = x + delayed * Gain;
            _pos = (_pos + 1) % _line.Length;
            return delayed - x;
        }
    }
}
