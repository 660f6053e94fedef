using System.Collections.Concurrent;
using Rubout.Platform.Logging;

namespace Rubout.Platform.Services.Ads;

/// <summary>
/// The simulated network's own thread: every event it raises runs here, one after another in
/// the order posted, as a real SDK calls back from its own thread.
/// </summary>
internal sealed class AdWorker : IDisposable
{
    private readonly BlockingCollection<Action> _queue = new();
    private readonly Thread _thread;
    private int _pending;

    public AdWorker()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "SimulatedAds" };
        _thread.Start();
    }

    public int ThreadId => _thread.ManagedThreadId;

    public void Post(Action work)
    {
        Interlocked.Increment(ref _pending);
        if (!_queue.TryAdd(work)) Interlocked.Decrement(ref _pending);
    }

    /// <summary>Posts after a delay; background work (a banner's refresh) does not count as pending for <see cref="WaitIdle"/>.</summary>
    public void PostAfter(double seconds, Action work, bool background = false)
    {
        if (seconds <= 0 && !background)
        {
            Post(work);
            return;
        }
        if (!background) Interlocked.Increment(ref _pending);
        Task.Delay(TimeSpan.FromSeconds(Math.Max(seconds, 0))).ContinueWith(_ =>
        {
            Post(work);
            if (!background) Interlocked.Decrement(ref _pending);
        }, TaskScheduler.Default);
    }

    /// <summary>Waits until everything posted so far (and what it posted in turn) has run; false after the timeout.</summary>
    public bool WaitIdle(TimeSpan timeout) => SpinWait.SpinUntil(() => Volatile.Read(ref _pending) == 0, timeout);

    private void Run()
    {
        foreach (var work in _queue.GetConsumingEnumerable())
        {
            try { work(); }
            catch (Exception e) { Log.Error($"[SimulatedAds] a listener failed: {e.Message}"); }
            finally { Interlocked.Decrement(ref _pending); }
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(1));
    }
}
