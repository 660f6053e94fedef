namespace Rubout.Platform.Time;

/// <summary>
/// The frame's clocks. Game time follows <see cref="TimeScale"/>; real time does not, so
/// work counted in real time keeps going while an ad has stopped the game clock.
/// </summary>
public sealed class FrameClock
{
    private float _timeScale = 1f;

    /// <summary>Longest game-time step of one frame; a stall never turns into a jump.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Game-time seconds of the current frame (scaled).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game-time seconds since start.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since start.</summary>
    public double RealTime { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>Starts a frame. Without an explicit scaled delta it is the real delta times the time scale.</summary>
    internal void Advance(float realDelta, float? scaledDelta = null)
    {
        // A broken clock reading (NaN, infinite, negative) must not poison the running totals.
        if (!float.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        if (scaledDelta is { } given && !float.IsFinite(given)) scaledDelta = 0;
        UnscaledDeltaTime = realDelta;
        DeltaTime = MathF.Max(0, scaledDelta ?? MathF.Min(realDelta, MaximumDeltaTime) * TimeScale);
        Time += DeltaTime;
        RealTime += realDelta;
        FrameCount++;
    }
}
