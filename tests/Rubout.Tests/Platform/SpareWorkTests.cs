/*
 * Checks the queue of work posted for spare time: RunSpare takes one piece per call and tells
 * whether it ran any, and RunFrame runs a piece that has waited too long.
 */
using Rubout.Platform.Hosting;
using Rubout.Platform.Threading;

namespace Rubout.Tests.Platform;

public sealed class SpareWorkTests
{
    [Fact]
    public void Spare_time_work_runs_one_piece_at_a_time_in_order_and_at_a_frame_start_once_it_has_waited_enough()
    {
        using var host = new HeadlessHost();
        var queue = host.Engine.MainThread;
        var ran = new List<string>();
        queue.PostWhenSpare(() => ran.Add("a"));
        queue.PostWhenSpare(() => ran.Add("b"));

        Assert.True(queue.RunSpare());
        Assert.Equal(["a"], ran);

        // No spare time given: the frame starts run it once it has waited long enough.
        for (int frame = 1; frame < MainThreadQueue.MostSpareWaitFrames; frame++)
        {
            // RunFrame is called directly because the host's Step also runs spare work after the
            // frame, which would run "b" at once.
            host.Engine.RunFrame(1f / 60);
            Assert.Equal(["a"], ran);
        }
        // With a limit of 3, for example, the loop covers frames 1 and 2 and this is the third, at
        // which "b" is due.
        host.Engine.RunFrame(1f / 60);
        Assert.Equal(["a", "b"], ran);
        Assert.False(queue.RunSpare());
    }

    [Fact]
    public void The_headless_host_runs_spare_time_work_after_each_frame_and_a_failing_piece_stops_nothing()
    {
        using var host = new HeadlessHost();
        var ran = 0;
        host.Engine.MainThread.PostWhenSpare(() => throw new InvalidOperationException("broken"));
        host.Engine.MainThread.PostWhenSpare(() => ran++);
        // A single step gets through both pieces: the first throws and is logged, and the second
        // still counts.
        host.Step();
        Assert.Equal(1, ran);
        Assert.Contains(host.LogCapture.Entries, e => e.Message.Contains("posted work failed") && e.Message.Contains("broken"));
    }
}
