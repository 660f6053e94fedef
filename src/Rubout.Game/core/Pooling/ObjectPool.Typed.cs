/*
 * Forwards typed pool calls to the GameObject overloads, which hold all the bookkeeping. Pools are
 * keyed by GameObject, so two components on one template share a single pool. The shorter spawn
 * forms fill in defaults and meet in the four-argument one, while both list queries turn objects
 * into components through one shared helper.
 */
using System.Numerics;
using Rubout.Platform.Scene;

namespace Rubout.Core;

// The same operations on components: the component's object is the template or the copy,
// and what comes back is the copy's component of the same type.
public sealed partial class ObjectPool
{
    public static void CreatePool<T>(T? template, int initialPoolSize) where T : Component =>
        CreatePool(template?.GameObject, initialPoolSize);

    /// <summary>
    /// Position and rotation are local to the parent, because the object overload sets local
    /// values; it also resets the scale to one.
    /// </summary>
    public static T Spawn<T>(T template, Transform? parent, Vector3 position, Quaternion rotation) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        return Spawn(template.GameObject, parent, position, rotation).GetComponent<T>()!;
    }

    public static T Spawn<T>(T template, Transform? parent, Vector3 position) where T : Component =>
        Spawn(template, parent, position, Quaternion.Identity);

    public static T Spawn<T>(T template, Vector3 position, Quaternion rotation) where T : Component =>
        Spawn(template, null, position, rotation);

    public static T Spawn<T>(T template, Vector3 position) where T : Component =>
        Spawn(template, null, position, Quaternion.Identity);

    public static T Spawn<T>(T template, Transform? parent) where T : Component =>
        Spawn(template, parent, Vector3.Zero, Quaternion.Identity);

    public static T Spawn<T>(T template) where T : Component =>
        Spawn(template, null, Vector3.Zero, Quaternion.Identity);

    public static void Recycle<T>(T? obj) where T : Component => Recycle(obj?.GameObject);

    /// <summary>
    /// With a null template a spawned copy joins no idle list: it ends inactive under the pool's
    /// object and no longer counts as spawned.
    /// </summary>
    public static void Recycle<T>(T obj, T? template) where T : Component
    {
        ArgumentNullException.ThrowIfNull(obj);
        Recycle(obj.GameObject, template?.GameObject);
    }

    public static void RecycleAll<T>(T? template) where T : Component
    {
        // Returns before the object overload reads the pool instance, which would create a pool
        // object in a scene without one.
        if (template is null) return;
        RecycleAll(template.GameObject);
    }

    public static bool IsSpawned<T>(T? obj) where T : Component => obj is not null && IsSpawned(obj.GameObject);

    public static int CountPooled<T>(T? template) where T : Component =>
        template is null ? 0 : CountPooled(template.GameObject);

    public static int CountSpawned<T>(T? template) where T : Component =>
        template is null ? 0 : CountSpawned(template.GameObject);

    /// <summary>
    /// Fetches into a fresh object list; the caller's list is handled only in Components, so a null
    /// template still clears it unless appending.
    /// </summary>
    public static List<T> GetPooled<T>(T? template, List<T>? list, bool appendList) where T : Component =>
        Components(template is null ? [] : GetPooled(template.GameObject, null, false), list, appendList);

    public static List<T> GetSpawned<T>(T? template, List<T>? list, bool appendList) where T : Component =>
        Components(template is null ? [] : GetSpawned(template.GameObject, null, false), list, appendList);

    private static List<T> Components<T>(List<GameObject> objects, List<T>? list, bool appendList) where T : Component
    {
        list ??= [];
        if (!appendList) list.Clear();
        // Objects without a T are skipped, so the result can be shorter than the matching count.
        // With two entries already in the list and three matches, appending gives five, otherwise
        // three.
        foreach (var obj in objects)
            if (obj.GetComponent<T>() is { } component) list.Add(component);
        return list;
    }
}
