namespace Rubout.Platform.Audio;

/// <summary>
/// The running engine's audio output. A backend registers its own (the desktop's device)
/// before the scene starts; without one, the game plays silently with the same timing.
/// </summary>
public static class AudioOutput
{
    public static IAudioOutput Current => For(Engine.Current);

    public static IAudioOutput For(Engine engine)
    {
        var output = engine.GetService<IAudioOutput>();
        if (output is null)
        {
            output = new SilentAudioOutput();
            engine.RegisterService(output);
        }
        return output;
    }
}
