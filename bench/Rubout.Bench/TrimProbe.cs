using System.Diagnostics;
using Rubout.Platform.Hosting;
using Rubout.Platform.Rendering;
using Rubout.Platform.Resources;
using Rubout.Raster;

namespace Rubout.Bench;

/// <summary>
/// The headless game from a fresh start for 400 frames (level 1 placed, its trim 3 s in and the
/// next stage prepared a quarter second later): every frame of 1 ms or more, then three more
/// trims of the settled scene.
/// </summary>
internal static class TrimProbe
{
    public static int Run(string[] args)
    {
        var host = new HeadlessHost(rasterizer: new SkiaRasterizer());
        host.Engine.Display.Resize(540, 960);
        host.Engine.Renderer = new ReusingRenderer();
        GameBuilder.Build(host.Engine);
        var sw = new Stopwatch();
        for (int i = 0; i < 400; i++)
        {
            sw.Restart();
            host.Step();
            var ms = sw.Elapsed.TotalMilliseconds;
            if (ms >= 1) Console.WriteLine($"frame {i}: {ms:0.00} ms");
        }
        for (int k = 0; k < 3; k++)
        {
            sw.Restart();
            ResourceStore.For(host.Engine).UnloadUnusedAssets(host.Scene);
            Console.WriteLine($"trim again: {sw.Elapsed.TotalMilliseconds:0.00} ms");
        }
        if (args.Contains("parts"))
        {
            var store = ResourceStore.For(host.Engine);
            foreach (var level in new[] { "Level_3", "Level_4" })
            {
                sw.Restart();
                Task.Run(() => LevelArt.Preload(store, "Level/" + level)).Wait();
                Console.WriteLine($"{level} read ahead (worker): {sw.Elapsed.TotalMilliseconds:0.00} ms");
                sw.Restart();
                var template = store.Load<Platform.Scene.GameObject>("Level/" + level)!;
                Console.WriteLine($"{level} template: {sw.Elapsed.TotalMilliseconds:0.00} ms");
                sw.Restart();
                var art = LevelArt.Of(template);
                Console.WriteLine($"{level} LevelArt.Of: {sw.Elapsed.TotalMilliseconds:0.00} ms ({art.Count})");
            }
        }
        host.Dispose();
        return 0;
    }
}
