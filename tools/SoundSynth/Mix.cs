namespace SoundSynth;

/// <summary>How a part sits in the mix: level, stereo position and how much of it goes to
/// the shared reverb and echo.</summary>
public readonly record struct Channel(float Gain, float Pan = 0, float Reverb = 0, float Echo = 0);

/// <summary>Room and echo settings of one mix.</summary>
public sealed record Space(
    double RoomSize = 0.5,
    double Damping = 0.4,
    double ReverbLevel = 1,
    double EchoSeconds = 0.3,
    double EchoFeedback = 0.35,
    double EchoLevel = 0.5);

/// <summary>Collects rendered notes into a dry bus plus reverb and echo sends, then sums
/// everything into one buffer.</summary>
public sealed class Mix
{
    readonly AudioBuffer _dry;
    readonly float[] _reverbSend;
    readonly float[] _echoSend;

    public Mix(int channels, double seconds)
    {
        _dry = new AudioBuffer(channels, AudioBuffer.Samples(seconds));
        _reverbSend = new float[_dry.Length];
        _echoSend = new float[_dry.Length];
    }

    public double Seconds => _dry.Seconds;

    public void Place(float[] sound, double atSeconds, Channel channel)
    {
        int offset = AudioBuffer.Samples(atSeconds);
        _dry.Add(sound, offset, channel.Gain, channel.Pan);
        if (channel.Reverb > 0) AudioBuffer.AddTo(_reverbSend, sound, offset, channel.Gain * channel.Reverb);
        if (channel.Echo > 0) AudioBuffer.AddTo(_echoSend, sound, offset, channel.Gain * channel.Echo);
    }

    public AudioBuffer Render(Space space)
    {
        var output = new AudioBuffer(_dry.Channels, _dry.Length);
        for (int c = 0; c < _dry.Channels; c++)
        {
            // Each channel gets its own echo time and room so stereo mixes open up;
            // a mono mix only uses the first.
            var echo = new Echo(space.EchoSeconds * (c == 0 ? 1.0 : 1.5), (float)space.EchoFeedback);
            var reverb = new Reverb(space.RoomSize, space.Damping, spread: c * 23);
            var dry = _dry.Data[c];
            var dst = output.Data[c];
            float echoLevel = (float)space.EchoLevel;
            float roomLevel = (float)space.ReverbLevel;
            for (int i = 0; i < dst.Length; i++)
            {
                float wetEcho = echo.Process(_echoSend[i]) * echoLevel;
                float wetRoom = reverb.Process(_reverbSend[i] + wetEcho * 0.5f) * roomLevel;
                dst[i] = dry[i] + wetEcho + wetRoom;
            }
        }
        return output;
    }
}
