using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rubout.Desktop.Audio;
using Rubout.Desktop.Backend;
using Rubout.Desktop.Haptics;
using Rubout.Desktop.Scenes;
using Rubout.Platform;
using Rubout.Platform.App;
using Rubout.Platform.Audio;
using Rubout.Platform.Logging;
using Rubout.Platform.Rendering;
using Rubout.Platform.Services;

namespace Rubout.Desktop;

public static class Program
{
    public const string WindowTitle = "Rubout Riddles";

    public static int Main(string[] args)
    {
        Options options;
        try { options = Options.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"{e.Message}\n");
            Console.Error.WriteLine(HelpText());
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(HelpText());
            return 0;
        }
        var builder = SceneBuilders.Find(options.Scene);
        if (builder is null)
        {
            Console.Error.WriteLine($"No scene '{options.Scene}'. Scenes: {string.Join(", ", SceneBuilders.All.Select(b => b.Name))}");
            return 2;
        }

        var dataPath = options.DataDir ?? AppInfo.DefaultDataPath();
        Directory.CreateDirectory(dataPath);
        using var fileLog = new FileLogSink(Path.Combine(dataPath, "game.log"));
        Log.SetSinks(new ConsoleLogSink(), fileLog);
        try
        {
            return new DesktopGame(options, builder, dataPath).Run();
        }
        catch (Exception e)
        {
            Log.Error($"[Desktop] the game stopped: {e}");
            return 1;
        }
    }

    private static string HelpText() => string.Format(Options.Help, string.Join(", ", SceneBuilders.All.Select(b => b.Name)));
}

/// <summary>The window and its frame loop around one engine.</summary>
internal sealed class DesktopGame(Options options, ISceneBuilder builder, string dataPath)
{
    public int Run()
    {
        var warmUp = TextureCache.WarmUp();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, Program.WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("[Desktop] cannot open a window");
            return 1;
        }
        Raylib.SetWindowMinSize(90, 160);
        Raylib.SetExitKey(KeyboardKey.Null);   // Escape belongs to the game
        Raylib.SetTargetFPS(60);

        var engine = new Engine(new EngineOptions { DataPath = dataPath, ForceOffline = options.Offline });
        engine.App.UrlOpener = new XdgUrlOpener();
        using var services = DesktopServices.Register(engine, new ServiceOptions
        {
            AnalyticsUrl = options.AnalyticsUrl,
            RemoteConfigUrl = options.RemoteConfigUrl,
            StorePageUrl = options.StorePageUrl,
        });
        engine.App.TargetFrameRate = 60;
        engine.MakeCurrent();
        using var audio = RaylibAudioOutput.Open();
        AudioOutput.Install(engine, audio);
        DesktopHaptics.Install(engine, shake: !options.NoShake);
        var renderer = new RaylibRenderer(engine);
        engine.Renderer = renderer;
        var input = new RaylibInput();
        ApplyWindowSize(engine, renderer);
        Log.Info($"[Desktop] {Program.WindowTitle} {engine.App.Version}, scene '{builder.Name}', data in {dataPath}");

        // Ctrl+C and a polite kill end the game the same way closing the window does.
        var stop = 0;
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; Interlocked.Exchange(ref stop, 1); };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; Interlocked.Exchange(ref stop, 1); });
        try
        {
            builder.Build(engine);
            warmUp.Wait();
            var focused = true;
            var paused = false;
            while (!engine.HasQuit)
            {
                if (Raylib.WindowShouldClose() || engine.App.QuitRequested || Volatile.Read(ref stop) != 0) break;
                if (Raylib.IsWindowResized()) ApplyWindowSize(engine, renderer);

                // Minimising or leaving the window sends the game to the background.
                var nowFocused = Raylib.IsWindowFocused();
                var nowPaused = Raylib.IsWindowMinimized() || !nowFocused;
                if (engine.Clock.FrameCount > 0)
                {
                    if (nowFocused != focused) engine.Focus(nowFocused);
                    if (nowPaused != paused)
                    {
                        Log.Info(nowPaused ? "[Desktop] paused (window left or minimised)" : "[Desktop] resumed");
                        engine.Pause(nowPaused);
                    }
                }
                (focused, paused) = (nowFocused, nowPaused);

                input.Poll(engine.Input, renderer.Area);
                var frame = engine.Clock.FrameCount + 1;
                if (options.ScreenshotPath is { } shot && frame == options.ExitAfterFrames) renderer.ScreenshotPath = shot;
                engine.RunFrame(Raylib.GetFrameTime());

                if (renderer.FramesPresented == 1) ReportStartup();
                if (options.ExitAfterFrames is { } last && engine.Clock.FrameCount >= last) break;
            }
        }
        finally
        {
            engine.Quit();
            renderer.Dispose();
            Raylib.CloseWindow();
            engine.Release();
        }
        return 0;
    }

    private static void ApplyWindowSize(Engine engine, RaylibRenderer renderer)
    {
        var area = GameArea.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        renderer.Area = area;
        var dpiScale = Raylib.GetWindowScaleDPI().X;
        engine.Display.Dpi = dpiScale > 0 ? 96f * dpiScale : 96f;
        renderer.Textures.Invalidate();
        engine.Display.Resize(area.Width, area.Height);
    }

    private void ReportStartup()
    {
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        var ms = (int)Math.Round(since.TotalMilliseconds);
        Log.Info($"[Desktop] first frame drawn {ms} ms after the process started");
        if (options.PrintStartup) Console.WriteLine($"startup_ms={ms}");
    }
}
