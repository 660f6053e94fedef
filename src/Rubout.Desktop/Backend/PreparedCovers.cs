using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Rubout.Platform.Logging;
using Rubout.Platform.Rendering;

namespace Rubout.Desktop.Backend;

/// <summary>
/// The engine's rasterizer with erasable covers made ahead: <see cref="Prepare"/> rasterizes a
/// level's covers on a worker, and when the level's layers ask for the same picture at the same
/// size they get a copy of those pixels instead of waiting for Skia on the frame thread. The
/// covers of the last level prepared and of the level played since stay; older ones are dropped.
/// </summary>
public sealed class PreparedCovers(IRasterizer inner) : IRasterizer
{
    // The SVG text is the picture's own string, so it is matched by reference, not by content.
    private readonly record struct Key(string Svg, string? Element, int Width, int Height)
    {
        public bool Equals(Key other) => ReferenceEquals(Svg, other.Svg) && Element == other.Element && Width == other.Width && Height == other.Height;
        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(Svg), Element, Width, Height);
    }

    private readonly ConcurrentDictionary<Key, byte[]> _ready = new();
    private readonly ConcurrentDictionary<Key, byte> _used = new();
    private CancellationTokenSource? _preparing;

    /// <summary>The work of the last <see cref="Prepare"/>.</summary>
    public Task Preparing { get; private set; } = Task.CompletedTask;

    public int Count => _ready.Count;

    /// <summary>
    /// Rasterizes these covers on a worker. Covers neither asked for here nor used since the last
    /// call are dropped there too; the frame thread only lists what is asked for.
    /// </summary>
    public void Prepare(IEnumerable<PictureUse> covers)
    {
        _preparing?.Cancel();
        var cancel = _preparing = new CancellationTokenSource();
        var wanted = new List<Key>();
        foreach (var c in covers)
            if (c.IsCover && c.Image.SvgText is { } svg && c.Image is not PixelImage) wanted.Add(new Key(svg, c.Element, c.CoverWidth, c.CoverHeight));
        var before = Preparing;
        Preparing = Task.Run(() =>
        {
            // One preparation at a time: the one called off ends at its next cover.
            try { before.Wait(); } catch (AggregateException) { }
            var keep = new HashSet<Key>(wanted);
            foreach (var key in _ready.Keys)
                if (!keep.Contains(key) && !_used.ContainsKey(key)) _ready.TryRemove(key, out _);
            _used.Clear();
            foreach (var key in wanted)
            {
                if (cancel.IsCancellationRequested) return;
                if (_ready.ContainsKey(key)) continue;
                try
                {
                    var rgba = new byte[key.Width * key.Height * 4];
                    inner.RasterizeSvg(key.Svg, key.Element, key.Width, key.Height, rgba);
                    _ready[key] = rgba;
                }
                catch (Exception e)
                {
                    // The layer rasterizes it again itself and reports it there.
                    Log.Warning($"[Render] cannot prepare a cover{(key.Element is null ? "" : " '#" + key.Element + "'")}: {e.Message}");
                }
            }
        });
    }

    public void RasterizeSvg(string svgText, string? elementId, int width, int height, Span<byte> rgba)
    {
        var key = new Key(svgText, elementId, width, height);
        if (_ready.TryGetValue(key, out var pixels) && rgba.Length >= pixels.Length)
        {
            pixels.CopyTo(rgba);
            _used[key] = 0;
            return;
        }
        inner.RasterizeSvg(svgText, elementId, width, height, rgba);
    }

    public void RasterizePng(ReadOnlySpan<byte> png, int width, int height, Span<byte> rgba) => inner.RasterizePng(png, width, height, rgba);
}
