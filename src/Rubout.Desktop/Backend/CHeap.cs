using System.Runtime.InteropServices;
using Rubout.Platform.Logging;

namespace Rubout.Desktop.Backend;

/// <summary>
/// Keeps the C heap from holding on to freed picture memory. Textures (the software GL keeps them
/// in main memory), Skia's bitmaps and font atlases are large blocks; glibc raises its mmap
/// threshold each time such a block is freed, after which new ones come from the heap and stay in
/// the process once freed. A fixed threshold keeps every block of 256 KB or more mapped on its
/// own, so freeing it gives it back at once; a trim hands back the free pages of the rest.
/// </summary>
internal static partial class CHeap
{
    private const int MmapThreshold = -3;   // M_MMAP_THRESHOLD

    public static void KeepLargeBlocksMapped()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (mallopt(MmapThreshold, 256 * 1024) != 1) Log.Warning("[Desktop] the C heap refused a fixed mmap threshold");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl maps large blocks on its own).
        }
    }

    private static int _trimming;

    /// <summary>
    /// Hands the free pages of the C heap back to the system (after textures were let go, and
    /// after the rasterizing workers' batches, whose heaps keep what Skia freed). The
    /// trim walks the whole heap and takes milliseconds, so it runs on a worker (glibc locks its
    /// arenas for it); one at a time.
    /// </summary>
    public static void GiveBackFreePages()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _trimming, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            try { malloc_trim(0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            finally { Volatile.Write(ref _trimming, 0); }
        }, null);
    }

    [LibraryImport("libc")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);
}
