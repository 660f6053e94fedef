using Rubout.Platform.Logging;
using Rubout.Platform.Rendering;

namespace Rubout.Platform.Resources;

/// <summary>
/// The content of one running game, loaded by path from <see cref="ContentPath"/>: a path is
/// content-relative, with forward slashes and without extension ("Art/Demo/star",
/// "Level/Level_1"); the loader of the asked type says which extensions it reads. Loaded
/// assets are cached until <see cref="UnloadUnusedAssets"/> finds nothing in the scene
/// that still refers to them.
/// </summary>
public sealed class ResourceStore
{
    private readonly object _gate = new();
    private readonly Dictionary<(string Path, Type Type), object> _cache = [];
    private readonly Dictionary<Type, IResourceLoader> _loaders = [];

    public ResourceStore(string contentPath) => ContentPath = contentPath;

    public string ContentPath { get; }

    /// <summary>Raised for every asset the store lets go (backends free what they made for it).</summary>
    public event Action<object>? AssetUnloaded;

    /// <summary>Raised after <see cref="UnloadUnusedAssets"/> let go of what nothing uses (after every <see cref="AssetUnloaded"/> of it).</summary>
    public event Action? Trimmed;

    /// <summary>The store of an engine, made on first use.</summary>
    public static ResourceStore For(Engine engine)
    {
        if (engine.GetService<ResourceStore>() is { } store) return store;
        store = new ResourceStore(engine.ContentPath);
        engine.RegisterService(store);
        return store;
    }

    /// <summary>Adds or replaces a loader for this store only (it takes precedence over <see cref="ResourceLoaders"/>).</summary>
    public void RegisterLoader(IResourceLoader loader)
    {
        lock (_gate) _loaders[loader.AssetType] = loader;
    }

    public void RegisterLoader<T>(IReadOnlyList<string> extensions, Func<ResourceFile, ResourceStore, T?> load) where T : class =>
        RegisterLoader(new ResourceLoader<T>(extensions, load));

    public int CachedCount { get { lock (_gate) return _cache.Count; } }

    public bool IsCached(object asset)
    {
        lock (_gate) return _cache.Values.Any(v => ReferenceEquals(v, asset));
    }

    /// <summary>The asset at <paramref name="path"/>, from the cache when it was loaded before; none (and a warning) when there is no such file.</summary>
    public T? Load<T>(string path) where T : class => (T?)Load(typeof(T), path);

    /// <summary>The asset of <paramref name="type"/> at <paramref name="path"/> (see <see cref="Load{T}"/>).</summary>
    public object? Load(Type type, string path)
    {
        var loader = LoaderFor(type);
        if (loader is null)
        {
            Log.Error($"[Resources] no loader for {type.Name} (loading '{path}')");
            return null;
        }
        if (Normalize(path) is not { } key)
        {
            Log.Warning($"[Resources] '{path}' is not a content path");
            return null;
        }
        key = WithoutExtension(key, loader);
        lock (_gate)
            if (_cache.TryGetValue((key, loader.AssetType), out var cached)) return cached;
        if (SvgParts.Split(key) is (var drawing, { } element) && (type == typeof(ImageAsset) || type == typeof(Sprite)))
            return LoadPart(type, key, drawing, element);

        var file = Find(key, loader);
        if (file is null)
        {
            Log.Warning($"[Resources] no {type.Name} at '{key}'");
            return null;
        }
        return LoadFile(file, loader);
    }

