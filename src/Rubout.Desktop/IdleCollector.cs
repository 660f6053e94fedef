using System.Diagnostics;

namespace Rubout.Desktop;

/// <summary>
/// Runs the collector's young-generation collections in the frame loop's idle time: once the game
/// has allocated <see cref="DueBytes"/> since the last collection (a level starting, a win, a
/// switch) and the frame has been presented with time to spare before its next slot, a young
/// collection runs there, rather than pausing a later frame's update or draw when the budget
/// runs out. After each trim (<see cref="AfterTrim"/>: the level left behind is garbage by then) a
/// full collection is started there too, in the background: without it the old generation's
/// memory stays committed until the collector gets round to it. A frame with no time to spare
/// leaves it to the collector as before.
/// </summary>
internal sealed class IdleCollector
{
    /// <summary>A quarter of the young generation's budget (at most 4 MB, set in the runtime's configuration; the collector may use less).</summary>
    public const long DueBytes = 1 << 20;

    /// <summary>The least time before the next slot a collection may start in (young collections here take up to about 3 ms).</summary>
    public const double SpareMs = 6;

    private int _collections = GC.CollectionCount(0);
    private long _allocatedThen = GC.GetTotalAllocatedBytes();
    private bool _fullDue;

    /// <summary>The resource store let go of what nothing uses: a full collection is due.</summary>
    public void AfterTrim() => _fullDue = true;

    /// <summary>Starts the collection due, if any and there is time (a full one in the background, or the young generation's); true when it did.</summary>
    public bool CollectIfDue(double spareMs)
    {
        var collections = GC.CollectionCount(0);
        var allocated = GC.GetTotalAllocatedBytes();
        if (collections != _collections) (_collections, _allocatedThen) = (collections, allocated);
        if (spareMs < SpareMs) return false;
        if (_fullDue)
        {
            _fullDue = false;
            GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
        }
        else if (allocated - _allocatedThen < DueBytes) return false;
        else GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        (_collections, _allocatedThen) = (GC.CollectionCount(0), GC.GetTotalAllocatedBytes());
        return true;
    }
}
