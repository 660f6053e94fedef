using Rubout.Platform.Scene;
using Rubout.Platform.Time;

namespace Rubout.Platform.Audio;

/// <summary>
/// The running engine's audio output. A backend installs its own (the desktop's device)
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

    /// <summary>Makes <paramref name="output"/> the engine's output and updates it once per frame (<see cref="FrameSlot.AudioPump"/>), after the players and volume tweens have moved on.</summary>
    public static void Install(Engine engine, IAudioOutput output)
    {
        engine.RegisterService(output);
        engine.Scene.AddSystem(new Pump(output));
    }

    private sealed class Pump(IAudioOutput output) : IFrameSystem
    {
        public FrameSlot Slot => FrameSlot.AudioPump;

        public void Step(FrameClock clock) => output.Update();
    }
}
