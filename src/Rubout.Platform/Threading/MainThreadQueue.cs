using System.Collections.Concurrent;
using Rubout.Platform.Logging;

namespace Rubout.Platform.Threading;

/// <summary>
/// Work posted from any thread runs on the frame thread at the start of the next frame,
/// in arrival order. Work posted while the queue drains waits for the frame after.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action work) => _queue.Enqueue(work ?? throw new ArgumentNullException(nameof(work)));

    public int Pending => _queue.Count;

    internal void Drain()
    {
        for (int n = _queue.Count; n > 0 && _queue.TryDequeue(out var work); n--)
        {
            try { work(); }
            catch (Exception e) { Log.Error($"[MainThread] posted work failed: {e}"); }
        }
    }
}
