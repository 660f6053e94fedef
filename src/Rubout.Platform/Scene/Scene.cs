using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;
using Rubout.Platform.Logging;
using Rubout.Platform.Tasks;
using Rubout.Platform.Time;

namespace Rubout.Platform.Scene;

/// <summary>
/// The one scene of the game: its root objects, the lifecycle of their components and the
/// frame loop. One frame, in this order (<see cref="Engine.RunFrame"/> runs it):
/// <list type="number">
/// <item>the clocks advance, input is read (<see cref="Input.InputState"/>), work posted from
/// other threads runs;</item>
/// <item>components due a first frame get <see cref="Component.OnFirstFrame"/>;</item>
/// <item><see cref="FrameSlot.UIPointer"/>: the UI lays out and takes the pointer, marking a
/// press that landed on it (<see cref="Input.InputState.PressClaimedByUI"/>) before gameplay reads it;</item>
/// <item>every live component gets <see cref="Component.OnUpdate"/>;</item>
/// <item>frame tasks resume whose wait is over;</item>
/// <item><see cref="FrameSlot.Tweens"/> then <see cref="FrameSlot.AudioPump"/> step;</item>
/// <item>every live component gets <see cref="Component.OnLateUpdate"/>;</item>
/// <item><see cref="FrameSlot.TriggerAreas"/>: moving 2D areas send their enter and leave notices;</item>
/// <item>tasks waiting for the end of the frame resume;</item>
/// <item>objects and components destroyed during the frame are taken down;</item>
/// <item>the scene is drawn.</item>
/// </list>
/// The slots fix the systems' order, so which part of the game touched a system first never
/// changes what a frame does.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];
    private readonly List<Component> _live = [];
    private readonly HashSet<Component> _inLiveList = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> _firstFramePending = [];
    private readonly List<Component> _firstFrameLater = [];
    private readonly List<object> _destroyQueue = [];
    private static readonly int SlotCount = Enum.GetValues<FrameSlot>().Length;
    private readonly IFrameSystem?[] _systems = new IFrameSystem?[SlotCount];
    private Component[] _snapshot = [];
    private Predicate<Component>? _dropDormant; // made once: a fresh lambda each frame would allocate
    private static readonly ConcurrentDictionary<Type, FrameMoments> MomentsByType = new();

    internal Scene(Engine engine, FrameClock clock)
    {
        Engine = engine;
        Clock = clock;
        TaskRunner = new TaskRunner(clock);
    }

    /// <summary>The engine this scene runs in; platform code reaches input, display and services through it.</summary>
    public Engine Engine { get; }

    public FrameClock Clock { get; }
    internal TaskRunner TaskRunner { get; }

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Puts a system in its slot; it first steps in the next run of that slot. One system a slot.</summary>
    public void AddSystem(IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        var slot = (int)system.Slot;
        if (_systems[slot] is { } taken)
            throw new InvalidOperationException($"The frame slot {system.Slot} already holds {taken.GetType().Name}.");
        _systems[slot] = system;
    }

    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var system in _systems)
            if (system is T found) return found;
        return null;
    }

    public IFrameSystem? SystemIn(FrameSlot slot) => _systems[(int)slot];

    // ---- the frame -------------------------------------------------------------------

    internal void RunFrame()
    {
        RunFirstFrames();
        _systems[(int)FrameSlot.UIPointer]?.Step(Clock);

        var count = TakeSnapshot();
        for (int i = 0; i < count; i++)
        {
            var c = _snapshot[i];
            if (c.TakesUpdate && c.IsLive && c.FirstFrameDone) Guard(c, CallUpdate, "OnUpdate");
        }

        TaskRunner.StepFrame();
        // A system put in a later slot during this pass steps in this frame; one put in an earlier slot, from the next.
        for (int i = (int)FrameSlot.Tweens; i <= (int)FrameSlot.AudioPump; i++) _systems[i]?.Step(Clock);

        for (int i = 0; i < count; i++)
        {
            var c = _snapshot[i];
            if (c.TakesLateUpdate && c.IsLive && c.FirstFrameDone) Guard(c, CallLateUpdate, "OnLateUpdate");
        }
        Array.Clear(_snapshot, 0, count);

        // Contacts last: they compare where everything ended up this frame, after-updates included.
        _systems[(int)FrameSlot.TriggerAreas]?.Step(Clock);

        TaskRunner.StepEndOfFrame();
        ProcessDestroys();
    }

    private void RunFirstFrames()
    {
        if (_firstFramePending.Count == 0) return;
        // Components enabled by a first frame get theirs in the same pass.
        for (int i = 0; i < _firstFramePending.Count; i++)
        {
            var c = _firstFramePending[i];
            // One that went dormant is listed again when it is enabled again.
            if (c.IsDestroyed || c.FirstFrameDone || !c.IsLive) continue;
            // One waiting to be destroyed has not started; should it be saved (moved out of a
            // doomed parent) it starts in a later frame.
            if (c.IsDoomed) { _firstFrameLater.Add(c); continue; }
            c.FirstFrameDone = true;
            Guard(c, CallFirstFrame, "OnFirstFrame");
        }
        _firstFramePending.Clear();
        _firstFramePending.AddRange(_firstFrameLater);
        _firstFrameLater.Clear();
    }

    private int TakeSnapshot()
    {
        // Drop components that went dormant, then copy those with an update or after-update,
        // so changes during the frame take effect from the next frame on.
        _live.RemoveAll(_dropDormant ??= c =>
        {
            if (c.IsLive) return false;
            _inLiveList.Remove(c);
            return true;
        });
        if (_snapshot.Length < _live.Count) _snapshot = new Component[_live.Count * 2];
        var n = 0;
        foreach (var c in _live)
            if (c.TakesUpdate || c.TakesLateUpdate) _snapshot[n++] = c;
        return n;
    }

    // ---- app moments -----------------------------------------------------------------

    internal void BroadcastPause(bool paused) => Broadcast(c => c.CallAppPause(paused), "OnAppPause");
    internal void BroadcastFocus(bool focused) => Broadcast(c => c.CallAppFocus(focused), "OnAppFocus");
    internal void BroadcastQuit() => Broadcast(c => c.CallQuit(), "OnQuit");

    private void Broadcast(Action<Component> moment, string name)
    {
        foreach (var c in _live.ToArray())
            if (c.IsLive) Guard(c, () => moment(c), name);
    }

    /// <summary>Takes every object down, as when the application ends.</summary>
    internal void DestroyAll()
    {
        foreach (var root in _roots.ToArray()) QueueDestroy(root);
        ProcessDestroys();
    }

    // ---- roots and finding ------------------------------------------------------------

    internal void AddRoot(GameObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);
    internal bool IsRoot(GameObject obj) => _roots.Contains(obj);
    internal int RootIndex(GameObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(GameObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(System.Math.Clamp(index, 0, _roots.Count), obj);
    }

    /// <summary>The first active object with this name, depth first from the roots.</summary>
    public GameObject? Find(string name)
    {
        foreach (var obj in All(includeInactive: false))
            if (obj.Name == name) return obj;
        return null;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var obj in All(includeInactive))
            if (obj.GetComponent<T>() is { } found) return found;
        return null;
    }

    public T[] FindAll<T>(bool includeInactive = false) where T : class =>
        All(includeInactive).SelectMany(o => o.GetComponents<T>()).ToArray();

    /// <summary>Every object of the scene, depth first in sibling order.</summary>
    public IEnumerable<GameObject> All(bool includeInactive = true)
    {
        var stack = new Stack<Transform>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.GameObject.IsDestroyed || (!includeInactive && !t.GameObject.ActiveSelf)) continue;
            yield return t.GameObject;
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    // ---- lifecycle -------------------------------------------------------------------

    internal void ComponentAdded(Component c)
    {
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    internal void ObjectEntered(GameObject obj)
    {
        if (obj.ActiveInHierarchy) ActivateTree(obj);
    }

    internal void OnHierarchyChanged(GameObject obj, bool wasActive)
    {
        var now = obj.ActiveInHierarchy;
        if (now && !wasActive) ActivateTree(obj);
        else if (!now && wasActive) DeactivateTree(obj);
    }

    internal void RefreshComponent(Component c)
    {
        if (c.IsDestroyed) return;
        var shouldLive = c.Enabled && c.GameObject.ActiveInHierarchy;
        if (shouldLive && !c.IsLive) Activate(c);
        else if (!shouldLive && c.IsLive) Disable(c);
    }

    // Every step re-checks the object's state: a moment on the way may deactivate or destroy it.
    // The lists are copied before the moments run (a moment may add or remove components and
    // children); the copies are rented, as cells and panels switch on and off while playing.
    private void ActivateTree(GameObject obj)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        var (components, nc) = Rent(obj.Components);
        try { for (int i = 0; i < nc; i++) Activate(components[i]); }
        finally { ArrayPool<Component>.Shared.Return(components, clearArray: true); }
        var (children, nt) = Rent(obj.Transform.Children);
        try { for (int i = 0; i < nt; i++) ActivateTree(children[i].GameObject); }
        finally { ArrayPool<Transform>.Shared.Return(children, clearArray: true); }
    }

    private void DeactivateTree(GameObject obj)
    {
        var (components, nc) = Rent(obj.Components);
        try
        {
            for (int i = 0; i < nc; i++)
            {
                var c = components[i];
                c.StopAllTasks();
                if (c.IsLive) Disable(c);
            }
        }
        finally { ArrayPool<Component>.Shared.Return(components, clearArray: true); }
        var (children, nt) = Rent(obj.Transform.Children);
        try
        {
            for (int i = 0; i < nt; i++)
                if (children[i].GameObject.ActiveSelf) DeactivateTree(children[i].GameObject);
        }
        finally { ArrayPool<Transform>.Shared.Return(children, clearArray: true); }
    }

    private static (T[] Items, int Count) Rent<T>(IReadOnlyList<T> list)
    {
        var n = list.Count;
        var items = ArrayPool<T>.Shared.Rent(System.Math.Max(1, n));
        for (int i = 0; i < n; i++) items[i] = list[i];
        return (items, n);
    }

    private void Activate(Component c)
    {
        if (c.IsDestroyed || c is Transform || !c.GameObject.ActiveInHierarchy) return;
        if (!c.Created)
        {
            c.Created = true;
            var moments = MomentsOf(c.GetType());
            c.TakesUpdate = moments.Update;
            c.TakesLateUpdate = moments.LateUpdate;
            Guard(c, CallCreated, "OnCreated");
            // The created moment may have deactivated, disabled or destroyed it (or its object).
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (!c.Enabled || c.IsLive || c.IsDoomed) return;
        c.IsLive = true;
        if (_inLiveList.Add(c)) _live.Add(c);
        if (!c.FirstFrameDone) _firstFramePending.Add(c);
        Guard(c, CallEnabled, "OnEnabled");
    }

    private static void Disable(Component c)
    {
        c.IsLive = false;
        Guard(c, CallDisabled, "OnDisabled");
    }

    // ---- destroying ------------------------------------------------------------------

    internal void QueueDestroy(object target)
    {
        switch (target)
        {
            case GameObject { IsDestroyed: false, PendingDestroy: false } obj:
                obj.PendingDestroy = true;
                _destroyQueue.Add(obj);
                break;
            case Component { IsDestroyed: false, PendingDestroy: false } c:
                c.PendingDestroy = true;
                _destroyQueue.Add(c);
                break;
        }
    }

    private void ProcessDestroys()
    {
        // A destroyed moment may destroy more; those go in the same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case GameObject obj: DestroyObjectNow(obj); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        _destroyQueue.Clear();
    }

    private void DestroyObjectNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj.ActiveInHierarchy) DeactivateTree(obj);
        TearDown(obj);
        if (obj.Transform.Parent is not null) obj.Transform.DetachRaw();
        else RemoveRoot(obj);
    }

    private void TearDown(GameObject obj)
    {
        foreach (var child in obj.Transform.Children.ToArray()) TearDown(child.GameObject);
        obj.IsDestroyed = true;
        foreach (var c in obj.Components.ToArray()) FinishComponent(c);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        c.StopAllTasks();
        if (c.IsLive) Disable(c);
        FinishComponent(c);
        c.GameObject.RemoveComponentRaw(c);
    }

    private static void FinishComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.StopAllTasks();
        c.IsLive = false;
        var created = c.Created;
        c.IsDestroyed = true;
        if (created && c is not Transform) Guard(c, CallDestroyed, "OnDestroyed");
    }

    // ---- helpers ---------------------------------------------------------------------

    // Made once: binding c.CallUpdate afresh for every component every frame would allocate.
    private static readonly Action<Component> CallUpdate = static c => c.CallUpdate();
    private static readonly Action<Component> CallLateUpdate = static c => c.CallLateUpdate();
    private static readonly Action<Component> CallFirstFrame = static c => c.CallFirstFrame();
    private static readonly Action<Component> CallCreated = static c => c.CallCreated();
    private static readonly Action<Component> CallEnabled = static c => c.CallEnabled();
    private static readonly Action<Component> CallDisabled = static c => c.CallDisabled();
    private static readonly Action<Component> CallDestroyed = static c => c.CallDestroyed();

    private static void Guard(Component c, Action<Component> moment, string name)
    {
        try { moment(c); }
        catch (Exception e)
        {
            Log.Error($"[Scene] {c.GetType().Name}.{name} on '{c.GameObject?.Name}' failed: {e}");
        }
    }

    private static void Guard(Component c, Action moment, string name)
    {
        try { moment(); }
        catch (Exception e)
        {
            Log.Error($"[Scene] {c.GetType().Name}.{name} on '{c.GameObject?.Name}' failed: {e}");
        }
    }

    private readonly record struct FrameMoments(bool Update, bool LateUpdate);

    // Decided once per type, when its first component is created: the frame loop only reads the flags.
    private static FrameMoments MomentsOf(Type type) => MomentsByType.GetOrAdd(type, static t =>
        new FrameMoments(Overrides(t, "OnUpdate"), Overrides(t, "OnLateUpdate")));

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
