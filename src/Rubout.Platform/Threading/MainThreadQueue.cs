using System.Collections.Concurrent;
using Rubout.Platform.Logging;

namespace Rubout.Platform.Threading;

/// <summary>
/// Work posted from any thread runs on the frame thread at the start of the next frame,
/// in arrival order. Work posted while the queue drains waits for the frame after.
/// <para>Work that can wait a little (<see cref="PostWhenSpare"/>) runs, one piece at a time, in a
/// frame's spare time after its present, where the host has spare time to give
/// (<see cref="RunSpare"/>); what has waited <see cref="MostSpareWaitFrames"/> frame starts runs at
/// the next one anyway, as does all of it where no host gives spare time.</para>
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly Queue<(Action Work, int Waited)> _spare = new();

    /// <summary>Frame starts spare-time work waits through before it runs at a frame's start.</summary>
    public const int MostSpareWaitFrames = 2;

    /// <summary>Frame thread: runs <paramref name="work"/> in a frame's spare time soon (within <see cref="MostSpareWaitFrames"/> frames).</summary>
    public void PostWhenSpare(Action work) => _spare.Enqueue((work ?? throw new ArgumentNullException(nameof(work)), 0));

    /// <summary>Frame thread, after a frame is presented with time to spare: runs the oldest spare-time work; false when none waits.</summary>
    public bool RunSpare()
    {
        if (!_spare.TryDequeue(out var next)) return false;
        Run(next.Work);
        return true;
    }

    public void Post(Action work) => _queue.Enqueue(work ?? throw new ArgumentNullException(nameof(work)));

    public int Pending => _queue.Count;

    internal void Drain()
    {
        for (int n = _queue.Count; n > 0 && _queue.TryDequeue(out var work); n--) Run(work);
        // Spare-time work no spare time took: it waits no longer.
        for (int n = _spare.Count; n > 0 && _spare.TryDequeue(out var waiting); n--)
        {
            if (waiting.Waited + 1 >= MostSpareWaitFrames) Run(waiting.Work);
            else _spare.Enqueue((waiting.Work, waiting.Waited + 1));
        }
    }

    private static void Run(Action work)
    {
        try { work(); }
        catch (Exception e) { Log.Error($"[MainThread] posted work failed: {e}"); }
    }
}
