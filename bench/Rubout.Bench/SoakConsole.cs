using System.Diagnostics;
using Rubout.Soak;

namespace Rubout.Bench;

/// <summary>
/// The long headless soak: <c>--loads N</c> level loads (default 500) through <see cref="GameSoak"/>;
/// after every round over the levels it prints the counts, the managed heap and the process's
/// resident memory, and at the end whether each count came back to the first round's.
/// </summary>
internal static class SoakConsole
{
    public static int Run(string[] args)
    {
        var loads = 500;
        for (int i = 0; i + 1 < args.Length; i += 2)
            if (args[i] == "--loads") loads = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        var watch = Stopwatch.StartNew();
        using var soak = GameSoak.Start();
        var round = soak.Levels.Count;
        SoakCounts? first = null;
        SoakCounts last = default;
        long firstHeap = 0, maxRss = 0, firstRss = 0;
        while (soak.Loads < loads)
        {
            soak.PlayNext();
            if (soak.Loads % round != 0) continue;
            last = soak.Measure();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var heap = GC.GetTotalMemory(false);
            var rss = Process.GetCurrentProcess().WorkingSet64;
            maxRss = Math.Max(maxRss, rss);
            if (first is null) { first = last; firstHeap = heap; firstRss = rss; }
            Console.WriteLine($"loads={soak.Loads} {last} heap_mb={heap / 1048576.0:0.0} rss_mb={rss / 1048576.0:0.0} seconds={watch.Elapsed.TotalSeconds:0}");
        }
        var f = first!.Value;
        var flat = last.SceneObjects <= f.SceneObjects && last.BusListeners <= f.BusListeners && last.Tweens <= f.Tweens
                   && last.Pooled <= f.Pooled && last.Spawned <= f.Spawned && last.CachedResources <= f.CachedResources;
        var heapGrowth = (GC.GetTotalMemory(true) - firstHeap) / (double)firstHeap;
        Console.WriteLine($"soak loads={soak.Loads} wins={soak.Wins} levels={round} counts_flat={(flat ? "yes" : "no")} first=({f}) last=({last}) " +
                          $"heap_growth={heapGrowth:P1} rss_first_mb={firstRss / 1048576.0:0} rss_max_mb={maxRss / 1048576.0:0} seconds={watch.Elapsed.TotalSeconds:0}");
        return flat ? 0 : 1;
    }
}
