using Rubout.Platform.Logging;

namespace Rubout.Platform.Resources;

/// <summary>
/// Watches an engine's content folder while authoring: a file written, created, renamed or
/// deleted there has its cached assets dropped from the resource store
/// (<see cref="ResourceStore.Invalidate"/>) and is announced by <see cref="Changed"/>, both on
/// the frame thread at the start of the next frame. An editor's one save may raise several
/// notices; listeners coalesce them (the level scene reloads once per frame).
/// </summary>
public sealed class ContentWatcher : IDisposable
{
    private readonly Engine _engine;
    private readonly FileSystemWatcher? _watcher;
    private readonly string _root;

    /// <param name="watch">Off: only <see cref="Notify"/> reports changes (tests).</param>
    public ContentWatcher(Engine engine, bool watch = true)
    {
        _engine = engine;
        _root = Path.GetFullPath(engine.ContentPath);
        if (!watch) return;
        _watcher = new FileSystemWatcher(_root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size | NotifyFilters.CreationTime,
        };
        _watcher.Changed += (_, e) => Notify(e.FullPath);
        _watcher.Created += (_, e) => Notify(e.FullPath);
        _watcher.Deleted += (_, e) => Notify(e.FullPath);
        _watcher.Renamed += (_, e) => { Notify(e.OldFullPath); Notify(e.FullPath); };
        _watcher.Error += (_, e) => Log.Warning($"[Resources] the content watcher missed changes: {e.GetException().Message}");
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>A content path (without extension) whose file changed; raised on the frame thread.</summary>
    public event Action<string>? Changed;

    /// <summary>How many changes reached the frame thread.</summary>
    public int ChangesSeen { get; private set; }

    /// <summary>Reports a changed file by its full path (any thread); files outside the content folder are ignored.</summary>
    public void Notify(string fullPath)
    {
        if (ContentPathOf(_root, fullPath) is not { } path) return;
        _engine.MainThread.Post(() =>
        {
            ChangesSeen++;
            ResourceStore.For(_engine).Invalidate(path);
            Changed?.Invoke(path);
        });
    }

    /// <summary>"…/content/Art/L1/quilt.svg" → "Art/L1/quilt"; none outside <paramref name="root"/>, for folders and for editor scratch files.</summary>
    public static string? ContentPathOf(string root, string fullPath)
    {
        var relative = Path.GetRelativePath(Path.GetFullPath(root), Path.GetFullPath(fullPath)).Replace('\\', '/');
        if (relative == "." || relative.StartsWith("../", StringComparison.Ordinal) || relative == ".." || Path.IsPathRooted(relative)) return null;
        var name = Path.GetFileName(relative);
        var ext = Path.GetExtension(name);
        // Swap and backup files of editors: "x.svg~", ".x.json.swp", "4913".
        if (ext.Length == 0 || name.StartsWith('.') || name.EndsWith('~') || ext is ".swp" or ".tmp") return null;
        return relative[..^ext.Length];
    }

    /// <summary>
    /// The content folder of the source tree the running binaries were built from (the folder
    /// beside Rubout.slnx above <paramref name="start"/>), or none; authoring edits that one,
    /// not the copy beside the binaries.
    /// </summary>
    public static string? FindSourceContent(string? start = null)
    {
        for (var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Rubout.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
                return Path.Combine(dir.FullName, "content");
        }
        return null;
    }

    public void Dispose() => _watcher?.Dispose();
}
