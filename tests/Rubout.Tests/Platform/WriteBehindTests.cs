/*
 * Checks how WriteBehind queues, merges, flushes and reports file writes made on a background
 * thread. HeldWriter stops the first write at a gate, so the writes handed over meanwhile pile up
 * in a known state. A test waits with Holding, queues more, opens the gate from another thread and
 * then flushes or disposes before reading the files. WriteBehindStoreTests at the end uses an
 * unheld writer to see how the settings and notification stores deal with failed saves.
 */
using System.Collections.Concurrent;
using Rubout.Platform.Hosting;
using Rubout.Platform.Logging;
using Rubout.Platform.Services;
using Rubout.Platform.Settings;

namespace Rubout.Tests.Platform;

public sealed class WriteBehindTests : IDisposable
{
    /// <summary>
    /// Bounds the wait for the first write to begin, so a writer that never starts fails the test
    /// instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a folder of its own, created by the
    /// constructor and removed by Dispose.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rubout-writes-" + Guid.NewGuid().ToString("N")[..8]);

    public WriteBehindTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Runs <paramref name="action"/> a moment later on another thread.</summary>
    internal static Thread Soon(Action action)
    {
        // The pause gives the calling thread time to reach its Flush or Dispose first. The
        // expected results are the same if the gate happens to open earlier.
        var thread = new Thread(() => { Thread.Sleep(50); action(); });
        thread.Start();
        return thread;
    }

    /// <summary>A background writer whose first write is held until <see cref="Release"/>; every write is recorded.</summary>
    private sealed class HeldWriter : IDisposable
    {
        /// <summary>
        /// The two events point opposite ways: the writer sets this one to say it has begun, and
        /// the test sets the gate to let it go on.
        /// </summary>
        private readonly ManualResetEventSlim _entered = new();
        private readonly ManualResetEventSlim _gate = new();
        private int _calls;

        public HeldWriter(Action<string, byte[]>? first = null)
        {
            Writes = new WriteBehind(background: true, (path, bytes) =>
            {
                // Recorded before the gate and before the bytes reach the disk, so Made lists the
                // writes attempted, a failing one included.
                Made.Enqueue((Path.GetFileName(path), bytes));
                if (Interlocked.Increment(ref _calls) == 1)
                {
                    // Must come before the wait on the gate: the test opens the gate only after
                    // Holding has seen this signal.
                    _entered.Set();
                    _gate.Wait();
                    if (first is null) AtomicFile.WriteAllBytes(path, bytes);
                    else first(path, bytes);
                }
                else AtomicFile.WriteAllBytes(path, bytes);
            });
        }

        public WriteBehind Writes { get; }
        public ConcurrentQueue<(string Name, byte[] Bytes)> Made { get; } = new();

        /// <summary>Waits until the first write is being made (and held).</summary>
        public void Holding() => Assert.True(_entered.Wait(Patience));

        /// <summary>Lets the held write go a moment later, from another thread, so a flush on this one must wait for it.</summary>
        public Thread ReleaseSoon() => Soon(_gate.Set);

        public void Dispose()
        {
            // The gate opens first because disposing the writer waits for its outstanding writes,
            // and a test that failed early would otherwise hang here on the held one.
            _gate.Set();
            Writes.Dispose();
        }
    }

    [Fact]
    public void Writes_of_one_path_waiting_together_coalesce_and_flush_waits_for_the_newest()
    {
        var path = Path.Combine(_folder, "save.gd");
        using var held = new HeldWriter();
        held.Writes.Write(path, [0]);
        // Without this wait the first write could still be in the queue and be replaced by the
        // next one, and the 0 would be missing from Made.
        held.Holding();
        var reported = new ConcurrentQueue<byte>();
        for (byte i = 1; i <= 20; i++)
        {
            // A copy for each pass: the callbacks run later and would otherwise share the loop
            // variable.
            var n = i;
            held.Writes.Write(path, [n], () => reported.Enqueue(n));
        }
        Assert.True(held.Writes.IsPending(path));

        var release = held.ReleaseSoon();
        held.Writes.Flush();

        Assert.Equal([20], File.ReadAllBytes(path));
        // Of 21 writes handed over two are made: the 0 already under way, which can no longer be
        // replaced, and the newest of the waiting ones.
        Assert.Equal([0, 20], held.Made.Select(m => m.Bytes[0]));
        Assert.Equal([(byte)20], reported); // the writes it replaced report nothing
        Assert.False(held.Writes.IsPending(path));
        release.Join();
    }

    [Fact]
    public void Different_paths_are_written_in_the_order_handed_over_and_report_once_on_disk()
    {
        using var held = new HeldWriter();
        held.Writes.Write(Path.Combine(_folder, "first"), [9]);
        held.Holding();
        var seenOnDisk = new ConcurrentQueue<string>();
        void Hand(string name, byte value) => held.Writes.Write(Path.Combine(_folder, name), [value], () =>
        {
            // The report comes only once the bytes are there to read.
            if (File.ReadAllBytes(Path.Combine(_folder, name)).SequenceEqual(new[] { value })) seenOnDisk.Enqueue(name);
        });
        Hand("c", 1);
        Hand("a", 2);
        Hand("b", 3);
        Hand("c", 4); // takes the waiting write's place in the line

        held.ReleaseSoon().Join();
        held.Writes.Flush();

        // The 4 takes over the place the 1 had, ahead of a and b, so c is written once and
        // reported once. Queued at the end instead, the order would be a, b, c.
        Assert.Equal(["first", "c", "a", "b"], held.Made.Select(m => m.Name));
        Assert.Equal(["c", "a", "b"], seenOnDisk);
        Assert.Equal([4], File.ReadAllBytes(Path.Combine(_folder, "c")));
    }

