using System.Numerics;
using System.Runtime.CompilerServices;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;
using Rubout.Platform.Time;

namespace Rubout.Platform.Physics;

/// <summary>
/// The live trigger areas of one scene: the point query and ray cast over them, and the enter
/// and leave notices of movers. It steps in the frame's <see cref="FrameSlot.TriggerAreas"/>
/// slot, after the after-updates, so it sees where updates, tasks, tweens and after-updates
/// left every area this frame: each pair of a mover and another area that began to overlap gets
/// <see cref="IAreaContact.OnAreaEnter"/> on the enabled components of both objects, each pair
/// that stopped (also because one of the two was disabled or destroyed) gets
/// <see cref="IAreaContact.OnAreaLeave"/>. Two areas of one object never pair.
/// </summary>
public sealed class AreaSystem : IFrameSystem
{
    private readonly Scene.Scene _scene;
    private readonly List<Area> _areas = [];
    private readonly List<Area> _movers = [];
    private readonly HashSet<(Area Mover, Area Other)> _touching = [];
    private readonly List<(Area Mover, Area Other)> _ended = [];
    private Area[] _areaBuffer = [];
    private Area[] _moverBuffer = [];
    private Component[] _notified = new Component[8];
    private readonly List<Transform> _pathA = [];
    private readonly List<Transform> _pathB = [];

    private AreaSystem(Scene.Scene scene) => _scene = scene;

    // Found without a search of the scene's systems: the game asks once per frame or more.
    private static readonly ConditionalWeakTable<Scene.Scene, AreaSystem> ByScene = new();

    /// <summary>The scene's area system, added to it on first use.</summary>
    public static AreaSystem For(Scene.Scene scene)
    {
        if (ByScene.TryGetValue(scene, out var system)) return system;
        system = new AreaSystem(scene);
        scene.AddSystem(system);
        ByScene.Add(scene, system);
        return system;
    }

    /// <summary>The live areas, in the order they were enabled.</summary>
    public IReadOnlyList<Area> Areas => _areas;

    internal void Add(Area area)
    {
        if (_areas.Contains(area)) return;
        _areas.Add(area);
        if (area.Mover) _movers.Add(area);
    }

    internal void Remove(Area area)
    {
        if (!_areas.Remove(area)) return;
        _movers.Remove(area);
        foreach (var pair in _touching)
            if (pair.Mover == area || pair.Other == area) _ended.Add(pair);
        foreach (var pair in _ended) _touching.Remove(pair);
    }

    internal void MoverChanged(Area area)
    {
        if (!_areas.Contains(area)) return;
        if (area.Mover) { if (!_movers.Contains(area)) _movers.Add(area); }
        else
        {
            _movers.Remove(area);
            foreach (var pair in _touching)
                if (pair.Mover == area) _ended.Add(pair);
            foreach (var pair in _ended) _touching.Remove(pair);
        }
    }

    /// <summary>The topmost live area containing the world point (see <see cref="Area"/> for what topmost means), or none.</summary>
    public Area? AreaAt(Vector2 point)
    {
        Area? best = null;
        foreach (var area in _areas)
            if (area.Contains(point) && (best is null || IsAbove(area, best))) best = area;
        return best;
    }

