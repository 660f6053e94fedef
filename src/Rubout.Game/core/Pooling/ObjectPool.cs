using System.Collections;
using System.Numerics;
using Rubout.Platform;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;
using Rubout.Platform.Tasks;

namespace Rubout.Core;

/// <summary>
/// Keeps idle copies of templates so objects that come and go often are reused. A template
/// gets a pool through <see cref="CreatePool(GameObject, int)"/>; from then on <see cref="Spawn(GameObject, Transform?, Vector3, Quaternion)"/>
/// hands out the oldest idle copy (or a new one) and <see cref="Recycle(GameObject)"/> puts it
/// back, inactive, under the pool's object. Templates without a pool still work: spawning
/// makes a plain copy and recycling destroys it.
/// <para>A copy is either idle in one template's list or recorded as spawned, never both.
/// Recycling an idle copy again does nothing, and a spawned copy destroyed by other code stops
/// counting as spawned once it is gone.</para>
/// </summary>
public sealed partial class ObjectPool : Component
{
    private static ObjectPool? _instance;
    private static readonly List<GameObject> tempList = [];

    private readonly Dictionary<GameObject, List<GameObject>> pooledObjects = [];
    private readonly Dictionary<GameObject, GameObject> spawnedObjects = [];

    // Every copy that sits in one of the idle lists, so a second recycle cannot list it twice.
    private readonly HashSet<GameObject> idleObjects = [];

    // Copies destroyed while spawned leave their entries behind; they are dropped when the map is
    // read and, so the map cannot grow without end, whenever it has doubled since the last sweep.
    private int sweepAt = MinSweep;
    private const int MinSweep = 64;

    public StartupPoolMode startupPoolMode;
    public StartupPool[] startupPools = [];
    private bool startupPoolsCreated;

    static ObjectPool() => StaticState.Register(() =>
    {
        _instance = null;
        tempList.Clear();
    });

    /// <summary>Objects waiting in the pools and objects out of them (the soak checks both stay flat).</summary>
    internal (int Pooled, int Spawned) Counts
    {
        get
        {
            var pooled = 0;
            foreach (var list in pooledObjects.Values) pooled += list.Count;
            return (pooled, spawnedObjects.Count);
        }
    }

    /// <summary>The pool of the scene: the one in use, else the first found, else a new "ObjectPool" object.</summary>
    public static ObjectPool instance
    {
        get
        {
            if (Exists(_instance)) return _instance!;
            _instance = Engine.Current.Scene.FindFirst<ObjectPool>();
            if (_instance is null)
            {
                var obj = new GameObject("ObjectPool");
                obj.Transform.LocalPosition = Vector3.Zero;
                obj.Transform.LocalRotation = Quaternion.Identity;
                obj.Transform.LocalScale = Vector3.One;
                _instance = obj.AddComponent<ObjectPool>();
            }
            return _instance;
        }
    }

    protected override void OnCreated()
    {
        _instance = this;
        if (startupPoolMode == StartupPoolMode.Awake) CreateStartupPools();
    }

    protected override void OnFirstFrame()
    {
        if (startupPoolMode == StartupPoolMode.Start) CreateStartupPools();
    }

    /// <summary>Makes the configured start-up pools, once per pool.</summary>
    public static void CreateStartupPools()
    {
        var pool = instance;
        if (pool.startupPoolsCreated) return;
        pool.startupPoolsCreated = true;
        foreach (var entry in pool.startupPools)
            if (entry is not null) CreatePool(entry.template, entry.size);
    }

    /// <summary>
    /// Gives the template a pool with <paramref name="initialPoolSize"/> inactive copies. The
    /// template is deactivated while they are made so they start inactive, then restored. A
    /// template that already has a pool keeps it as it is.
    /// </summary>
    public static void CreatePool(GameObject? template, int initialPoolSize)
    {
        if (template is null) return;
        var pool = instance;
        if (pool.pooledObjects.ContainsKey(template)) return;
        var list = new List<GameObject>();
        pool.pooledObjects.Add(template, list);
        if (initialPoolSize <= 0) return;
        var active = template.ActiveSelf;
        template.SetActive(false);
        while (list.Count < initialPoolSize)
        {
            var copy = GameObject.Instantiate(template, pool.Transform);
            list.Add(copy);
            pool.idleObjects.Add(copy);
        }
        template.SetActive(active);
    }

