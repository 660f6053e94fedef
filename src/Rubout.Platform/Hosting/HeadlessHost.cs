using System.Numerics;
using Rubout.Platform.Input;
using Rubout.Platform.UI;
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

    /// <param name="writes">How files reach the disk; by default at once, so a test can read them right after a save.</param>
    public HeadlessHost(string? dataPath = null, string? contentPath = null, bool offline = false, IRasterizer? rasterizer = null, WriteBehind? writes = null)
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
            Writes = writes,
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

    /// <summary>
    /// One frame; game time advances by <paramref name="scaledDelta"/> when given, else by the real
    /// delta times the time scale. The work posted for spare time runs after it, as a window's
    /// frame with time to spare would run it.
    /// </summary>
    public void Step(float realDelta = DefaultDelta, float? scaledDelta = null)
    {
        Engine.RunFrame(realDelta, scaledDelta);
        while (!Engine.HasQuit && Engine.MainThread.RunSpare()) { }
    }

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

    // ---- play: the pointer as a player uses it ----------------------------------------

    /// <summary>
    /// Presses a UI element as a player would: down at its centre in screen pixels, a frame,
    /// up there, a frame. The canvas is laid out first, so an element made this frame is found.
    /// </summary>
    public void Press(Scene.Component element)
    {
        var rect = element as UIRect ?? element.GetComponent<UIRect>()
            ?? throw new ArgumentException($"{element} is not a UI element.", nameof(element));
        Click(ScreenCentre(rect));
    }

    /// <summary>The game-area pixel at the centre of a UI element, after laying its canvas out.</summary>
    public static Vector2 ScreenCentre(UIRect rect)
    {
        UICanvas.Of(rect)?.UpdateLayout();
        return rect.LocalToScreen(rect.Rect.Center);
    }

    /// <summary>
    /// Drags the pointer through screen points (game-area pixels): down at the first, then
    /// <paramref name="framesPerSegment"/> frames along each segment, up at the last. One point is a press and release.
    /// </summary>
    public void Drag(IReadOnlyList<Vector2> screenPoints, int framesPerSegment = 4)
    {
        ArgumentNullException.ThrowIfNull(screenPoints);
        if (screenPoints.Count == 0) throw new ArgumentException("A drag needs at least one point.", nameof(screenPoints));
        ArgumentOutOfRangeException.ThrowIfLessThan(framesPerSegment, 1);
        PointerDown(screenPoints[0]);
        Step();
        for (int i = 1; i < screenPoints.Count; i++)
        {
            for (int f = 1; f <= framesPerSegment; f++)
            {
                PointerMove(Vector2.Lerp(screenPoints[i - 1], screenPoints[i], (float)f / framesPerSegment));
                Step();
            }
        }
        PointerUp(screenPoints[^1]);
        Step();
    }

    /// <summary>Drags through world points, seen through the main camera (see <see cref="Drag"/>).</summary>
    public void DragWorld(IReadOnlyList<Vector2> worldPoints, int framesPerSegment = 4)
    {
        ArgumentNullException.ThrowIfNull(worldPoints);
        var camera = Camera.Camera.FindMain(Scene) ?? throw new InvalidOperationException("There is no main camera to see the world through.");
        Drag(worldPoints.Select(p => ToScreen(camera, p)).ToArray(), framesPerSegment);
    }

    /// <summary>
    /// Rubs over a world rectangle as a finger erasing it would: one drag in a zig-zag of rows
    /// <paramref name="rowSpacing"/> apart, from the top-left corner down to the bottom edge.
    /// </summary>
    public void EraseArea(Vector2 worldMin, Vector2 worldMax, float rowSpacing, int framesPerSegment = 4) =>
        DragWorld(ZigZag(worldMin, worldMax, rowSpacing), framesPerSegment);

    /// <summary>The corners of a zig-zag over a rectangle: rows from the top edge to the bottom edge, no more than <paramref name="rowSpacing"/> apart.</summary>
    public static Vector2[] ZigZag(Vector2 min, Vector2 max, float rowSpacing)
    {
        if (!(rowSpacing > 0)) throw new ArgumentOutOfRangeException(nameof(rowSpacing), "The rows need a spacing above zero.");
        var (lo, hi) = (Vector2.Min(min, max), Vector2.Max(min, max));
        var rows = Math.Max(1, (int)MathF.Ceiling((hi.Y - lo.Y) / rowSpacing - 1e-4f));
        var points = new List<Vector2>(2 * (rows + 1));
        for (int r = 0; r <= rows; r++)
        {
            var y = r == rows ? lo.Y : hi.Y - (hi.Y - lo.Y) * r / rows;   // the last row exactly on the edge
            var leftFirst = r % 2 == 0;
            points.Add(new Vector2(leftFirst ? lo.X : hi.X, y));
            points.Add(new Vector2(leftFirst ? hi.X : lo.X, y));
        }
        return points.ToArray();
    }

    private static Vector2 ToScreen(Camera.Camera camera, Vector2 world)
    {
        var p = camera.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(p.X, p.Y);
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
        Engine.Writes.Flush();
        Engine.Release();
        var next = new HeadlessHost(DataPath, Engine.ContentPath, Engine.Options.ForceOffline, Engine.Options.Rasterizer, Engine.Options.Writes) { _ownsDataPath = _ownsDataPath };
        _ownsDataPath = false;
        _restarted = true;
        return next;
    }

    public void Dispose()
    {
        if (!Engine.HasQuit) Engine.Quit();
        Engine.Writes.Flush();
        Engine.Release();
        if (_restarted) return;
        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        if (_ownsDataPath)
        {
            try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
