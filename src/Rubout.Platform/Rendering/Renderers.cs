using System.Numerics;
using Rubout.Platform.Scene;

namespace Rubout.Platform.Rendering;

/// <summary>
/// A component that draws into the world: its commands are sorted back to front by
/// <see cref="SortingLayer"/>, then <see cref="SortingOrder"/>, then the object's z (farther first).
/// </summary>
public abstract class WorldRenderer : Component, IDrawable
{
    /// <summary>Layers draw in ascending order; everything on a higher layer covers a lower one.</summary>
    public int SortingLayer { get; set; }

    /// <summary>Order within the layer, ascending.</summary>
    public int SortingOrder { get; set; }

    public Color Color { get; set; } = Color.White;

    protected WorldSortKey SortKey => new(SortingLayer, SortingOrder, Transform.Position.Z);

    public abstract void Draw(DrawContext context);
}

/// <summary>Draws its sprite at its transform, tinted with <see cref="WorldRenderer.Color"/>.</summary>
public class SpriteRenderer : WorldRenderer
{
    public Sprite? Sprite { get; set; }

    /// <summary>Mirror the picture about its pivot.</summary>
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>The sprite's size in world units before the transform's scale (zero without a sprite).</summary>
    public Vector2 Size => Sprite?.Size ?? Vector2.Zero;

    public override void Draw(DrawContext context)
    {
        if (Sprite is not { } sprite || Color.A <= 0f) return;
        var command = DrawCommand.ImageAt(sprite.Image, DrawContext.WorldMatrix(Transform), sprite.Size, sprite.Pivot, Color);
        command.FlipX = FlipX;
        command.FlipY = FlipY;
        context.List.AddWorld(command, SortKey);
    }
}

public enum ShapeKind { Rect, Circle }

/// <summary>A solid rectangle or circle (an ellipse when the size is not square) of <see cref="Size"/> world units.</summary>
public class ShapeRenderer : WorldRenderer
{
    public ShapeKind Shape { get; set; } = ShapeKind.Rect;
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>0..1 of the size from the bottom-left; the middle by default.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public override void Draw(DrawContext context)
    {
        if (Color.A <= 0f) return;
        var command = new DrawCommand
        {
            Kind = Shape == ShapeKind.Circle ? DrawKind.Circle : DrawKind.Rect,
            Transform = DrawContext.WorldMatrix(Transform),
            Size = Size,
            Pivot = Pivot,
            Color = Color,
        };
        context.List.AddWorld(command, SortKey);
    }
}

/// <summary>
/// A polyline through its points, <see cref="Width"/> world units wide, drawn with round joints
/// and ends. Points are world positions by default; with <see cref="UseWorldSpace"/> off they
/// move with the object. Points live in a buffer that is reused: adding one per frame to a
/// growing stroke, shrinking the count or setting new points keeps its capacity, and drawing
/// fills a kept buffer too, so a stroke allocates only when it outgrows what it had.
/// </summary>
public class LineRenderer : WorldRenderer
{
    private List<Vector3> _points = [];
    [NonSerialized] private Vector2[] _drawn = [];

    public bool UseWorldSpace { get; set; } = true;
    public float Width { get; set; } = 0.1f;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    /// <summary>The number of points; growing it adds points at the origin, shrinking drops the last ones.</summary>
    public int PositionCount
    {
        get => _points.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value < _points.Count) _points.RemoveRange(value, _points.Count - value);
            else
            {
                _points.EnsureCapacity(value);
                while (_points.Count < value) _points.Add(Vector3.Zero);
            }
        }
    }

    public Vector3 GetPosition(int index) => _points[index];

    public void SetPosition(int index, Vector3 position) => _points[index] = position;

    public void SetPositions(IEnumerable<Vector3> positions)
    {
        _points.Clear();
        _points.AddRange(positions);
    }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        _points.Clear();
        _points.AddRange(positions);
    }

    /// <summary>Adds a point at the end.</summary>
    public void AddPosition(Vector3 position) => _points.Add(position);

    /// <summary>Removes every point; the buffer keeps its capacity for the next stroke.</summary>
    public void ClearPositions() => _points.Clear();

    public IReadOnlyList<Vector3> Positions => _points;

    public override void Draw(DrawContext context)
    {
        var count = _points.Count;
        if (count < 2 || Color.A <= 0f || Width <= 0f) return;
        // Points go out in world units so the width never follows the object's scale.
        if (_drawn.Length < count) _drawn = new Vector2[System.Math.Max(count, _drawn.Length * 2)];
        var toWorld = UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorld;
        for (int i = 0; i < count; i++)
        {
            var p = UseWorldSpace ? _points[i] : Vector3.Transform(_points[i], toWorld);
            _drawn[i] = new Vector2(p.X, p.Y);
        }
        var command = new DrawCommand
        {
            Kind = DrawKind.Line,
            Transform = Matrix3x2.Identity,
            Points = _drawn,
            PointCount = count,
            Width = Width,
            Loop = Loop,
            Color = Color,
        };
        context.List.AddWorld(command, SortKey);
    }
}