    /// <summary>
    /// The first live area met going from <paramref name="origin"/> along <paramref name="direction"/>
    /// for <paramref name="distance"/> world units, the topmost of those met first; an area that
    /// contains the origin is met at once. A length of zero (or no direction) asks which area contains the origin.
    /// </summary>
    public Area? Raycast(Vector2 origin, Vector2 direction, float distance)
    {
        if (!(distance > 0) || direction.LengthSquared() < 1e-12f) return AreaAt(origin);
        direction = Vector2.Normalize(direction);
        distance = MathF.Min(distance, 1e6f);
        Area? best = null;
        var bestDistance = float.MaxValue;
        foreach (var area in _areas)
        {
            if (Geometry.RayHit(area, origin, direction, distance) is not { } d) continue;
            if (best is null || d < bestDistance - 1e-6f || (MathF.Abs(d - bestDistance) <= 1e-6f && IsAbove(area, best)))
            {
                best = area;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>Every live area containing the point, topmost first.</summary>
    public List<Area> AreasAt(Vector2 point)
    {
        var hits = _areas.Where(a => a.Contains(point)).ToList();
        hits.Sort((a, b) => IsAbove(a, b) ? -1 : IsAbove(b, a) ? 1 : 0);
        return hits;
    }

    public FrameSlot Slot => FrameSlot.TriggerAreas;

    public void Step(FrameClock clock)
    {
        // Pairs ended by a disabled or destroyed area hear of it first.
        for (int i = 0; i < _ended.Count; i++) Notify(_ended[i].Mover, _ended[i].Other, enter: false);
        _ended.Clear();
        if (_movers.Count == 0) return;

        // Notices may enable, disable or move areas: this frame works on the lists as they were.
        var movers = Snapshot(_movers, ref _moverBuffer);
        var areas = Snapshot(_areas, ref _areaBuffer);
        for (int i = 0; i < movers; i++)
        {
            var mover = _moverBuffer[i];
            for (int k = 0; k < areas; k++)
            {
                var other = _areaBuffer[k];
                if (other == mover || other.GameObject == mover.GameObject) continue;
                // Two movers make one pair, owned by the one enabled first.
                if (other.Mover && Array.IndexOf(_moverBuffer, other, 0, movers) is var j && j >= 0 && j < i) continue;
                var pair = (mover, other);
                var now = mover.IsActiveAndEnabled && other.IsActiveAndEnabled && mover.Overlaps(other);
                if (now && _touching.Add(pair)) Notify(mover, other, enter: true);
                else if (!now && _touching.Remove(pair)) Notify(mover, other, enter: false);
            }
        }
        Array.Clear(_moverBuffer, 0, movers);
        Array.Clear(_areaBuffer, 0, areas);
    }

    private static int Snapshot(List<Area> list, ref Area[] buffer)
    {
        if (buffer.Length < list.Count) buffer = new Area[System.Math.Max(16, list.Count * 2)];
        list.CopyTo(buffer);
        return list.Count;
    }

    private void Notify(Area mover, Area other, bool enter)
    {
        NotifyObject(mover, other, enter);
        NotifyObject(other, mover, enter);
    }

    private void NotifyObject(Area own, Area other, bool enter)
    {
        if (own.GameObject is not { IsDestroyed: false } obj) return;
        var components = obj.Components;
        var count = components.Count;
        if (_notified.Length < count) _notified = new Component[count * 2];
        for (int i = 0; i < count; i++) _notified[i] = components[i];
        for (int i = 0; i < count; i++)
        {
            var c = _notified[i];
            _notified[i] = null!;
            if (c is not IAreaContact listener || !c.IsActiveAndEnabled) continue;
            try
            {
                if (enter) listener.OnAreaEnter(other);
                else listener.OnAreaLeave(other);
            }
            catch (Exception e)
            {
                Log.Error($"[Areas] {c.GetType().Name}.{(enter ? "OnAreaEnter" : "OnAreaLeave")} on '{obj.Name}' failed: {e}");
            }
        }
    }

    /// <summary>Whether <paramref name="a"/> is drawn over <paramref name="b"/>: layer, order, nearer z, then later in the scene.</summary>
    private bool IsAbove(Area a, Area b)
    {
        if (a.SortingLayer != b.SortingLayer) return a.SortingLayer > b.SortingLayer;
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder > b.SortingOrder;
        var za = a.Transform.Position.Z;
        var zb = b.Transform.Position.Z;
        if (za != zb) return za < zb;
        if (a.GameObject == b.GameObject)
        {
            var components = a.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] == a || components[i] == b) return components[i] == b;
        }
        return SceneOrder(a.Transform, b.Transform) > 0;
    }

    /// <summary>Depth-first order of two transforms in the scene: negative when <paramref name="a"/> comes first.</summary>
    private int SceneOrder(Transform a, Transform b)
    {
        Path(a, _pathA);
        Path(b, _pathB);
        var n = System.Math.Min(_pathA.Count, _pathB.Count);
        for (int i = 0; i < n; i++)
        {
            if (_pathA[i] == _pathB[i]) continue;
            return SiblingIndex(_pathA[i]).CompareTo(SiblingIndex(_pathB[i]));
        }
        // One is above the other: a parent is visited before its children.
        return _pathA.Count.CompareTo(_pathB.Count);
    }

    private int SiblingIndex(Transform t) =>
        t.Parent is { } parent ? IndexIn(parent.Children, t) : _scene.RootIndex(t.GameObject);

    private static int IndexIn(IReadOnlyList<Transform> children, Transform t)
    {
        for (int i = 0; i < children.Count; i++)
            if (children[i] == t) return i;
        return -1;
    }

    private static void Path(Transform t, List<Transform> path)
    {
        path.Clear();
        for (var p = t; p is not null; p = p.Parent) path.Add(p);
        path.Reverse();
    }
}
