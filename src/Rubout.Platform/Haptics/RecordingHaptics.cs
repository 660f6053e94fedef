namespace Rubout.Platform.Haptics;

/// <summary>
/// Haptics that record what they give. Headless runs use it as it is (nothing to feel);
/// the desktop derives from it to make the feedback visible.
/// </summary>
public class RecordingHaptics : IHaptics
{
    private readonly List<HapticRecord> _played = [];

    public bool SupportsHaptics { get; set; } = true;

    public IReadOnlyList<HapticRecord> Played => _played;

    public void PlayHaptic(HapticKind kind, bool vibrateFallback = false, bool controllerRumble = false, int controller = -1)
    {
        if (kind == HapticKind.Vibration) { Vibrate(); return; }
        if (!SupportsHaptics)
        {
            if (vibrateFallback) Vibrate();
            return;
        }
        Give(kind);
    }

    public void Vibrate() => Give(HapticKind.Vibration);

    /// <summary>Forgets the record (a test starting a new phase).</summary>
    public void Clear() => _played.Clear();

    /// <summary>Called for each pulse after it is recorded.</summary>
    protected virtual void Render(HapticKind kind) { }

    private void Give(HapticKind kind)
    {
        var clock = Engine.CurrentOrNull?.Clock;
        _played.Add(new HapticRecord(kind, clock?.FrameCount ?? 0, clock?.RealTime ?? 0));
        Render(kind);
    }
}