    public static GameObject Spawn(GameObject template, Transform? parent, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        var pool = instance;
        if (!pool.pooledObjects.TryGetValue(template, out var list))
            return Place(GameObject.Instantiate(template, parent), parent, position, rotation);

        GameObject? obj = null;
        while (obj is null && list.Count > 0)
        {
            obj = list[0];
            list.RemoveAt(0);
            pool.idleObjects.Remove(obj);
            if (!GameObject.Exists(obj)) obj = null; // destroyed while idle
        }
        obj ??= GameObject.Instantiate(template, parent);
        Place(obj, parent, position, rotation);
        if (pool.spawnedObjects.Count >= pool.sweepAt)
        {
            pool.ForgetDestroyed();
            pool.sweepAt = Math.Max(MinSweep, pool.spawnedObjects.Count * 2);
        }
        pool.spawnedObjects[obj] = template;
        return obj;
    }

    public static GameObject Spawn(GameObject template, Transform? parent, Vector3 position) =>
        Spawn(template, parent, position, Quaternion.Identity);

    public static GameObject Spawn(GameObject template, Vector3 position, Quaternion rotation) =>
        Spawn(template, null, position, rotation);

    public static GameObject Spawn(GameObject template, Vector3 position) =>
        Spawn(template, null, position, Quaternion.Identity);

    public static GameObject Spawn(GameObject template, Transform? parent) =>
        Spawn(template, parent, Vector3.Zero, Quaternion.Identity);

    public static GameObject Spawn(GameObject template) =>
        Spawn(template, null, Vector3.Zero, Quaternion.Identity);

    private static GameObject Place(GameObject obj, Transform? parent, Vector3 position, Quaternion rotation)
    {
        var t = obj.Transform;
        if (t.Parent != parent) t.SetParent(parent, worldPositionStays: false);
        t.LocalPosition = position;
        t.LocalRotation = rotation;
        t.LocalScale = Vector3.One;
        obj.SetActive(true);
        return obj;
    }

    /// <summary>
    /// Puts a spawned copy back in its pool; a copy already idle stays as it is; anything else is
    /// taken off its parent and destroyed.
    /// </summary>
    public static void Recycle(GameObject? obj)
    {
        if (obj is null) return;
        var pool = instance;
        if (pool.spawnedObjects.TryGetValue(obj, out var template))
        {
            Recycle(obj, template);
        }
        else if (pool.idleObjects.Contains(obj))
        {
            // Recycled twice: it is back already, and destroying it would leave a dead entry in its list.
        }
        else if (GameObject.Exists(obj))
        {
            obj.Transform.SetParent(pool.Transform);
            obj.Destroy();
        }
    }