    /// <summary>A picture that is one element of a drawing ("Art/x.svg#arm"), cached under its whole path.</summary>
    private object? LoadPart(Type type, string key, string drawing, string element)
    {
        if (Load<ImageAsset>(drawing) is not { } whole) return null;
        if (whole.SvgText is null)
        {
            Log.Warning($"[Resources] '{key}': only SVG drawings have parts");
            return null;
        }
        object asset;
        try
        {
            var svg = SvgParts.OnlyElement(whole.SvgText, element, out var detail);
            var image = new ImageAsset(key, whole.Width, whole.Height) { SvgText = svg, Detail = detail };
            asset = type == typeof(Sprite) ? new Sprite(image) : image;
        }
        catch (Exception e) when (e is KeyNotFoundException or System.Xml.XmlException)
        {
            Log.Warning($"[Resources] cannot load '{key}': {e.Message}");
            return null;
        }
        lock (_gate)
        {
            if (_cache.TryGetValue((key, type), out var first)) return first;
            _cache[(key, type)] = asset;
        }
        return asset;
    }

    /// <summary>"Art/x.svg" and "Art/x" name the same picture: an extension the loader reads is dropped.</summary>
    private static string WithoutExtension(string key, IResourceLoader loader)
    {
        var (file, element) = SvgParts.Split(key);
        var ext = Path.GetExtension(file).ToLowerInvariant();
        if (ext.Length == 0 || !loader.Extensions.Contains(ext)) return key;
        file = file[..^ext.Length];
        return element is null ? file : file + "#" + element;
    }

    /// <summary>Whether assets of this type load by path (this store's loaders or the shared ones).</summary>
    public bool HasLoader(Type type) => LoaderFor(type) is not null;

    /// <summary>The path a cached asset was loaded from, or none.</summary>
    public string? PathOf(object asset)
    {
        lock (_gate)
            foreach (var (key, value) in _cache)
                if (ReferenceEquals(value, asset)) return key.Path;
        return null;
    }

    /// <summary>Whether a file for <typeparamref name="T"/> exists at the path (nothing is loaded).</summary>
    public bool Exists<T>(string path) where T : class => Exists(typeof(T), path);

    public bool Exists(Type type, string path) =>
        LoaderFor(type) is { } loader && Normalize(path) is { } key && Find(SvgParts.Split(WithoutExtension(key, loader)).Path, loader) is not null;

    /// <summary>The file on disk that a load of <typeparamref name="T"/> from <paramref name="path"/> would read, or none.</summary>
    public string? FileOf<T>(string path) where T : class =>
        LoaderFor(typeof(T)) is { } loader && Normalize(path) is { } key ? Find(SvgParts.Split(WithoutExtension(key, loader)).Path, loader)?.FullPath : null;

    /// <summary>Starts a load a frame task can wait for; it completes at once here, as content is on the disk.</summary>
    public ResourceRequest<T> LoadAsync<T>(string path) where T : class =>
        new() { Asset = Load<T>(path), IsDone = true };

