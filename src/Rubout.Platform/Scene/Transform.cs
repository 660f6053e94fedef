using System.Numerics;

namespace Rubout.Platform.Scene;

/// <summary>
/// Position, rotation and scale of an object, local to its parent, and its place among its
/// siblings. World values are derived from the parent chain and cached until a local value
/// above them changes. +x is right, +y is up; angles are degrees, counter-clockwise about z.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3? _localEuler; // the angles last set, so reading them back gives the same numbers
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public IReadOnlyList<Transform> Children => _children;
    public Transform GetChild(int index) => _children[index];
    public Transform Root => Parent is null ? this : Parent.Root;

    /// <summary>Bumped on every change of this transform or one above it (renderers cache against it).</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); _localEuler = null; MarkDirty(); }
    }

    /// <summary>Local angles in degrees, each reported in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEuler is { } e ? Normalize(e) : Normalize(EulerMath.ToEuler(_localRotation));
        set { _localRotation = EulerMath.FromEuler(value); _localEuler = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = Parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    public Vector3 EulerAngles
    {
        get => Parent is null ? LocalEulerAngles : Normalize(EulerMath.ToEuler(Rotation));
        set
        {
            if (Parent is null) LocalEulerAngles = value;
            else Rotation = EulerMath.FromEuler(value);
        }
    }

    /// <summary>The scale in the world, as the product of the local scales up the chain.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    public Matrix4x4 LocalToWorld { get { Refresh(); return _world; } }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public int SiblingIndex
    {
        get => Parent is not null ? Parent._children.IndexOf(this) : GameObject.Scene?.RootIndex(GameObject) ?? 0;
        set => SetSiblingIndex(value);
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent._children.Insert(System.Math.Clamp(index, 0, Parent._children.Count), this);
            Parent.Version++;
        }
        else GameObject.Scene?.MoveRoot(GameObject, index);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a direct child by name, or a descendant by a "a/b/c" path.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            t = t._children.FirstOrDefault(c => c.Name == part);
            if (t is null) return null;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (none: to the scene root). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.
    /// A template joins the parent's scene and gets the lifecycle moments of its new state; an
    /// object of a scene stays in it, so it cannot move under a template or a destroyed object.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent && (parent is not null || GameObject.Scene?.IsRoot(GameObject) != false)) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent.Name}'.");
        if (parent is not null && parent.GameObject.IsDestroyed)
            throw new InvalidOperationException($"'{Name}' cannot move under '{parent.Name}', which has been destroyed.");
        var oldScene = GameObject.Scene;
        var newScene = parent is not null ? parent.GameObject.Scene : oldScene;
        if (oldScene is not null && newScene != oldScene)
            throw new InvalidOperationException($"'{Name}' belongs to a scene and cannot move under '{parent!.Name}', which does not belong to it.");

        Vector3 worldPos = default; Quaternion worldRot = default; Vector3 worldScale = default;
        if (worldPositionStays) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        var wasActive = GameObject.ActiveInHierarchy;
        if (Parent is not null) Parent._children.Remove(this);
        else oldScene?.RemoveRoot(GameObject);

        Parent = parent;
        if (parent is not null) parent._children.Add(this);
        else newScene?.AddRoot(GameObject);

        if (worldPositionStays) PlaceInWorld(worldPos, worldRot, worldScale);
        else MarkDirty();

        if (newScene != oldScene) GameObject.EnterScene(newScene!);
        GameObject.Scene?.OnHierarchyChanged(GameObject, wasActive);
    }

    /// <summary>Puts <paramref name="child"/> last under this transform without any moment; <paramref name="keepWorld"/> keeps where it is in the world.</summary>
    internal void AddChildRaw(Transform child, bool keepWorld = false)
    {
        if (!keepWorld)
        {
            child.Parent = this;
            _children.Add(child);
            child.MarkDirty();
            return;
        }
        var (pos, rot, scale) = (child.Position, child.Rotation, child.LossyScale);
        child.Parent = this;
        _children.Add(child);
        child.PlaceInWorld(pos, rot, scale);
    }

    /// <summary>Sets the local values that put this transform at the given world values under its parent.</summary>
    private void PlaceInWorld(Vector3 worldPos, Quaternion worldRot, Vector3 worldScale)
    {
        var parentScale = Parent?.LossyScale ?? Vector3.One;
        _localScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
        _localRotation = Parent is null ? worldRot : Quaternion.Normalize(Quaternion.Concatenate(worldRot, Quaternion.Inverse(Parent.Rotation)));
        _localEuler = null;
        _localPosition = Parent is null ? worldPos : Parent.InverseTransformPoint(worldPos);
        MarkDirty();
    }

    internal void DetachRaw()
    {
        Parent?._children.Remove(this);
        Parent = null;
        MarkDirty();
    }

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localEuler = other._localEuler;
        _localScale = other._localScale;
        MarkDirty();
    }

    private void MarkDirty()
    {
        Version++;
        if (_dirty && _children.Count == 0) return;
        _dirty = true;
        foreach (var child in _children) child.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (Parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * Parent.LocalToWorld;
            _worldRotation = Quaternion.Concatenate(_localRotation, Parent.Rotation);
        }
        _dirty = false;
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    private static Vector3 Normalize(Vector3 e) => new(Wrap(e.X), Wrap(e.Y), Wrap(e.Z));

    private static float Wrap(float angle)
    {
        var a = angle % 360f;
        if (a < 0) a += 360f;
        return a >= 360f ? 0f : a;
    }
}

/// <summary>Euler angles applied z first, then x, then y (the usual order for 2D games in 3D engines).</summary>
public static class EulerMath
{
    private const float Deg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y / Deg, degrees.X / Deg, degrees.Z / Deg);

    public static Vector3 ToEuler(Quaternion q)
    {
        var sinX = System.Math.Clamp(2f * (q.W * q.X - q.Y * q.Z), -1f, 1f);
        var x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) > 0.99999f)
        {
            // Looking straight up or down: fold the z turn into y.
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0;
        }
        else
        {
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(x * Deg, y * Deg, z * Deg);
    }
}
