/*
 * Plays level one headless and reports two views of its allocations: the exact bytes of the
 * stepping thread and a sampled count by type. Run picks one of three modes from its arguments and
 * sends the warm-up and the measured frames through the same local Frame function, so both do the
 * same work. The sampler starts only after the warm-up, which keeps start-up allocations out of
 * its table.
 */
using System.Diagnostics.Tracing;
using Rubout.Platform.Rendering;

namespace Rubout.Bench;

/// <summary>
/// Which types a steady frame allocates: level 1 with its HUD at rest (or erased in a small
/// circle, or with the level list open and scrolling), 6000 frames under the runtime's allocation sampling (one event per about
/// 100 KB, with the type), then the bytes per frame and the sampled types, most first.
/// </summary>
internal static class AllocProbe
{
    private sealed class Sampler : EventListener
    {
        public readonly Dictionary<string, int> Types = [];
        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName != "GCAllocationTick_V4" || e.Payload is null) return;
            var name = e.PayloadNames!.IndexOf("TypeName") is var i and >= 0 ? e.Payload[i] as string ?? "?" : "?";
            // Events can arrive on another thread than the one in Run, so this lock pairs with the
            // one taken around the printing.
            lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
        }
    }

    private const int Frames = 6000;

    public static int Run(string[] args)
    {
        var list = args.Contains("list");
        // If both words are given, list wins and nothing is erased.
        var erase = !list && args.Contains("erase");
        var renderer = new ReusingRenderer();
        var (host, game, _) = SteadyFrameBench.StartOnLevelOne(renderer);
        host.StepFrames(120);
        var scroll = (Platform.UI.UIScrollView?)null;
        if (list)
        {
            game.Menus!.ListLevel.Show();
            host.StepFrames(120);
            scroll = game.Menus.ListLevel.sr;
        }
        var circle = erase ? SteadyFrameBench.CircleOverQuilt(game, host.Scene.FindFirst<Gameplay.LevelManager>()!) : [];
        var at = 0;
        // The pointer goes down once and is not lifted, so every later move continues one drag.
        if (erase) host.PointerDown(circle[0]);
        var step = 120f;
        void Frame()
        {
            if (erase)
            {
                at = (at + 1) % circle.Length;
                host.PointerMove(circle[at]);
            }
            if (scroll is not null)
            {
                var off = scroll.ScrollOffset;
                // Turns back before leaving the range: with a range of 500 and an offset of 480,
                // adding 120 would give 600, so the step becomes -120 and the offset 360.
                if (off.Y + step > scroll.ScrollRange.Y || off.Y + step < 0) step = -step;
                scroll.ScrollOffset = off + new System.Numerics.Vector2(0, step);
            }
            host.Step();
        }
        for (int i = 0; i < 300; i++) Frame();
        using var sampler = new Sampler();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++) Frame();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{(list ? "level list scrolling" : erase ? "level 1 erasing" : "level 1 at rest")}: {bytes / (double)Frames:0.0} bytes per frame");
        lock (sampler.Types)
            foreach (var (type, count) in sampler.Types.OrderByDescending(t => t.Value).Take(25)) Console.WriteLine($"  {count,5}  {type}");
        host.Dispose();
        return 0;
    }
}
