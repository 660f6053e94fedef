namespace Rubout.Platform.Resources;

/// <summary>A content file found for a path: what a loader reads.</summary>
public sealed class ResourceFile(string path, string fullPath)
{
    /// <summary>Content-relative path without extension, with forward slashes ("Art/Demo/star").</summary>
    public string Path { get; } = path;

    public string FullPath { get; } = fullPath;

    /// <summary>The file's extension in lower case, with the dot (".svg").</summary>
    public string Extension { get; } = System.IO.Path.GetExtension(fullPath).ToLowerInvariant();

    /// <summary>The file name without folder and extension ("star"), the asset's name.</summary>
    public string Name => System.IO.Path.GetFileName(Path);

    public byte[] ReadAllBytes() => File.ReadAllBytes(FullPath);

    public string ReadAllText() => File.ReadAllText(FullPath);
}

/// <summary>
/// Turns content files of some extensions into assets of one type. A loader returns none (or
/// throws) when the file is not a valid asset; the store logs it and gives none to the caller.
/// </summary>
public interface IResourceLoader
{
    Type AssetType { get; }

    /// <summary>Extensions with the dot, in order of preference when several files share a path.</summary>
    IReadOnlyList<string> Extensions { get; }

    object? Load(ResourceFile file, ResourceStore store);
}

public sealed class ResourceLoader<T>(IReadOnlyList<string> extensions, Func<ResourceFile, ResourceStore, T?> load) : IResourceLoader
    where T : class
{
    public Type AssetType => typeof(T);
    public IReadOnlyList<string> Extensions { get; } = extensions.Select(e => e.StartsWith('.') ? e.ToLowerInvariant() : "." + e.ToLowerInvariant()).ToArray();
    public object? Load(ResourceFile file, ResourceStore store) => load(file, store);
}
