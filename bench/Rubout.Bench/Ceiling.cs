using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Rubout.Desktop;

namespace Rubout.Bench;

/// <summary>
/// The floor a game frame is measured against: a bare raylib window of the same size that draws
/// one full-window picture each frame, paced and timed as the game's window is (same pacer, same
/// frame-stats file and summary; update and build are zero, submit is the draw call, present the flush and swap).
/// </summary>
internal static class Ceiling
{
    public static int Run(string[] args)
    {
        var (width, height, frames, statsPath) = (540, 960, 600, "ceiling.csv");
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--window":
                    var parts = args[i + 1].Split('x');
                    width = int.Parse(parts[0], CultureInfo.InvariantCulture);
                    height = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                case "--exit-after-frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--frame-stats": statsPath = args[i + 1]; break;
                default: Console.Error.WriteLine($"ceiling: unknown option {args[i]}"); return 2;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Rubout Riddles ceiling");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("ceiling: no window"); return 1; }
        Raylib.SetTargetFPS(0);
        // A picture with real texels everywhere, the size of the window (the game's background is drawn so).
        var image = Raylib.GenImageGradientLinear(width, height, 45, Color.SkyBlue, Color.Orange);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);

        using var stats = new FrameStats(statsPath, 1000.0 / 60);
        var pacer = new FramePacer(60);
        var source = new Rectangle(0, 0, width, height);
        var target = new Rectangle(0, 0, width, height);
        for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            var start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTexturePro(texture, source, target, System.Numerics.Vector2.Zero, 0, Color.White);
            Rlgl.DrawRenderBatchActive();
            var submitted = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            var presented = Stopwatch.GetTimestamp();
            var waited = pacer.Wait();
            stats.Add(new FrameTimes(0, 0, FrameStats.Ms(start, submitted), FrameStats.Ms(submitted, presented), FrameStats.Ms(presented, waited)));
        }
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        Console.WriteLine($"frame_stats {stats.Finish()}");
        return 0;
    }
}
