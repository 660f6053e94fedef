using System.Numerics;

namespace Rubout.Platform.Rendering;

public enum DrawKind { Image, Rect, Circle, Line, Text, ClipBegin, ClipEnd }

/// <summary>
/// One thing to draw. World commands are in world units (the camera maps them to the screen);
/// overlay commands are in game-area pixels with the origin at the bottom-left.
/// <see cref="Transform"/> maps the command's local space (where an image or rect spans
/// <see cref="Size"/> from <c>-Pivot*Size</c>) into that space.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Matrix3x2 Transform;
    public Vector2 Size;
    public Vector2 Pivot;         // 0..1 of Size from the bottom-left
    public Color Color;
    public ImageAsset? Image;
    public Vector4 Uv;            // source region: u0, v0, u1, v1 in 0..1 (v from the top)
    public bool FlipX, FlipY;     // mirror about the local origin (the pivot)
    public float Width;           // line width, in the command's units
    public Vector2[]? Points;     // line points, local; a line renderer's own buffer, valid for the frame it was drawn
    public int PointCount;        // how many of Points the line uses; 0: all of them
    public bool Loop;             // close the line
    public string? Text;          // one line of text, drawn from its top-left at the local origin
    public string? Font;          // font file name in content/Fonts
    public float FontSize;        // in the command's units
    public NineSlice? Slice;      // nine-sliced image borders in image pixels, drawn one local unit per image pixel
    public float Fill;            // 0..1 portion drawn for filled images (1 = whole)
    public FillMethod FillMethod;

    /// <summary>The points a line command draws.</summary>
    public readonly ReadOnlySpan<Vector2> LinePoints =>
        Points is null ? default : Points.AsSpan(0, PointCount > 0 ? System.Math.Min(PointCount, Points.Length) : Points.Length);

    public static DrawCommand ImageAt(ImageAsset image, Matrix3x2 transform, Vector2 size, Vector2 pivot, Color color) =>
        new() { Kind = DrawKind.Image, Image = image, Transform = transform, Size = size, Pivot = pivot, Color = color, Uv = new(0, 0, 1, 1), Fill = 1 };
}

public readonly record struct NineSlice(float Left, float Bottom, float Right, float Top);

/// <summary>How a filled image shows its <see cref="DrawCommand.Fill"/> part: from the left, from the bottom, or clockwise from the top.</summary>
public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// What one frame draws: the world (sorted by <see cref="WorldSortKey"/>, then in order of
/// submission) and then the overlay (the UI, in submission order). The headless backend keeps
/// it for tests to read; the desktop backend executes it.
/// </summary>
public sealed class DrawList
{
    // Commands stay where they were added; only small (key, index) pairs are sorted.
    private readonly List<DrawCommand> _world = [];
    private (WorldSortKey Key, int Index)[] _order = [];
    private readonly List<DrawCommand> _overlay = [];
    private bool _sorted = true;

    public Color Background { get; set; } = Color.Black;

    /// <summary>The camera's visible rectangle in world units: centre and size.</summary>
    public Vector2 CameraCentre { get; set; }
    public Vector2 CameraViewSize { get; set; } = new(10f * 9f / 16f, 10f);

    /// <summary>Moves the whole game view by game-area pixels for this frame (a shake); the bars stay put.</summary>
    public Vector2 ViewOffset { get; set; }

    public void AddWorld(in DrawCommand command, WorldSortKey key)
    {
        if (_world.Count == _order.Length) Array.Resize(ref _order, System.Math.Max(64, _order.Length * 2));
        _order[_world.Count] = (key, _world.Count);
        _world.Add(command);
        _sorted = false;
    }

    public void AddOverlay(in DrawCommand command) => _overlay.Add(command);

    /// <summary>The world commands back to front; enumerating it allocates nothing.</summary>
    public WorldCommands World
    {
        get
        {
            if (!_sorted)
            {
                // A span sort with a kept delegate: Array.Sort with an IComparer wraps it in a new delegate each call.
                _order.AsSpan(0, _world.Count).Sort(OrderComparer.Comparison);
                _sorted = true;
            }
            return new WorldCommands(this);
        }
    }

    /// <summary>The sorted world commands of a list as it is now.</summary>
    public readonly struct WorldCommands : IReadOnlyList<DrawCommand>
    {
        private readonly DrawList _list;

        internal WorldCommands(DrawList list) => _list = list;

        public int Count => _list._world.Count;

        public DrawCommand this[int index] => _list._world[_list._order[index].Index];

        public Enumerator GetEnumerator() => new(_list);

        IEnumerator<DrawCommand> IEnumerable<DrawCommand>.GetEnumerator() => GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        public struct Enumerator : IEnumerator<DrawCommand>
        {
            private readonly DrawList _list;
            private int _index;

            internal Enumerator(DrawList list)
            {
                _list = list;
                _index = -1;
            }

            public readonly DrawCommand Current => _list._world[_list._order[_index].Index];

            readonly object System.Collections.IEnumerator.Current => Current;

            public bool MoveNext() => ++_index < _list._world.Count;

            public void Reset() => _index = -1;

            public readonly void Dispose() { }
        }
    }

    private sealed class OrderComparer : IComparer<(WorldSortKey Key, int Index)>
    {
        public static readonly OrderComparer Instance = new();
        public static readonly Comparison<(WorldSortKey Key, int Index)> Comparison = Instance.Compare;

        public int Compare((WorldSortKey Key, int Index) a, (WorldSortKey Key, int Index) b)
        {
            var c = a.Key.CompareTo(b.Key);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        }
    }

    public IReadOnlyList<DrawCommand> Overlay => _overlay;

    public int WorldCount => _world.Count;

    public void Clear()
    {
        _world.Clear();
        _overlay.Clear();
        _sorted = true;
        ViewOffset = Vector2.Zero;
    }
}

/// <summary>A service that moves the whole game view for a moment (the desktop's haptic shake).</summary>
public interface IViewOffsetSource
{
    /// <summary>The offset of the current frame, in game-area pixels.</summary>
    Vector2 ViewOffset(Vector2 gameAreaSize);
}

/// <summary>Back to front: layer, then order within it, then farther z first.</summary>
public readonly record struct WorldSortKey(int Layer, int Order, float Depth) : IComparable<WorldSortKey>
{
    public int CompareTo(WorldSortKey other)
    {
        if (Layer != other.Layer) return Layer.CompareTo(other.Layer);
        if (Order != other.Order) return Order.CompareTo(other.Order);
        return other.Depth.CompareTo(Depth);
    }
}

/// <summary>Passed to drawable components while a frame's draw list is built.</summary>
public sealed class DrawContext(DrawList list, Vector2 gameAreaSize = default)
{
    public DrawList List { get; } = list;

    /// <summary>The game area in pixels (overlay commands are in these pixels).</summary>
    public Vector2 GameAreaSize { get; } = gameAreaSize == default ? new Vector2(1080, 1920) : gameAreaSize;

    /// <summary>The 2D part of a transform's local-to-world matrix, as world commands take it.</summary>
    public static Matrix3x2 WorldMatrix(Scene.Transform transform) => Flatten(transform.LocalToWorld);

    public static Matrix3x2 Flatten(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
}

/// <summary>A component that draws itself. The collector visits active objects depth first, in sibling order.</summary>
public interface IDrawable
{
    void Draw(DrawContext context);
}

/// <summary>A drawable that also closes something after its object's children have drawn (a mask's clip).</summary>
public interface IDrawableScope : IDrawable
{
    void EndDraw(DrawContext context);
}
