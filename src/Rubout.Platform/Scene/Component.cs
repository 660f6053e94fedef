using System.Collections;
using Rubout.Platform.Tasks;

namespace Rubout.Platform.Scene;

/// <summary>
/// A piece of behaviour on a scene object. The scene calls these moments, in this order:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the component is added to an active object (at once),
/// or when its object first becomes active.</item>
/// <item><see cref="OnEnabled"/> right after creation and whenever it becomes enabled and active again.</item>
/// <item><see cref="OnFirstFrame"/> once, at the start of the first frame in which it is enabled,
/// before its first <see cref="OnUpdate"/>.</item>
/// <item><see cref="OnUpdate"/> every frame, then frame tasks and tweens, then <see cref="OnLateUpdate"/>
/// (the whole frame is written down on <see cref="Scene"/>).</item>
/// <item><see cref="OnDisabled"/> when it or its object stops being active.</item>
/// <item><see cref="OnDestroyed"/> at the end of the frame in which it (or its object) was destroyed.</item>
/// </list>
/// Destroying takes effect at the end of the frame, but a component (or object) waiting for it is
/// not enabled again and not started: destroyed in its created moment, it is never enabled. A
/// moment that deactivates its own object stops the rest of that object's tree from waking up.
/// App moments (<see cref="OnAppPause"/>, <see cref="OnAppFocus"/>, <see cref="OnQuit"/>) reach
/// every enabled component on an active object. Template objects outside the scene get no moments.
/// Fields of a component are its configured values: copying a template copies them
/// (see <see cref="GameObject.Instantiate(GameObject, Transform?, bool)"/>).
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag => GameObject.Tag;

    /// <summary>Disabled components get no updates and no enabled moments; their object stays as it is.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject.Scene?.RefreshComponent(this);
        }
    }

    /// <summary>True once the component has been destroyed (its references may linger).</summary>
    public bool IsDestroyed { get; internal set; }

    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && IsLive;

    // Lifecycle bookkeeping, owned by the scene.
    internal bool Created;
    internal bool IsLive;          // OnEnabled has run and OnDisabled has not
    internal bool FirstFrameDone;
    internal bool TakesUpdate;     // its type overrides OnUpdate; set when created
    internal bool TakesLateUpdate; // its type overrides OnLateUpdate; set when created
    internal bool PendingDestroy;
    internal List<FrameTask>? Tasks;

    /// <summary>It, its object or an object above is waiting to be destroyed at the end of the frame.</summary>
    internal bool IsDoomed => PendingDestroy || GameObject.IsDoomed;

    /// <summary>Whether a component reference points at a live component.</summary>
    public static bool Exists(Component? component) => component is not null && !component.IsDestroyed;

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnAppPause(bool paused) { }
    protected virtual void OnAppFocus(bool focused) { }
    protected virtual void OnQuit() { }
    protected virtual void OnDestroyed() { }

    // The scene calls the moments through these, so subclasses in any assembly override plain protected members.
    internal void CallCreated() => OnCreated();
    internal void CallEnabled() => OnEnabled();
    internal void CallDisabled() => OnDisabled();
    internal void CallFirstFrame() => OnFirstFrame();
    internal void CallUpdate() => OnUpdate();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void CallAppPause(bool paused) => OnAppPause(paused);
    internal void CallAppFocus(bool focused) => OnAppFocus(focused);
    internal void CallQuit() => OnQuit();
    internal void CallDestroyed() => OnDestroyed();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Destroys this component at the end of the frame (its object stays).</summary>
    public void Destroy()
    {
        if (this is Transform) throw new InvalidOperationException("A transform goes with its object; destroy the object instead.");
        GameObject.Scene?.QueueDestroy(this);
        if (GameObject.Scene is null) GameObject.RemoveDetached(this);
    }

    /// <summary>
    /// Starts a frame task on this component: it runs at once up to its first wait and then
    /// once per frame until it ends, is stopped, or the object is deactivated or destroyed.
    /// </summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var scene = GameObject.Scene;
        var task = new FrameTask(this, routine);
        if (scene is null || !GameObject.ActiveInHierarchy || IsDestroyed)
        {
            Logging.Log.Warning($"[Tasks] {GetType().Name} on '{Name}' cannot start a task while its object is inactive");
            task.Finish();
            return task;
        }
        (Tasks ??= []).Add(task);
        scene.TaskRunner.Start(task);
        return task;
    }

    public void StopTask(FrameTask? task)
    {
        if (task is null || task.Owner != this) return;
        task.Finish();
    }

    public void StopAllTasks()
    {
        if (Tasks is null) return;
        foreach (var task in Tasks.ToArray()) task.Finish();
        Tasks.Clear();
    }

    internal void ForgetTask(FrameTask task) => Tasks?.Remove(task);

    public override string ToString() => $"{GetType().Name} ({(GameObject is null ? "?" : GameObject.Name)})";
}
