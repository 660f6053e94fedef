using Rubout.Platform.App;
using Rubout.Platform.Input;
using Rubout.Platform.Logging;
using Rubout.Platform.Settings;
using Rubout.Platform.Threading;
using Rubout.Platform.Time;

namespace Rubout.Platform;

/// <summary>Draws the scene at the end of a frame (the desktop's window, or a recorder in tests).</summary>
public interface IFrameRenderer
{
    void Render(Scene.Scene scene);
}

/// <summary>What a backend hands the engine when it starts.</summary>
public sealed class EngineOptions
{
    /// <summary>The private data folder (save file, settings, logs).</summary>
    public required string DataPath { get; init; }

    /// <summary>The folder of authored content; by default "content" beside the binaries.</summary>
    public string ContentPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");

    public bool ForceOffline { get; init; }

    /// <summary>Turns pictures into pixels on the CPU (erasable covers); none in hosts that need no such pictures.</summary>
    public Rendering.IRasterizer? Rasterizer { get; init; }

    /// <summary>How the save, the settings and the reminders reach the disk; by default at once, on the thread that saves.</summary>
    public WriteBehind? Writes { get; init; }
}

/// <summary>
/// The running game: one scene with its clocks, input, stored settings, application facts,
/// main-thread queue and services. Game code reaches it through <see cref="Current"/> (and the
/// static facades built on it); hosts make a new engine for every run.
/// </summary>
public sealed class Engine
{
    private static Engine? _current;
    private readonly Dictionary<Type, object> _services = [];
    private bool _quitting;

    public Engine(EngineOptions options)
    {
        Options = options;
        Clock = new FrameClock();
        Scene = new Scene.Scene(this, Clock);
        App = new AppInfo { DataPath = options.DataPath, ForceOffline = options.ForceOffline };
        Writes = options.Writes ?? WriteBehind.Immediate;
        Settings = new SettingsStore(Path.Combine(options.DataPath, "settings.json"), Writes);
    }

    /// <summary>The running engine.</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("No game is running.");

    public static Engine? CurrentOrNull => _current;

    public EngineOptions Options { get; }
    public Scene.Scene Scene { get; }
    public FrameClock Clock { get; }
    public InputState Input { get; } = new();
    public Display Display { get; } = new();
    public AppInfo App { get; }
    public SettingsStore Settings { get; }
    public WriteBehind Writes { get; }
    public MainThreadQueue MainThread { get; } = new();
    public IFrameRenderer? Renderer { get; set; }
    public string ContentPath => Options.ContentPath;

    /// <summary>The host's rasterizer; throws when the host gave none.</summary>
    public Rendering.IRasterizer Rasterizer => Options.Rasterizer
        ?? throw new InvalidOperationException("This host was started without a rasterizer, so pictures cannot be turned into pixels.");

    /// <summary>True between <see cref="Quit"/> and the end of the process.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Makes this engine the one game code sees.</summary>
    public void MakeCurrent() => _current = this;

    public void RegisterService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T GetRequiredService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered.");

    /// <summary>
    /// One frame, in the order written down on <see cref="Scene.Scene"/>. Game time advances by
    /// <paramref name="scaledDelta"/> when given, else by the real delta times the time scale.
    /// </summary>
    public void RunFrame(float realDelta, float? scaledDelta = null)
    {
        if (HasQuit) return;
        MakeCurrent();
        Clock.Advance(realDelta, scaledDelta);
        Input.BeginFrame();
        MainThread.Drain();
        Scene.RunFrame();
        Renderer?.Render(Scene);
    }

    /// <summary>The app went to the background (true) or came back (false); settings are saved on the way out.</summary>
    public void Pause(bool paused)
    {
        Scene.BroadcastPause(paused);
        if (paused) Settings.Save();
    }

    public void Focus(bool focused) => Scene.BroadcastFocus(focused);

    /// <summary>Ends the game: the quit moment, then every object is destroyed and the settings saved. Once only, also when a quit moment asks again.</summary>
    public void Quit()
    {
        if (HasQuit || _quitting) return;
        _quitting = true;
        MakeCurrent();
        Scene.BroadcastQuit();
        Scene.DestroyAll();
        Settings.Save();
        HasQuit = true;
    }

    /// <summary>Forgets the running engine (after a host is done with it).</summary>
    public void Release()
    {
        if (_current == this) _current = null;
    }
}
