namespace Rubout.Platform.Rendering;

/// <summary>A rectangle of pixels, rows counted from the top.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public int Area => IsEmpty ? 0 : Width * Height;

    /// <summary>The smallest rectangle holding both; an empty one adds nothing.</summary>
    public PixelRect Union(PixelRect other)
    {
        if (IsEmpty) return other;
        if (other.IsEmpty) return this;
        int x = System.Math.Min(X, other.X), y = System.Math.Min(Y, other.Y);
        return new PixelRect(x, y, System.Math.Max(Right, other.Right) - x, System.Math.Max(Bottom, other.Bottom) - y);
    }

    public PixelRect Intersect(PixelRect other)
    {
        int x = System.Math.Max(X, other.X), y = System.Math.Max(Y, other.Y);
        int r = System.Math.Min(Right, other.Right), b = System.Math.Min(Bottom, other.Bottom);
        return r <= x || b <= y ? default : new PixelRect(x, y, r - x, b - y);
    }
}

/// <summary>
/// A picture whose pixels the game changes while it is shown (an erased cover). Sprite
/// renderers draw it like any image. Whoever writes <see cref="Pixels"/> reports the changed
/// part with <see cref="MarkDirty"/>; a backend takes the accumulated rectangle with
/// <see cref="TakeDirty"/> and re-uploads only that part of its texture.
/// </summary>
public sealed class PixelImage : ImageAsset
{
    private PixelRect _dirty;

    public PixelImage(int width, int height, string name = "pixels")
        : base(name, width, height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Pixels = new byte[width * height * 4];
        _dirty = Bounds;
    }

    /// <summary>RGBA, 4 bytes a pixel, rows from the top, alpha not premultiplied.</summary>
    public byte[] Pixels { get; }

    public PixelRect Bounds => new(0, 0, Width, Height);

    /// <summary>Rises with every change reported through <see cref="MarkDirty"/>.</summary>
    public int Version { get; private set; }

    /// <summary>What changed since a backend last took it (the whole picture when new).</summary>
    public PixelRect Dirty => _dirty;

    /// <summary>Reports that pixels in this rectangle changed (clipped to the picture).</summary>
    public void MarkDirty(PixelRect rect)
    {
        rect = rect.Intersect(Bounds);
        if (rect.IsEmpty) return;
        _dirty = _dirty.Union(rect);
        Version++;
    }

    public void MarkAllDirty() => MarkDirty(Bounds);

    /// <summary>The changed rectangle since the last call, emptied by the call.</summary>
    public PixelRect TakeDirty()
    {
        var dirty = _dirty;
        _dirty = default;
        return dirty;
    }

    /// <summary>Raised once by <see cref="Release"/>: backends free their texture.</summary>
    public event Action<PixelImage>? Released;

    /// <summary>The picture is no longer shown; backends let go of what they made for it.</summary>
    public void Release()
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        Released?.Invoke(this);
        Released = null;
    }
}
