using Rubout.Platform.Logging;

namespace Rubout.Platform.Settings;

/// <summary>
/// Writes whole files through <see cref="AtomicFile"/>, either at once on the caller's thread
/// (<see cref="Immediate"/>, what headless hosts and tests use) or on one background thread, so
/// a frame that saves does not wait for the disk. The caller hands over the complete bytes.
/// In the background, a newer write of a path that is still waiting takes the waiting one's
/// place in the line (only the newest bytes are written, and only its callbacks run); writes
/// of different paths are made in the order they were handed over. A write's callbacks run
/// once the file is on disk or the write failed, on the writing thread; a failure never drops
/// a newer write of the same path.
/// </summary>
public sealed class WriteBehind : IDisposable
{
    /// <summary>Writes at once on the caller's thread; callbacks run before <see cref="Write"/> returns.</summary>
    public static WriteBehind Immediate { get; } = new(background: false);

    private readonly Action<string, byte[]> _write;
    private readonly object _gate = new();
    private readonly List<Job> _line = [];
    private readonly Thread? _thread;
    private string? _writing;
    private bool _stopping;

    /// <param name="background">True: one background thread writes; false: every write is made at once.</param>
    /// <param name="write">The write itself; <see cref="AtomicFile.WriteAllBytes"/> unless a test holds it back.</param>
    public WriteBehind(bool background, Action<string, byte[]>? write = null)
    {
        _write = write ?? ((path, bytes) => AtomicFile.WriteAllBytes(path, bytes));
        if (!background) return;
        _thread = new Thread(Run) { Name = "write-behind", IsBackground = true };
        _thread.Start();
    }

    /// <summary>True while a background thread makes the writes.</summary>
    public bool InBackground => _thread is not null && !Volatile.Read(ref _stopping);

    /// <summary>
    /// Hands over <paramref name="bytes"/> (no longer touched by the caller) to replace the file at
    /// <paramref name="path"/>. <paramref name="written"/> runs once they are on disk,
    /// <paramref name="failed"/> with the reason when they could not be written.
    /// </summary>
    public void Write(string path, byte[] bytes, Action? written = null, Action<Exception>? failed = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Hand(new Job(Path.GetFullPath(path), bytes, null, written, failed));
    }

    /// <summary>
    /// As <see cref="Write(string, byte[], Action?, Action{Exception}?)"/>, but the bytes are made by
    /// <paramref name="produce"/> on the writing thread (at once when writing immediately), so a
    /// frame does not pay for the encoding either. It must read only what it was given, never state
    /// the caller goes on changing; an exception it throws is reported as the write's failure.
    /// </summary>
    public void Write(string path, Func<byte[]> produce, Action? written = null, Action<Exception>? failed = null)
    {
        ArgumentNullException.ThrowIfNull(produce);
        Hand(new Job(Path.GetFullPath(path), null, produce, written, failed));
    }

    private void Hand(Job job)
    {
        lock (_gate)
        {
            if (_thread is not null && !_stopping)
            {
                var waiting = _line.FindIndex(j => j.Path == job.Path);
                if (waiting >= 0) _line[waiting] = job;
                else _line.Add(job);
                Monitor.PulseAll(_gate);
                return;
            }
        }
        // Stopped (or never started): the file is written before the call returns.
        Flush(job.Path);
        Make(job);
    }

    /// <summary>Waits until everything handed over so far is on disk (or failed).</summary>
    public void Flush()
    {
        if (_thread is null || OnWriter) return;
        lock (_gate)
        {
            while (_line.Count > 0 || _writing is not null) Monitor.Wait(_gate);
        }
    }

    /// <summary>Waits until no write of <paramref name="path"/> is waiting or being made, so a read sees its newest bytes.</summary>
    public void Flush(string path)
    {
        if (_thread is null || OnWriter) return;
        var full = Path.GetFullPath(path);
        lock (_gate)
        {
            while (PendingLocked(full)) Monitor.Wait(_gate);
        }
    }

    /// <summary>True while a write of <paramref name="path"/> is waiting or being made.</summary>
    public bool IsPending(string path)
    {
        if (_thread is null) return false;
        var full = Path.GetFullPath(path);
        lock (_gate) return PendingLocked(full);
    }

    // A report that reads a file (and so flushes) runs on the writing thread, which cannot wait for itself.
    private bool OnWriter => Thread.CurrentThread == _thread;

    private bool PendingLocked(string full) => _writing == full || _line.Exists(j => j.Path == full);

    /// <summary>Writes what is still waiting and stops the thread; later writes are made at once.</summary>
    public void Dispose()
    {
        if (_thread is null || OnWriter) return;
        lock (_gate)
        {
            if (_stopping) return;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join();
    }

    private void Run()
    {
        while (true)
        {
            Job job;
            lock (_gate)
            {
                while (_line.Count == 0)
                {
                    if (_stopping) return;
                    Monitor.Wait(_gate);
                }
                job = _line[0];
                _line.RemoveAt(0);
                _writing = job.Path;
            }
            try { Make(job); }
            finally
            {
                lock (_gate)
                {
                    _writing = null;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    private void Make(Job job)
    {
        try
        {
            _write(job.Path, job.Bytes ?? job.Produce!());
        }
        catch (Exception e)
        {
            Report(job.Failed, e, job.Path);
            return;
        }
        Report(job.Written, null, job.Path);
    }

    private static void Report(Delegate? callback, Exception? failure, string path)
    {
        if (callback is null)
        {
            if (failure is not null) Log.Warning($"[Files] could not write {path}: {failure.Message}");
            return;
        }
        try
        {
            if (failure is null) ((Action)callback)();
            else ((Action<Exception>)callback)(failure);
        }
        catch (Exception e)
        {
            // A callback's fault must not stop the writes after it.
            Log.Error($"[Files] the report of writing {path} failed: {e}");
        }
    }

    private sealed record Job(string Path, byte[]? Bytes, Func<byte[]>? Produce, Action? Written, Action<Exception>? Failed);
}
