namespace Rubout.Platform.Resources;

/// <summary>The running game's content, for game code (see <see cref="ResourceStore"/>).</summary>
public static class Resources
{
    private static ResourceStore Store => ResourceStore.For(Engine.Current);

    /// <summary>The asset at a content path without extension ("Art/Demo/star"), or none with a warning.</summary>
    public static T? Load<T>(string path) where T : class => Store.Load<T>(path);

    public static T[] LoadAll<T>(string folder) where T : class => Store.LoadAll<T>(folder);

    public static ResourceRequest<T> LoadAsync<T>(string path) where T : class => Store.LoadAsync<T>(path);

    /// <summary>Frees cached assets that no object of the scene refers to any more.</summary>
    public static ResourceOperation UnloadUnusedAssets() => Store.UnloadUnusedAssets(Engine.Current.Scene);

    public static void UnloadAsset(object asset) => Store.UnloadAsset(asset);
}
