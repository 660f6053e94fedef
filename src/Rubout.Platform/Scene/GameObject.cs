namespace Rubout.Platform.Scene;

/// <summary>
/// An object of the scene: a name, a tag, a layer, an active flag, a transform in the
/// parent/child tree and a list of components. Objects made with <see cref="CreateTemplate"/>
/// live outside the scene (level, pool and cell templates) and get no lifecycle moments
/// until a copy of them is placed in the scene.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>Creates an empty object at the root of the running scene.</summary>
    public GameObject(string name = "GameObject") : this(name, DefaultScene()) { }

    private GameObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform { GameObject = this };
        _components.Add(Transform);
        Transform.Created = true;
        Scene = scene;
        scene?.AddRoot(this);
    }

    /// <summary>Creates an object outside the scene, to serve as a template for copies.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null);

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }

    /// <summary>The scene this object lives in; none for templates.</summary>
    public Scene? Scene { get; private set; }

    public bool IsDestroyed { get; internal set; }
    internal bool PendingDestroy;

    /// <summary>This object or one above it is waiting to be destroyed at the end of the frame.</summary>
    internal bool IsDoomed => PendingDestroy || (Transform.Parent?.GameObject.IsDoomed ?? false);

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Whether an object reference points at a live object.</summary>
    public static bool Exists(GameObject? obj) => obj is not null && !obj.IsDestroyed;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        Scene?.OnHierarchyChanged(this, wasActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' has been destroyed.");
        component.GameObject = this;
        _components.Add(component);
        Scene?.ComponentAdded(component);
        return component;
    }

    /// <summary>Adds an already built component without running any moment (template copies).</summary>
    internal void AttachRaw(Component component)
    {
        component.GameObject = this;
        _components.Add(component);
    }

    internal void RemoveComponentRaw(Component component) => _components.Remove(component);

    internal void RemoveDetached(Component component)
    {
        _components.Remove(component);
        component.IsDestroyed = true;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class =>
        _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>The first component of type T on this object or below, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in Transform.Children)
            if (child.GameObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject obj, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !obj.ActiveInHierarchy) return;
            list.AddRange(obj.GetComponents<T>());
            foreach (var child in obj.Transform.Children) Collect(child.GameObject, list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Destroys the object and everything below it at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        if (Scene is null) DestroyDetached(this);
        else Scene.QueueDestroy(this);
    }

    private static void DestroyDetached(GameObject obj)
    {
        foreach (var child in obj.Transform.Children.ToArray()) DestroyDetached(child.GameObject);
        obj.Transform.DetachRaw();
        foreach (var c in obj._components) c.IsDestroyed = true;
        obj.IsDestroyed = true;
    }

    /// <summary>
    /// Copies a template tree (or a scene object's tree) with its components' configured
    /// values, then places the copy under <paramref name="parent"/> (none: at the root of the
    /// running scene). The copy keeps the template's local position, rotation and scale, or with
    /// <paramref name="worldPositionStays"/> takes them as its world values. A copy placed under
    /// a template is a template itself and gets no moments.
    /// </summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed) throw new ArgumentException($"'{template.Name}' has been destroyed.", nameof(template));
        if (parent is not null && parent.GameObject.IsDestroyed)
            throw new ArgumentException($"'{parent.Name}' has been destroyed.", nameof(parent));
        var scene = parent is not null ? parent.GameObject.Scene : DefaultScene()
            ?? throw new InvalidOperationException("There is no running scene to place a copy in.");
        var copy = TemplateCopier.Copy(template);
        copy.Name = template.Name + "(Clone)";
        if (parent is null) scene!.AddRoot(copy);
        else parent.AddChildRaw(copy.Transform, worldPositionStays);
        if (scene is not null) copy.EnterScene(scene);
        return copy;
    }

    /// <summary>Copies the object that carries <paramref name="component"/> and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T component, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        var copy = Instantiate(component.GameObject, parent, worldPositionStays);
        var index = component.GameObject._components.IndexOf(component);
        return (T)copy._components[index];
    }

    /// <summary>Finds an active object of the running scene by name.</summary>
    public static GameObject? Find(string name) => DefaultScene()?.Find(name);

    /// <summary>A template (and everything below it) becomes part of the scene and gets the moments of its state.</summary>
    internal void EnterScene(Scene scene)
    {
        SetSceneRecursive(this, scene);
        scene.ObjectEntered(this);
    }

    private static void SetSceneRecursive(GameObject obj, Scene? scene)
    {
        obj.Scene = scene;
        foreach (var child in obj.Transform.Children) SetSceneRecursive(child.GameObject, scene);
    }

    internal static Scene? DefaultScene() => Engine.CurrentOrNull?.Scene;

    public override string ToString() => Name;
}