    /// <summary>
    /// Every asset of type <typeparamref name="T"/> in a folder and its subfolders, in order of
    /// path. A missing folder gives an empty array.
    /// </summary>
    public T[] LoadAll<T>(string folder) where T : class
    {
        var loader = LoaderFor(typeof(T));
        if (loader is null)
        {
            Log.Error($"[Resources] no loader for {typeof(T).Name} (loading the folder '{folder}')");
            return [];
        }
        var key = folder.Trim().Trim('/', '\\').Length == 0 ? "" : Normalize(folder);
        if (key is null) return [];
        var dir = key.Length == 0 ? ContentPath : Path.Combine(ContentPath, key);
        if (!Directory.Exists(dir)) return [];

        var paths = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var full in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            if (!loader.Extensions.Contains(Path.GetExtension(full).ToLowerInvariant())) continue;
            var relative = Path.GetRelativePath(ContentPath, full).Replace('\\', '/');
            paths.Add(relative[..^Path.GetExtension(relative).Length]);
        }
        var result = new List<T>(paths.Count);
        foreach (var path in paths)
        {
            T? asset;
            lock (_gate) asset = _cache.TryGetValue((path, loader.AssetType), out var cached) ? (T)cached : null;
            asset ??= Find(path, loader) is { } file ? (T?)LoadFile(file, loader) : null;
            if (asset is not null) result.Add(asset);
        }
        return result.ToArray();
    }

    /// <summary>
    /// Lets go of every cached asset that no object of <paramref name="scene"/> refers to: the
    /// fields of every component (active or not) are searched, through lists, arrays, maps and
    /// plain records, and through templates kept outside the scene. Unloaded pictures are marked
    /// <see cref="ImageAsset.IsUnloaded"/>. Loading the same path again reads the file anew.
    /// </summary>
    public ResourceOperation UnloadUnusedAssets(Scene.Scene scene)
    {
        foreach (var asset in DropUnreferenced(scene)) Release(asset);
        RaiseTrimmed();
        return ResourceOperation.Done();
    }

    /// <summary>
    /// <see cref="UnloadUnusedAssets"/> with its releases spread over the next frames: the scene is
    /// searched and the cache let go of what nothing uses now (a load of such a path from here on
    /// reads the file anew), then the assets let go are marked and announced
    /// (<see cref="AssetUnloaded"/>) within about <paramref name="msPerFrame"/> a frame, and
    /// <see cref="Trimmed"/> is raised in the frame after the last of them. Done then.
    /// </summary>
    public ResourceOperation UnloadUnusedAssetsOverFrames(Scene.Scene scene, double msPerFrame = 0.5)
    {
        var dropped = DropUnreferenced(scene);
        var op = new ResourceOperation();
        var queue = scene.Engine.MainThread;
        var next = 0;
        void Step()
        {
            if (next >= dropped.Count)
            {
                RaiseTrimmed();
                op.IsDone = true;
                return;
            }
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            do Release(dropped[next++]);
            while (next < dropped.Count && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < msPerFrame);
            queue.Post(Step);
        }
        queue.Post(Step);
        return op;
    }

    /// <summary>
    /// Readies <see cref="UnloadUnusedAssets"/> for what <paramref name="scene"/> holds now: its
    /// search is run through the scene a little each frame (about <paramref name="msPerFrame"/>),
    /// its result dropped, so the real trim later does not meet the scene's types and collections
    /// for the first time in its one frame. Nothing is let go. Done once the scene is searched.
    /// </summary>
    public ResourceOperation PrepareUnload(Scene.Scene scene, double msPerFrame = 0.5)
    {
        var op = new ResourceOperation();
        var rehearsal = new ReferenceScanner.Rehearsal(scene);
        var queue = scene.Engine.MainThread;
        void Step()
        {
            bool done;
            try { done = rehearsal.Step(msPerFrame); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Only a warm-up: the real trim scans (and reports) on its own.
                Log.Warning($"[Resources] readying the trim: {e.Message}");
                done = true;
            }
            if (done) op.IsDone = true;
            else queue.Post(Step);
        }
        queue.Post(Step);
        return op;
    }

    // The search and the cache's part of a trim: what nothing refers to leaves the cache, each asset once.
    private List<object> DropUnreferenced(Scene.Scene scene)
    {
        var referenced = ReferenceScanner.Scan(scene);
        List<object> dropped = [];
        lock (_gate)
        {
            // Removing the entry the loop is on is allowed; no copy of the cache is made.
            foreach (var (key, asset) in _cache)
            {
                if (referenced.Contains(asset)) continue;
                _cache.Remove(key);
                dropped.Add(asset);
            }
        }
        // One asset can be cached under more than one key (a sprite and its picture's path); it is released once.
        var once = new HashSet<object>(ReferenceEqualityComparer.Instance);
        dropped.RemoveAll(a => !once.Add(a));
        return dropped;
    }

    private void RaiseTrimmed()
    {
        try { Trimmed?.Invoke(); }
        catch (Exception e) { Log.Error($"[Resources] after the trim: {e}"); }
    }

    /// <summary>Drops one asset from the cache at once, referenced or not.</summary>
    public void UnloadAsset(object asset)
    {
        bool found;
        lock (_gate)
        {
            var keys = _cache.Where(e => ReferenceEquals(e.Value, asset)).Select(e => e.Key).ToArray();
            foreach (var key in keys) _cache.Remove(key);
            found = keys.Length > 0;
        }
        if (found) Release(asset);
    }

    /// <summary>
    /// Forgets what was loaded from the file at <paramref name="path"/> (a content path, with or
    /// without extension), of every type, with the elements of a drawing loaded from it
    /// ("Art/x#arm"): the next load reads the file anew. Objects holding the old assets keep
    /// them; backends are told they are gone (<see cref="AssetUnloaded"/>). Returns how many
    /// cached entries went.
    /// </summary>
    public int Invalidate(string path)
    {
        if (Normalize(path) is not { } key) return 0;
        var (file, _) = SvgParts.Split(key);
        var ext = Path.GetExtension(file);
        if (ext.Length > 0) file = file[..^ext.Length];
        List<object> dropped = [];
        lock (_gate)
        {
            foreach (var entry in _cache.ToArray())
            {
                var cached = entry.Key.Path;
                if (cached != file && !(cached.Length > file.Length && cached.StartsWith(file, StringComparison.Ordinal) && cached[file.Length] == '#')) continue;
                _cache.Remove(entry.Key);
                dropped.Add(entry.Value);
            }
        }
        foreach (var asset in dropped.Distinct(ReferenceEqualityComparer.Instance)) Release(asset!);
        if (dropped.Count > 0) Invalidated?.Invoke(file);
        return dropped.Count;
    }

    /// <summary>Raised with the content path (without extension) of a file whose cached assets <see cref="Invalidate"/> dropped.</summary>
    public event Action<string>? Invalidated;

    private void Release(object asset)
    {
        if (asset is ImageAsset image) image.IsUnloaded = true;
        try { AssetUnloaded?.Invoke(asset); }
        catch (Exception e) { Log.Error($"[Resources] releasing {asset} failed: {e}"); }
    }

    private object? LoadFile(ResourceFile file, IResourceLoader loader)
    {
        object? asset;
        // A level template is read: the game's types are all loaded, so the trim's scan can be readied for them.
        if (loader.AssetType == typeof(Scene.GameObject)) ReferenceScanner.WarmUp();
        try { asset = loader.Load(file, this); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException
                                   or System.Xml.XmlException or System.Text.Json.JsonException or ArgumentException)
        {
            Log.Warning($"[Resources] cannot load '{file.Path}' ({Path.GetFileName(file.FullPath)}): {e.Message}");
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A loader that breaks in an unforeseen way still must not take the game down with it.
            Log.Error($"[Resources] the loader of {loader.AssetType.Name} failed on '{file.Path}': {e}");
            return null;
        }
        if (asset is null)
        {
            Log.Warning($"[Resources] '{file.Path}' ({Path.GetFileName(file.FullPath)}) holds no {loader.AssetType.Name}");
            return null;
        }
        lock (_gate)
        {
            // Another load of the same path may have won meanwhile; everyone gets one instance.
            if (_cache.TryGetValue((file.Path, loader.AssetType), out var first)) return first;
            _cache[(file.Path, loader.AssetType)] = asset;
        }
        return asset;
    }

    private IResourceLoader? LoaderFor(Type type)
    {
        lock (_gate)
            if (_loaders.TryGetValue(type, out var own)) return own;
        return ResourceLoaders.Find(type);
    }

    private ResourceFile? Find(string key, IResourceLoader loader)
    {
        foreach (var ext in loader.Extensions)
        {
            var full = Path.Combine(ContentPath, key + ext);
            if (File.Exists(full)) return new ResourceFile(key, full);
        }
        return null;
    }

    /// <summary>Forward slashes, no leading or trailing slash; none for paths that leave the content folder.</summary>
    private static string? Normalize(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var parts = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts.Any(p => p is "." or ".." || p.Contains(':'))) return null;
        return string.Join('/', parts);
    }
}
