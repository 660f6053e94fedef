using Rubout.Desktop;

namespace Rubout.Tests.Desktop;

public sealed class IdleCollectorTests
{
    private static object[] _kept = [];

    // Allocates about `bytes` in small arrays, kept so the optimizer cannot drop them.
    private static void Allocate(long bytes)
    {
        var arrays = new object[(int)(bytes / 1024) + 1];
        for (int i = 0; i < arrays.Length; i++) arrays[i] = new byte[1000];
        _kept = arrays;
    }

    [Fact]
    public void A_young_collection_runs_in_spare_time_once_enough_was_allocated_and_only_when_the_frame_has_time()
    {
        var idle = new IdleCollector();
        Allocate(IdleCollector.DueBytes * 2);
        // Due, but too little time before the next frame: left to the collector's own timing.
        Assert.False(idle.CollectIfDue(spareMs: IdleCollector.SpareMs - 1));

        // The count is the whole process's and starts again at any collection (other tests run
        // beside this one), so it allocates until one is due.
        var before = GC.CollectionCount(0);
        var collected = false;
        for (int i = 0; i < 64 && !collected; i++)
        {
            Allocate(IdleCollector.DueBytes / 4);
            collected = idle.CollectIfDue(spareMs: 12);
        }
        Assert.True(collected);
        Assert.True(GC.CollectionCount(0) > before);
        _kept = [];
    }

    [Fact]
    public void After_a_trim_a_full_collection_starts_in_the_first_spare_time_that_is_long_enough()
    {
        var idle = new IdleCollector();
        idle.AfterTrim();
        var before = GC.CollectionCount(2);
        Assert.False(idle.CollectIfDue(spareMs: IdleCollector.SpareMs - 1));
        Assert.True(idle.CollectIfDue(spareMs: 12));
        // It runs in the background; its count goes up once it is done.
        Assert.True(SpinWait.SpinUntil(() => GC.CollectionCount(2) > before, TimeSpan.FromSeconds(10)));
    }
}
