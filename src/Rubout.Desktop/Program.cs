/*
 * Starts the desktop game and runs its window. Main turns the command line into options, a scene
 * builder, a data folder and a log, then hands them to DesktopGame.Run, whose result becomes the
 * exit code. Run opens a hidden window, sets up the engine with its services, audio and renderer,
 * lets the builder fill the scene, then repeats poll, update, render, spare work and wait until
 * something asks it to stop. Teardown has a fixed order: the engine quits, its saves are flushed,
 * then the renderer, the window and the engine go. Exit code 2 stands for input that cannot be
 * used, 1 for a failure, 0 for a normal end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rubout.Desktop.Ads;
using Rubout.Desktop.Audio;
using Rubout.Desktop.Backend;
using Rubout.Desktop.Haptics;
using Rubout.Desktop.Scenes;
using Rubout.Platform;
using Rubout.Platform.App;
using Rubout.Platform.Audio;
using Rubout.Platform.Logging;
using Rubout.Platform.Rendering;
using Rubout.Platform.Resources;
using Rubout.Platform.Services;
using Rubout.Platform.Settings;
using Rubout.Raster;

namespace Rubout.Desktop;

public static class Program
{
    public const string WindowTitle = "Rubout Riddles";

    /// <summary>The least time before the next frame's slot a piece of the game's spare-time work starts in (they take up to about 4 ms).</summary>
    public const double SpareWorkMs = 6;

    /// <summary>
    /// The checks ahead of the log write to stderr and return at once, so a bad option, scene name
    /// or data folder ends the run before a window opens.
    /// </summary>
    public static int Main(string[] args)
    {
        Options options;
        try { options = Options.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"{e.Message} (--help lists the options)");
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

        // Other builders have no start level, so the option has no effect on them here.
        if (builder is GameSceneBuilder game) game.StartLevel = options.Level;

        var dataPath = options.DataDir ?? AppInfo.DefaultDataPath();
        // An existing folder is fine here. The folder has to exist before game.log is opened
        // inside it.
        try { Directory.CreateDirectory(dataPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot use {dataPath} as the data folder: {e.Message}");
            return 2;
        }
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 1;
        }
        using var fileLog = new FileLogSink(Path.Combine(dataPath, "game.log"));
        Log.SetSinks(new ConsoleLogSink(), fileLog);
        // Saves leave the frame at once and reach the disk on a thread of their own; disposing it
        // (also when the game stopped on an exception) writes what is still waiting, before the log closes.
        using var writes = new WriteBehind(background: true);
        // The catch runs before the using declarations above are disposed, so the exception still
        // reaches the log file.
        try
        {
            return new DesktopGame(options, builder, dataPath, writes).Run();
        }
        catch (Exception e)
        {
            Log.Error($"[Desktop] the game stopped: {e}");
            return 1;
        }
    }

    /// <summary>
    /// Options.Help is a format string that takes the scene names, so a literal brace in that text
    /// must be doubled.
    /// </summary>
    private static string HelpText() => string.Format(Options.Help, string.Join(", ", SceneBuilders.All.Select(b => b.Name)));
}

/// <summary>The window and its frame loop around one engine.</summary>
internal sealed class DesktopGame(Options options, ISceneBuilder builder, string dataPath, WriteBehind writes)
{
    /// <summary>
    /// Returns 1 when no window opens or a wanted screenshot is missing, 2 when the game's builder
    /// refused, otherwise 0. Exceptions pass through the finally block on to Main.
    /// </summary>
    public int Run()
    {
        CHeap.KeepLargeBlocksMapped();
        // Started early and waited for only just before the loop, so it can overlap with opening
        // the window and building the scene.
        var warmUp = TextureCache.WarmUp();
        JitWarmUp.Start(typeof(DesktopGame).Assembly, typeof(Rubout.Platform.Engine).Assembly,
            typeof(Rubout.GameBuilder).Assembly, typeof(SkiaRasterizer).Assembly);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Hidden at first: the monitor's size is known only once the window system is up.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        // The default size is provisional; PlaceWindow replaces it once the monitor can be asked.
        Raylib.InitWindow(WindowFit.DefaultWidth, WindowFit.DefaultHeight, Program.WindowTitle);
        DisplayCheck.Release();
        // InitWindow returns nothing, so a failure shows only here.
        if (!Raylib.IsWindowReady())
        {
            Log.Error("[Desktop] cannot open a window");
            return 1;
        }
        PlaceWindow();
        // It stays hidden through its first, costly frames (see WindowReveal).
        Raylib.SetWindowMinSize(90, 160);
        Raylib.SetExitKey(KeyboardKey.Null);   // Escape belongs to the game
        // The loop keeps its own pace (see FramePacer), so the wait can be measured apart.
        Raylib.SetTargetFPS(0);

        // Authoring scenes read (and watch) the source tree's content, not the copy beside the binaries.
        var source = builder.EditsSourceContent ? ContentWatcher.FindSourceContent() : null;
        // ContentPath is set only when a source folder was found; otherwise the option keeps its
        // own default.
        var engine = new Engine(source is null
            ? new EngineOptions { DataPath = dataPath, ForceOffline = options.Offline, Rasterizer = new PreparedCovers(new SkiaRasterizer()), Writes = writes }
            : new EngineOptions { DataPath = dataPath, ForceOffline = options.Offline, Rasterizer = new PreparedCovers(new SkiaRasterizer()), ContentPath = source, Writes = writes });
        engine.RegisterService(options);
        engine.App.UrlOpener = new XdgUrlOpener();
        GraphicsFacts.Fill(engine.App);
        // Using declarations in this method are disposed after the finally block has closed the
        // window and released the engine, in reverse order: audio, for one, goes before these
        // services.
        using var services = DesktopServices.Register(engine, new ServiceOptions
        {
            AnalyticsUrl = options.AnalyticsUrl,
            RemoteConfigUrl = options.RemoteConfigUrl,
            StorePageUrl = options.StorePageUrl,
            Ads = options.Ads,
        });
        // Set before the frame statistics and the pacer, which both read it: 60 gives a slot of
        // 1000 / 60, about 16.7 ms.
        engine.App.TargetFrameRate = 60;
        // Scene code reaches the engine through Engine.Current, so this has to come before the
        // builder runs.
        engine.MakeCurrent();
        using var audio = RaylibAudioOutput.Open();
        AudioOutput.Install(engine, audio);
        DesktopHaptics.Install(engine, shake: !options.NoShake);
        var renderer = new RaylibRenderer(engine);
        engine.Renderer = renderer;
        engine.RegisterService<IArtPreparer>(renderer);
        var window = new DesktopWindow(renderer);
        engine.App.Window = window;
        using var input = new RaylibInput();
        // Called once by hand so the renderer and the display have a size before the scene is
        // built; later changes come through the resize check in the loop.
        ApplyWindowSize(engine, renderer);
        Log.Info($"[Desktop] {Program.WindowTitle} {engine.App.Version}, scene '{builder.Name}', data in {dataPath}");
        if (!input.ReadsButtonEvents) Log.Info("[Desktop] no X button events: quick clicks within one frame may be missed");

        // Ctrl+C and a polite kill end the game the same way closing the window does.
        var stop = 0;
        // Cancel keeps the runtime from ending the process. The handler runs on another thread, so
        // it only sets a flag, which the loop reads at the top of its next pass.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; Interlocked.Exchange(ref stop, 1); };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; Interlocked.Exchange(ref stop, 1); });
        using var stats = options.FrameStatsPath is { } statsPath ? new FrameStats(statsPath, 1000.0 / engine.App.TargetFrameRate) : null;
        var startedUtc = DateTime.UtcNow;
        try
        {
            // Inside the try, so a scene that fails to build still goes through the teardown.
            builder.Build(engine);
            // The house network's ads are drawn over whatever scene runs.
            AdCardOverlay.Attach(engine);
            warmUp.Wait();
            var pacer = new FramePacer(engine.App.TargetFrameRate);
            var collector = new IdleCollector();
            ResourceStore.For(engine).Trimmed += collector.AfterTrim;
            // Null for scenes without levels; the reveal check below then takes the level as
            // ready.
            var levelStartup = builder is GameSceneBuilder ? new LevelStartup() : null;
            var reveal = new WindowReveal();
            var shownReported = false;
            var heldBack = LevelStartup.Moment.None;
            // Zero means no level switch is being timed.
            long switchStart = 0;
            // Assumes a focused, running window, so if the first check after the reveal finds it
            // unfocused, that counts as a change and pauses the game.
            var focused = true;
            var paused = false;
            while (!engine.HasQuit)
            {
                if (Raylib.WindowShouldClose() || engine.App.QuitRequested || Volatile.Read(ref stop) != 0) break;
                // The refusal's message is printed after teardown, with exit code 2.
                if (builder is GameSceneBuilder { Refusal: not null }) break;
                if (Raylib.IsWindowResized()) ApplyWindowSize(engine, renderer);

                // Minimising or leaving the window sends the game to the background.
                // A window not shown yet has no focus to lose.
                if (reveal.Shown)
                {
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
                }

                input.Poll(engine.Input, renderer.Area);
                var frame = engine.Clock.FrameCount + 1;
                // With a limit of 10, the path is set when 9 frames are done, so the tenth is
                // captured and the check at the loop's end then stops. Without a limit the
                // comparison is never true.
                if (options.ScreenshotPath is { } shot && frame == options.ExitAfterFrames) renderer.ScreenshotPath = shot;
                // The renderer is called here rather than from the engine so the update is timed apart.
                var frameStart = Stopwatch.GetTimestamp();
                var pausedBefore = GC.GetTotalPauseDuration();
                var levelBefore = (builder as GameSceneBuilder)?.LiveLevel;
                // Code that runs during the update therefore finds no renderer on the engine.
                engine.Renderer = null;
                engine.RunFrame(pacer.Delta);
                engine.Renderer = renderer;
                var updated = Stopwatch.GetTimestamp();
                if (!engine.HasQuit)
                {
                    window.BeforeRender();
                    renderer.Render(engine.Scene);
                    window.AfterRender();
                }
                var presented = Stopwatch.GetTimestamp();
                // The time left before the next slot, the frame presented: work that can wait for it runs there.
                collector.CollectIfDue(pacer.SpareMs);
                // At 60 frames a second, a frame that took 9 ms leaves about 7.7 ms and runs a
                // piece; one that took 12 ms leaves about 4.7 ms and skips it.
                if (!engine.HasQuit && pacer.SpareMs >= Program.SpareWorkMs) engine.MainThread.RunSpare();
                if (!engine.HasQuit) renderer.UseSpareTime(pacer.SpareMs);
                var waited = pacer.Wait();
                if (presented > updated)
                {
                    var (built, submitted) = renderer.LastFrameMarks;
                    // The phases are update, build, submit, present, and the spare work together
                    // with the wait. The last value is garbage collection pause since the frame
                    // began, which overlaps the phases rather than adding to them.
                    var times = new FrameTimes(FrameStats.Ms(frameStart, updated), FrameStats.Ms(updated, built),
                        FrameStats.Ms(built, submitted), FrameStats.Ms(submitted, presented), FrameStats.Ms(presented, waited),
                        (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds);
                    // Read before the reveal check can change it, so the frame that triggers the
                    // reveal still counts as hidden.
                    var wasShown = reveal.Shown;
                    if (stats is not null)
                    {
                        if (wasShown) stats.Add(times, renderer.LastFrameHeld);
                        else stats.AddHidden(times);
                        // A level put in this frame: from the frame's start (the next button's click) to the first frame presented with it.
                        if (!ReferenceEquals((builder as GameSceneBuilder)?.LiveLevel, levelBefore)) switchStart = frameStart;
                        // Held frames leave the mark standing: a level put in by a frame that
                        // began at 1000 ms, held once and presented at 1040 ms, counts as 40 ms.
                        if (switchStart != 0 && !renderer.LastFrameHeld)
                        {
                            stats.LevelStarted(FrameStats.Ms(switchStart, presented));
                            switchStart = 0;
                        }
                    }
                    var moment = renderer.LastFrameHeld ? LevelStartup.Moment.None : levelStartup?.Check(engine.Scene) ?? LevelStartup.Moment.None;
                    if (wasShown)
                    {
                        if (!shownReported) { shownReported = true; ReportStartup(); }
                        // Moments reached while hidden are the player's at the first shown frame.
                        ReportLevelStartup(Merge(heldBack, moment), levelStartup?.LevelName);
                        heldBack = LevelStartup.Moment.None;
                    }
                    else
                    {
                        heldBack = Merge(heldBack, moment);
                        // A held frame showed nothing new: the window waits for a drawn one.
                        if (reveal.AfterHiddenFrame(times, (levelStartup?.LevelReady ?? true) && !renderer.LastFrameHeld))
                        {
                            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
                            Log.Info(string.Create(CultureInfo.InvariantCulture,
                                $"[Desktop] window shown after {reveal.HiddenFrames} frames drawn hidden ({reveal.HiddenMs:0} ms), {SinceStartMs()} ms after the process started"));
                        }
                    }
                }
                if (options.ExitAfterFrames is { } last && engine.Clock.FrameCount >= last) break;
            }
        }
        finally
        {
            engine.Quit();
            writes.Flush(); // the quit's saves are on disk before the window goes
            // Before CloseWindow, which destroys the graphics context that the renderer's
            // resources belong to.
            renderer.Dispose();
            Raylib.CloseWindow();
            engine.Release();
        }
        if (stats is not null)
        {
            var summary = stats.Finish();
            Log.Info($"[Desktop] frame stats: {summary}");
            foreach (var line in stats.SwitchLines()) Console.WriteLine(line);
            Console.WriteLine($"frame_stats {summary}");
        }
        if (builder is GameSceneBuilder { Refusal: { } refusal })
        {
            Console.Error.WriteLine(refusal);
            return 2;
        }
        // A file left by an earlier run must not pass as this one's. The second of slack allows
        // for coarse file times: a start at 5.7 s accepts a stamp of 5 s, as the limit is 4.7 s.
        if (options.ScreenshotPath is { } wanted && !(File.Exists(wanted) && File.GetLastWriteTimeUtc(wanted) >= startedUtc.AddSeconds(-1)))
        {
            Log.Error($"[Desktop] the screenshot {wanted} was not written");
            return 1;
        }
        return 0;
    }

    /// <summary>Sizes the first window to the monitor and centres it there.</summary>
    private void PlaceWindow()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (mw, mh) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var (w, h) = WindowFit.FirstWindow(options.WindowSize, mw, mh);
        if (options.WindowSize is { } asked && (asked.Width != w || asked.Height != h))
            Log.Warning($"[Desktop] the window {asked.Width}x{asked.Height} does not fit the {mw}x{mh} screen; it opens at {w}x{h}");
        Raylib.SetWindowSize(w, h);
        // Without a known monitor size there is nothing to centre on, and the position is left
        // alone.
        if (mw > 0 && mh > 0)
        {
            var at = Raylib.GetMonitorPosition(monitor);
            // The monitor's own offset is added, so a 500 wide window on a 1920 wide monitor that
            // begins at 1920 lands at 1920 + 710 = 2630. The floor of 0 keeps the top left corner
            // on the monitor when the window is larger.
            Raylib.SetWindowPosition((int)at.X + Math.Max(0, (mw - w) / 2), (int)at.Y + Math.Max(0, (WindowFit.UsableHeight(mh) - h) / 2));
        }
    }

    private static void ApplyWindowSize(Engine engine, RaylibRenderer renderer)
    {
        var area = GameArea.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        renderer.Area = area;
        var dpiScale = Raylib.GetWindowScaleDPI().X;
        // A scale of 1.5 gives 144; a scale of zero or less falls back to 96.
        engine.Display.Dpi = dpiScale > 0 ? 96f * dpiScale : 96f;
        renderer.Textures.Invalidate();
        // The engine is given the size of the fitted area, not the window's, so scenes lay
        // themselves out within that area.
        engine.Display.Resize(area.Width, area.Height);
    }

    /// <summary>
    /// None gives way to the other moment. Two others become Both without being compared, so this
    /// relies on each moment being reported once.
    /// </summary>
    private static LevelStartup.Moment Merge(LevelStartup.Moment a, LevelStartup.Moment b) =>
        a == LevelStartup.Moment.None ? b : b == LevelStartup.Moment.None ? a : LevelStartup.Moment.Both;

    /// <summary>
    /// Counts from the operating system's start time for the process, so loading the runtime is
    /// included. It uses the wall clock, and a clock change in between shifts the result.
    /// </summary>
    private static int SinceStartMs() => (int)Math.Round((DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds);

    /// <summary>
    /// Both writes the two reports with the same time, taken once.
    /// </summary>
    private void ReportLevelStartup(LevelStartup.Moment moment, string? level)
    {
        if (moment == LevelStartup.Moment.None) return;
        var ms = SinceStartMs();
        if (moment is LevelStartup.Moment.LevelReady or LevelStartup.Moment.Both)
        {
            Log.Info($"[Desktop] {level} drawn and ready for the pencil {ms} ms after the process started");
            if (options.PrintStartup) Console.WriteLine($"level_ms={ms}");
        }
        if (moment is LevelStartup.Moment.SplashGone or LevelStartup.Moment.Both)
        {
            Log.Info($"[Desktop] {level} playable, the splash gone, {ms} ms after the process started");
            if (options.PrintStartup) Console.WriteLine($"playable_ms={ms}");
        }
    }

    private void ReportStartup()
    {
        var ms = SinceStartMs();
        Log.Info($"[Desktop] first frame shown {ms} ms after the process started");
        if (options.PrintStartup) Console.WriteLine($"startup_ms={ms}");
    }
}
