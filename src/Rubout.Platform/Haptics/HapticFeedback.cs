namespace Rubout.Platform.Haptics;

/// <summary>
/// The running engine's haptics. The desktop registers its own before the scene starts;
/// headless runs get a recorder.
/// </summary>
public static class HapticFeedback
{
    public static IHaptics Current => For(Engine.Current);

    public static IHaptics For(Engine engine)
    {
        var haptics = engine.GetService<IHaptics>();
        if (haptics is null)
        {
            haptics = new RecordingHaptics();
            engine.RegisterService(haptics);
        }
        return haptics;
    }
}
