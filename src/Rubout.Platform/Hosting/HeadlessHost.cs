using System.Numerics;
using Rubout.Platform.Input;
using Rubout.Platform.Logging;
using Rubout.Platform.Rendering;
using Rubout.Platform.Settings;

namespace Rubout.Platform.Hosting;

/// <summary>
/// Runs the game without a window, for tests and benchmarks: frames are stepped with chosen
/// deltas, pointer and key events are injected, and the log is captured. Creating a host
/// resets every class-wide field of the game, so no run sees another's leftovers.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultDelta = 1f / 60f;
    private bool _ownsDataPath;
    private bool _restarted;

    public HeadlessHost(string? dataPath = null, string? contentPath = null, bool offline = false, IRasterizer? rasterizer = null)
    {
        _ownsDataPath = dataPath is null;
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "rubout-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(DataPath);
        StaticState.ResetAll();
        Log.SetSinks(LogCapture);
        Engine = new Engine(new EngineOptions
        {
            DataPath = DataPath,
            ContentPath = contentPath ?? Path.Combine(AppContext.BaseDirectory, "content"),
            ForceOffline = offline,
            Rasterizer = rasterizer,
        });
        Engine.Renderer = Renderer;
        Engine.MakeCurrent();
    }

    public Engine Engine { get; }
    public Scene.Scene Scene => Engine.Scene;
    public string DataPath { get; }
    public CaptureLogSink LogCapture { get; } = new();
    public SettingsStore Settings => Engine.Settings;
    public InputState Input => Engine.Input;

    /// <summary>Records what each frame draws; <see cref="HeadlessRenderer.LastFrame"/> is the latest.</summary>
    public HeadlessRenderer Renderer { get; } = new();

    /// <summary>Pointer position in game-area pixels, origin bottom-left.</summary>
    public Vector2 Pointer { get; private set; }

    /// <summary>One frame; game time is the real delta times the time scale.</summary>
    public void Step(float realDelta = DefaultDelta) => Engine.RunFrame(realDelta);

    /// <summary>One frame with an explicit game-time and real-time delta.</summary>
    public void Step(float scaledDelta, float realDelta) => Engine.RunFrame(realDelta, scaledDelta);

    public void StepFrames(int frames, float realDelta = DefaultDelta)
    {
        for (int i = 0; i < frames; i++) Step(realDelta);
    }

    /// <summary>Steps frames until the given real time has passed.</summary>
    public void StepSeconds(float seconds, float realDelta = DefaultDelta)
    {
        var frames = (int)MathF.Ceiling(seconds / realDelta - 1e-4f);
        StepFrames(frames, realDelta);
    }

    /// <summary>Steps until the condition holds; false when it did not within the frame budget.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float realDelta = DefaultDelta)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(realDelta);
        }
        return condition();
    }

    public void PointerDown(Vector2 position) { Pointer = position; Input.PostPointerDown(position); }
    public void PointerMove(Vector2 position) { Pointer = position; Input.PostPointerMove(position); }
    public void PointerUp(Vector2 position) { Pointer = position; Input.PostPointerUp(position); }
    public void PointerUp() => PointerUp(Pointer);
    public void Wheel(float amount) => Input.PostWheel(amount);
    public void KeyDown(Key key) => Input.PostKeyDown(key);
    public void KeyUp(Key key) => Input.PostKeyUp(key);

    /// <summary>Presses and releases the pointer at a point over two frames (a click).</summary>
    public void Click(Vector2 position)
    {
        PointerDown(position);
        Step();
        PointerUp(position);
        Step();
    }

    /// <summary>Presses and releases the pointer at a point within one frame (a quick click or a touchpad tap).</summary>
    public void Tap(Vector2 position)
    {
        PointerDown(position);
        PointerUp(position);
        Step();
    }

    public void Pause(bool paused) => Engine.Pause(paused);

    /// <summary>Ends the run (quit moment, destroys, settings saved).</summary>
    public void Quit() => Engine.Quit();

    /// <summary>
    /// Quits and starts a new host on the same data and content folders (and offline switch), as
    /// a restart of the game. The new host owns the data folder from then on; disposing this one
    /// leaves the new one running.
    /// </summary>
    public HeadlessHost Restart()
    {
        Quit();
        Engine.Release();
        var next = new HeadlessHost(DataPath, Engine.ContentPath, Engine.Options.ForceOffline, Engine.Options.Rasterizer) { _ownsDataPath = _ownsDataPath };
        _ownsDataPath = false;
        _restarted = true;
        return next;
    }

    public void Dispose()
    {
        if (!Engine.HasQuit) Engine.Quit();
        Engine.Release();
        if (_restarted) return;
        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        if (_ownsDataPath)
        {
            try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
