namespace Rubout.Platform.Tasks;

/// <summary>Something a frame task can wait for: it is over once <see cref="IsDone"/> reads true.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>
/// What a frame task yields. <c>yield return null</c> waits for the next frame; a nested
/// iterator runs to its end first; a <see cref="FrameTask"/> or any <see cref="IWaitable"/>
/// is waited for until it is done.
/// </summary>
public abstract class WaitInstruction
{
    private protected WaitInstruction() { }
}

public static class Wait
{
    /// <summary>Resumes after the after-update moments of this frame, before destroys and drawing.</summary>
    public static WaitInstruction EndOfFrame { get; } = new EndOfFrameWait();

    /// <summary>Seconds of game time (they stand still while the time scale is 0).</summary>
    public static WaitInstruction Seconds(float seconds) => new SecondsWait(seconds, realTime: false);

    /// <summary>Seconds of real time (they run on while the time scale is 0).</summary>
    public static WaitInstruction RealSeconds(float seconds) => new SecondsWait(seconds, realTime: true);

    /// <summary>Checked once per frame, from the next frame on.</summary>
    public static WaitInstruction Until(Func<bool> condition) => new ConditionWait(condition ?? throw new ArgumentNullException(nameof(condition)), until: true);

    public static WaitInstruction While(Func<bool> condition) => new ConditionWait(condition ?? throw new ArgumentNullException(nameof(condition)), until: false);
}

internal sealed class EndOfFrameWait : WaitInstruction;

internal sealed class SecondsWait(float seconds, bool realTime) : WaitInstruction
{
    public float Seconds { get; } = seconds;
    public bool RealTime { get; } = realTime;
}

internal sealed class ConditionWait(Func<bool> condition, bool until) : WaitInstruction
{
    public bool IsOver() => condition() == until;
}