    [Fact]
    public void A_failed_write_is_reported_leaves_the_old_file_and_the_newer_write_still_lands()
    {
        var path = Path.Combine(_folder, "notifications.json");
        File.WriteAllBytes(path, [1]);
        // The held write fails as a full disk would: the old file stays as it was.
        using var held = new HeldWriter(first: (_, _) => throw new IOException("no space left on device"));
        var failures = new ConcurrentQueue<string>();
        held.Writes.Write(path, [2], () => failures.Enqueue("reported as written"), e => failures.Enqueue(e.Message));
        held.Holding();
        // This write waits behind the one in flight for the same path. The failure of the first
        // must not take it along.
        held.Writes.Write(path, [3]);

        Assert.Equal([1], File.ReadAllBytes(path));
        held.ReleaseSoon().Join();
        held.Writes.Flush(path);

        Assert.Equal(["no space left on device"], failures);
        Assert.Equal([3], File.ReadAllBytes(path));
    }

    [Fact]
    public void After_dispose_waiting_writes_are_on_disk_and_new_ones_are_made_at_once()
    {
        var path = Path.Combine(_folder, "settings.json");
        var held = new HeldWriter();
        held.Writes.Write(path, [1]);
        held.Holding();
        held.Writes.Write(path, [2]);

        var release = held.ReleaseSoon();
        // Dispose has to finish both the held write and the waiting one before it returns, since
        // the file is read straight after it with no flush.
        held.Writes.Dispose();
        Assert.Equal([2], File.ReadAllBytes(path));
        Assert.False(held.Writes.InBackground);

        // With the background gone, Write makes the write before it returns, so again no flush is
        // needed.
        held.Writes.Write(path, [3]);
        Assert.Equal([3], File.ReadAllBytes(path));
        release.Join();
        // Disposes the same WriteBehind a second time, which it has to tolerate.
        held.Dispose();
    }

    [Fact]
    public void Bytes_made_on_the_writer_run_there_only_for_the_newest_write_and_a_throwing_maker_is_a_failure()
    {
        var path = Path.Combine(_folder, "notifications.json");
        var other = Path.Combine(_folder, "settings.json");
        File.WriteAllBytes(other, [7]);
        using var held = new HeldWriter();
        held.Writes.Write(Path.Combine(_folder, "first"), [0]);
        held.Holding();
        var caller = Environment.CurrentManagedThreadId;
        var made = new ConcurrentQueue<(string What, int Thread)>();
        // These two overloads take a function instead of bytes. The first is replaced while it
        // waits, so its function must never run.
        held.Writes.Write(path, () => { made.Enqueue(("old", Environment.CurrentManagedThreadId)); return [1]; });
        held.Writes.Write(path, () => { made.Enqueue(("new", Environment.CurrentManagedThreadId)); return [2]; });
        Exception? failure = null;
        // The exception is thrown while the bytes are being made, before any file is touched: it
        // reaches the failed callback and the old 7 stays in place.
        held.Writes.Write(other, () => throw new InvalidOperationException("no text"), failed: e => failure = e);
        Assert.Empty(made);   // nothing is made on the caller's thread

        held.ReleaseSoon().Join();
        held.Writes.Flush();

        var only = Assert.Single(made);
        Assert.Equal("new", only.What);
        Assert.NotEqual(caller, only.Thread);
        Assert.Equal([2], File.ReadAllBytes(path));
        Assert.IsType<InvalidOperationException>(failure);
        Assert.Equal([7], File.ReadAllBytes(other));
    }
}

/// <summary>
/// Runs the settings and notification stores on a real background writer and makes their saves fail
/// by blocking the target paths.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class WriteBehindStoreTests
{
    [Fact]
    public void The_stores_log_their_failures_from_the_background_and_try_again_on_the_next_save()
    {
        using var writes = new WriteBehind(background: true);
        // Declared after the writer, so it is disposed before it: anything the host still saves
        // while closing finds the writer working.
        using var host = new HeadlessHost(writes: writes);
        var settingsPath = Path.Combine(host.DataPath, "settings.json");
        var remindersPath = Path.Combine(host.DataPath, NotificationScheduler.FileName);
        // Folders where the files should be: the finished temporary files cannot take their places.
        Directory.CreateDirectory(settingsPath);
        Directory.CreateDirectory(remindersPath);

        host.Settings.SetInt("rate", 3);
        host.Settings.Save();
        var reminders = new NotificationScheduler(remindersPath, writes: writes);
        reminders.Initialize();
        reminders.RegisterChannel(new NotificationChannel { Id = "daily", Name = "Daily" });
        // The stores only hand their bytes over, so the failures exist, and are logged, once the
        // writer has tried. Reading the log before this flush would be a race.
        writes.Flush();

        var warnings = host.LogCapture.Lines(LogLevel.Warning).ToList();
        Assert.Contains(warnings, w => w.StartsWith("[Settings] could not save " + settingsPath, StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.StartsWith("[Notifications] cannot write " + remindersPath, StringComparison.Ordinal));
        Assert.Equal(NotificationStatus.Unavailable, reminders.GetStatus(1));

        // Frees the path, so the next attempt can succeed. This overload removes only an empty
        // folder, so it also fails if a save left something inside.
        Directory.Delete(settingsPath);
        host.Settings.Save(); // nothing changed since, but the failed save is still owed
        writes.Flush();
        Assert.Contains("\"rate\"", File.ReadAllText(settingsPath));
    }
}
