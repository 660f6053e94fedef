using System.Numerics;
using Rubout.Platform.Scene;

namespace Rubout.Platform.Physics;

/// <summary>
/// A 2D trigger area on its object: a box, circle or polygon in the object's local units that
/// follows the object's position, rotation and scale. Live areas (enabled, on an active object
/// in the scene) answer the point query of <see cref="AreaSystem"/>; an area marked as a
/// <see cref="Mover"/> (a pencil tip) gets enter and leave notices against every other area.
/// Its tag is its object's tag.
/// <para>Which area is on top where several contain a point: the higher
/// <see cref="SortingLayer"/>, then the higher <see cref="SortingOrder"/>, then the nearer z
/// (smaller), then the one later in the scene's depth-first order — the same order in which
/// world renderers draw, so the topmost area is the one drawn last.</para>
/// </summary>
public abstract class Area : Component
{
    private Vector2 _offset;
    private bool _mover;
    private int _sortingLayer;
    private int _sortingOrder;

    // World geometry, remade when the transform or the shape changed.
    [NonSerialized] private int _builtVersion = -1;
    [NonSerialized] private bool _shapeChanged = true;
    [NonSerialized] private Vector2 _min, _max;
    [NonSerialized] private AreaSystem? _system;

    private protected Area() { }

    /// <summary>The shape's centre relative to the object, in local units.</summary>
    public Vector2 Offset { get => _offset; set { _offset = value; ShapeChanged(); } }

    /// <summary>Gets enter and leave notices for the areas it overlaps (set before it is enabled, or any time).</summary>
    public bool Mover
    {
        get => _mover;
        set
        {
            if (_mover == value) return;
            _mover = value;
            _system?.MoverChanged(this);
        }
    }

    public int SortingLayer { get => _sortingLayer; set => _sortingLayer = value; }
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>The world rectangle around the area.</summary>
    public (Vector2 Min, Vector2 Max) Bounds { get { Refresh(); return (_min, _max); } }

    /// <summary>Whether the world point lies inside the area.</summary>
    public bool Contains(Vector2 world)
    {
        Refresh();
        if (world.X < _min.X || world.Y < _min.Y || world.X > _max.X || world.Y > _max.Y) return false;
        return ContainsWorld(world);
    }

    /// <summary>Whether this area and another share any point.</summary>
    public bool Overlaps(Area other)
    {
        Refresh();
        other.Refresh();
        if (_max.X < other._min.X || other._max.X < _min.X || _max.Y < other._min.Y || other._max.Y < _min.Y) return false;
        return Geometry.Overlap(this, other);
    }

    protected override void OnEnabled()
    {
        if (GameObject.Scene is not { } scene) return;
        _system = AreaSystem.For(scene);
        _system.Add(this);
    }

    protected override void OnDisabled()
    {
        _system?.Remove(this);
        _system = null;
    }

    private protected void ShapeChanged() => _shapeChanged = true;

    /// <summary>Makes the world geometry from the object's local-to-world matrix; returns the bounds.</summary>
    private protected abstract (Vector2 Min, Vector2 Max) Build(in Matrix3x2 toWorld);

    private protected abstract bool ContainsWorld(Vector2 world);

    internal void Refresh()
    {
        var version = Transform.Version;
        if (!_shapeChanged && version == _builtVersion) return;
        var m = Transform.LocalToWorld;
        (_min, _max) = Build(new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42));
        _builtVersion = version;
        _shapeChanged = false;
    }
}

/// <summary>A rectangle of <see cref="Size"/> local units around <see cref="Area.Offset"/>.</summary>
public sealed class BoxArea : Area
{
    private Vector2 _size = Vector2.One;
    [NonSerialized] private readonly Vector2[] _corners = new Vector2[4];

    public Vector2 Size { get => _size; set { _size = value; ShapeChanged(); } }

    internal ReadOnlySpan<Vector2> WorldCorners { get { Refresh(); return _corners; } }

    private protected override (Vector2, Vector2) Build(in Matrix3x2 toWorld)
    {
        var h = _size / 2;
        var o = Offset;
        _corners[0] = Vector2.Transform(o + new Vector2(-h.X, -h.Y), toWorld);
        _corners[1] = Vector2.Transform(o + new Vector2(h.X, -h.Y), toWorld);
        _corners[2] = Vector2.Transform(o + new Vector2(h.X, h.Y), toWorld);
        _corners[3] = Vector2.Transform(o + new Vector2(-h.X, h.Y), toWorld);
        return Geometry.BoundsOf(_corners);
    }

    private protected override bool ContainsWorld(Vector2 world) => Geometry.InPolygon(_corners, world);
}

/// <summary>
/// A circle of <see cref="Radius"/> local units around <see cref="Area.Offset"/>. It stays a
/// circle under any scale: its radius grows with the larger of the object's two world scales.
/// </summary>
public sealed class CircleArea : Area
{
    private float _radius = 0.5f;
    [NonSerialized] private Vector2 _centre;
    [NonSerialized] private float _worldRadius;

    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal Vector2 WorldCentre { get { Refresh(); return _centre; } }
    internal float WorldRadius { get { Refresh(); return _worldRadius; } }

    private protected override (Vector2, Vector2) Build(in Matrix3x2 toWorld)
    {
        _centre = Vector2.Transform(Offset, toWorld);
        var scale = MathF.Max(new Vector2(toWorld.M11, toWorld.M12).Length(), new Vector2(toWorld.M21, toWorld.M22).Length());
        _worldRadius = MathF.Abs(_radius) * scale;
        var r = new Vector2(_worldRadius);
        return (_centre - r, _centre + r);
    }

    private protected override bool ContainsWorld(Vector2 world) => Vector2.DistanceSquared(world, _centre) <= _worldRadius * _worldRadius;
}

/// <summary>
/// A polygon through <see cref="Points"/> (local units, moved by <see cref="Area.Offset"/>), in
/// either winding; it may be concave, and a point in a notch is outside it. Edges must not cross.
/// </summary>
public sealed class PolygonArea : Area
{
    private List<Vector2> _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0, 0.5f)];
    [NonSerialized] private Vector2[] _world = [];

    public IReadOnlyList<Vector2> Points => _points;

    public void SetPoints(IEnumerable<Vector2> points)
    {
        _points = [.. points];
        ShapeChanged();
    }

    internal ReadOnlySpan<Vector2> WorldPoints { get { Refresh(); return _world; } }

    private protected override (Vector2, Vector2) Build(in Matrix3x2 toWorld)
    {
        if (_world.Length != _points.Count) _world = new Vector2[_points.Count];
        for (int i = 0; i < _world.Length; i++) _world[i] = Vector2.Transform(Offset + _points[i], toWorld);
        return _world.Length == 0 ? (new Vector2(float.MaxValue), new Vector2(float.MinValue)) : Geometry.BoundsOf(_world);
    }

    private protected override bool ContainsWorld(Vector2 world) => _world.Length >= 3 && Geometry.InPolygon(_world, world);
}

/// <summary>A component that hears when a mover area starts or stops overlapping an area of its object (or its own, for the mover's components).</summary>
public interface IAreaContact
{
    /// <summary><paramref name="other"/> is the other area of the pair: the mover for the touched object's components, the touched area for the mover's.</summary>
    void OnAreaEnter(Area other);

    void OnAreaLeave(Area other);
}
