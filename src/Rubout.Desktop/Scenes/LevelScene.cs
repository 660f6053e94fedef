using Rubout.Platform;
using Rubout.Platform.Logging;
using Rubout.Platform.Resources;
using Rubout.Platform.Scene;

namespace Rubout.Desktop.Scenes;

/// <summary>
/// One level for authoring: <c>--scene level --level N</c> (content/Level/Level_N.json) or
/// <c>--level-file PATH</c>, without either content/Level/Example.json. The level is placed
/// under the game's camera as its file says and can be erased by hand; when a file under
/// content/ (a level, figure or picture) or the level file itself changes on disk, the level
/// is read again and placed anew.
/// </summary>
public sealed class LevelScene : ISceneBuilder
{
    public string Name => "level";

    public bool EditsSourceContent => true;

    public void Build(Engine engine)
    {
        var options = engine.GetService<Options>();
        var file = options?.LevelFile
            ?? Path.Combine(engine.ContentPath, "Level", options?.Level is { } n ? $"Level_{n}.json" : "Example.json");
        GameBuilder.MainCamera(GameBuilder.Background);
        var reloader = new GameObject("Level authoring").AddComponent<LevelReloader>();
        reloader.Open(file, watch: true);
    }
}

/// <summary>
/// Keeps one level file placed in the scene and places it anew after a change on disk: the
/// content watcher's notices (and the level file's own, for a file outside content/) are
/// gathered and acted on once, at the next update. A file that does not read keeps the
/// level shown before and logs why.
/// </summary>
public sealed class LevelReloader : Component
{
    [NotCopied] private string _file = "";
    [NotCopied] private string? _contentPath;
    [NotCopied] private ContentWatcher? _watcher;
    [NotCopied] private FileSystemWatcher? _outside;
    [NotCopied] private bool _pending;

    /// <summary>The level now in the scene; none until a file read.</summary>
    public GameObject? Level { get; private set; }

    /// <summary>How many times the level was placed.</summary>
    public int Loads { get; private set; }

    /// <summary>The content watcher (its <see cref="ContentWatcher.Notify"/> reports a change by hand).</summary>
    public ContentWatcher? Watcher => _watcher;

    /// <summary>Places the level file and starts watching (with <paramref name="watch"/> off, only <see cref="Watcher"/>'s notices count).</summary>
    public void Open(string file, bool watch)
    {
        var engine = Engine.Current;
        _file = Path.GetFullPath(file);
        _contentPath = ContentWatcher.ContentPathOf(engine.ContentPath, _file);
        _watcher = new ContentWatcher(engine, watch);
        _watcher.Changed += _ => _pending = true;
        if (watch && _contentPath is null && Path.GetDirectoryName(_file) is { } folder)
        {
            _outside = new FileSystemWatcher(folder, Path.GetFileName(_file)) { NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
            FileSystemEventHandler changed = (_, _) => engine.MainThread.Post(() => _pending = true);
            _outside.Changed += changed;
            _outside.Created += changed;
            _outside.Renamed += (_, _) => engine.MainThread.Post(() => _pending = true);
            _outside.EnableRaisingEvents = true;
        }
        Reload();
    }

    protected override void OnUpdate()
    {
        if (!_pending) return;
        _pending = false;
        Reload();
    }

    private void Reload()
    {
        var template = Read();
        if (template is null) return;
        if (Level is not null) Level.Destroy();
        Level = GameObject.Instantiate(template);
        Loads++;
        Log.Info($"[Level] placed {_contentPath ?? _file}{(Loads > 1 ? $" again ({Loads})" : "")}");
    }

    private GameObject? Read()
    {
        var store = ResourceStore.For(Engine.Current);
        if (_contentPath is not null)
        {
            // Always the file as it is now: a change elsewhere (a picture) must not leave an old read.
            store.Invalidate(_contentPath);
            return store.Load<GameObject>(_contentPath);
        }
        try { return LevelFile.Read(Path.GetFileName(_file), File.ReadAllText(_file), store); }
        catch (Exception e) when (e is ContentFileException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Level] cannot read {_file}: {e.Message}");
            return null;
        }
    }

    protected override void OnDestroyed()
    {
        _watcher?.Dispose();
        _outside?.Dispose();
    }
}
