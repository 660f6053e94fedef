using System.Runtime.CompilerServices;
using System.Text.Json;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;

namespace Rubout.Platform.Resources;

/// <summary>
/// The loaders every resource store knows, by asset type. Pictures (<see cref="ImageAsset"/>,
/// <see cref="Sprite"/>), <see cref="TextAsset"/>s, <see cref="JsonDocument"/>s and template objects
/// (<see cref="GameObject"/>, from level files) come built in;
/// other parts of the game add theirs with <see cref="Register"/>, typically from the asset
/// type's static constructor: a store that meets a type without a loader runs that constructor
/// once before giving up. A store can also take loaders of its own (<see cref="ResourceStore.RegisterLoader"/>).
/// </summary>
// The table maps types to code and reads the same in every run, so it is not part of the reset state.
public static class ResourceLoaders
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, IResourceLoader> Loaders = [];

    public static readonly string[] ImageExtensions = [".svg", ".png"];
    public static readonly string[] TextExtensions = [".txt", ".json", ".csv", ".tsv", ".xml", ".bytes", ".html", ".htm", ".yaml", ".yml", ".md"];

    static ResourceLoaders()
    {
        Register<ImageAsset>(ImageExtensions, static (file, _) => file.Extension == ".svg"
            ? ImageFiles.FromSvg(file.Path, file.ReadAllText())
            : ImageFiles.FromPng(file.Path, file.ReadAllBytes()));
        // A sprite shares its picture with the store's cached image of the same path.
        Register<Sprite>(ImageExtensions, static (file, store) => store.Load<ImageAsset>(file.Path) is { } image ? new Sprite(image) : null);
        Register<TextAsset>(TextExtensions, static (file, _) => new TextAsset(file.Name, file.ReadAllBytes()));
        // A template file (a level) is read into a tree of template objects; see LevelFile.
        Register<GameObject>([".json"], static (file, store) => LevelFile.Read(file.Path + file.Extension, file.ReadAllText(), store));
        Register<JsonDocument>([".json"], static (file, _) => JsonDocument.Parse(file.ReadAllBytes(),
            new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }));
    }

    /// <summary>Adds or replaces the loader of <typeparamref name="T"/>.</summary>
    public static void Register<T>(IReadOnlyList<string> extensions, Func<ResourceFile, ResourceStore, T?> load) where T : class =>
        Register(new ResourceLoader<T>(extensions, load));

    public static void Register(IResourceLoader loader)
    {
        lock (Gate) Loaders[loader.AssetType] = loader;
    }

    internal static IResourceLoader? Find(Type type)
    {
        lock (Gate)
            if (Loaders.TryGetValue(type, out var loader)) return loader;
        RuntimeHelpers.RunClassConstructor(type.TypeHandle);
        lock (Gate) return Loaders.GetValueOrDefault(type);
    }
}