    /// <summary>
    /// Puts a copy back, inactive, under the pool's object. When its template's pool was removed
    /// meanwhile the copy stays there in no list. A copy that is idle already is left alone, so
    /// two later spawns can never both get it.
    /// </summary>
    public static void Recycle(GameObject obj, GameObject? template)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var pool = instance;
        if (pool.idleObjects.Contains(obj)) return;
        pool.spawnedObjects.Remove(obj);
        // Something else destroyed it while it was out; an idle list must never hold it.
        if (!GameObject.Exists(obj)) return;
        if (template is not null && pool.pooledObjects.TryGetValue(template, out var list))
        {
            list.Add(obj);
            pool.idleObjects.Add(obj);
        }
        obj.Transform.SetParent(pool.Transform);
        obj.SetActive(false);
    }

    public static void RecycleAll(GameObject template)
    {
        var pool = instance;
        var list = Scratch();
        foreach (var (copy, from) in pool.spawnedObjects)
            if (from == template) list.Add(copy);
        RecycleListed(pool, list);
    }

    public static void RecycleAll()
    {
        var pool = instance;
        var list = Scratch();
        list.AddRange(pool.spawnedObjects.Keys);
        RecycleListed(pool, list);
    }

    // A recycle can run game code (disabled moments) that recycles again; the nested call gets its own list.
    private static List<GameObject> Scratch() => tempList.Count == 0 ? tempList : [];

    private static void RecycleListed(ObjectPool pool, List<GameObject> list)
    {
        foreach (var copy in list)
            if (pool.spawnedObjects.TryGetValue(copy, out var template)) Recycle(copy, template);
        list.Clear();
    }

    public static bool IsSpawned(GameObject obj) =>
        obj is not null && GameObject.Exists(obj) && instance.spawnedObjects.ContainsKey(obj);

    public static int CountPooled(GameObject template) =>
        template is not null && instance.pooledObjects.TryGetValue(template, out var list) ? list.Count : 0;

    public static int CountSpawned(GameObject template)
    {
        instance.ForgetDestroyed();
        var count = 0;
        foreach (var from in instance.spawnedObjects.Values)
            if (from == template) count++;
        return count;
    }

    public static int CountAllPooled()
    {
        var count = 0;
        foreach (var list in instance.pooledObjects.Values) count += list.Count;
        return count;
    }

    /// <summary>The idle copies of a template, oldest first, into <paramref name="list"/> (or a new one).</summary>
    public static List<GameObject> GetPooled(GameObject template, List<GameObject>? list, bool appendList)
    {
        list ??= [];
        if (!appendList) list.Clear();
        if (template is not null && instance.pooledObjects.TryGetValue(template, out var idle)) list.AddRange(idle);
        return list;
    }

    /// <summary>The spawned copies of a template into <paramref name="list"/> (or a new one).</summary>
    public static List<GameObject> GetSpawned(GameObject template, List<GameObject>? list, bool appendList)
    {
        list ??= [];
        if (!appendList) list.Clear();
        instance.ForgetDestroyed();
        foreach (var (copy, from) in instance.spawnedObjects)
            if (from == template) list.Add(copy);
        return list;
    }

    private void ForgetDestroyed()
    {
        List<GameObject>? gone = null;
        foreach (var copy in spawnedObjects.Keys)
            if (!GameObject.Exists(copy)) (gone ??= []).Add(copy);
        if (gone is null) return;
        foreach (var copy in gone) spawnedObjects.Remove(copy);
    }

    /// <summary>The children of the pool's object whose name contains <paramref name="name"/>.</summary>
    public static List<GameObject> GetPooledByName(string name)
    {
        var found = new List<GameObject>();
        CollectByName(instance.Transform, name, found);
        return found;
    }

    private static bool CollectByName(Transform root, string name, List<GameObject> found)
    {
        try
        {
            var count = root.ChildCount;
            for (int i = 0; i < count; i++)
            {
                var child = root.GetChild(i);
                if (child.Name.Contains(name, StringComparison.Ordinal)) found.Add(child.GameObject);
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error("GetPooledByName throw exception: " + e.Message + "  " + e.StackTrace);
            return false;
        }
    }

    /// <summary>Shortly after, destroys the idle children and drops the pools whose template name contains <paramref name="name"/>.</summary>
    public static void RemovePooledByName(string name)
    {
        var pool = instance;
        pool.StartTask(pool.RemoveByName(name));
    }

    private IEnumerator RemoveByName(string name)
    {
        yield return Wait.Seconds(0.05f);
        var children = new List<GameObject>();
        var realObj = 0;
        var poolObj = 0;
        if (CollectByName(Transform, name, children))
        {
            foreach (var child in children)
            {
                child.Transform.SetParent(null);
                child.Destroy();
                idleObjects.Remove(child);
            }
            realObj = children.Count;
            var templates = pooledObjects.Keys.Where(t => t.Name.Contains(name, StringComparison.Ordinal)).ToList();
            foreach (var template in templates)
            {
                foreach (var copy in pooledObjects[template]) idleObjects.Remove(copy);
                pooledObjects.Remove(template);
            }
            poolObj = templates.Count;
        }
        Log.Info("--RemovePooledByName '" + name + "' realObj: " + realObj + "   poolObj: " + poolObj);
    }
}
