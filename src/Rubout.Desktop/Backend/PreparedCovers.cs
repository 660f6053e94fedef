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
    // The collections over the key are compiled for it alone on first use (a few milliseconds in
    // the frame that first prepares a level), so they are used once on a worker at start.
    private readonly Task _compiled = Task.Run(static () =>
    {
        var key = new Key("", null, 1, 1);
        var ready = new ConcurrentDictionary<Key, byte[]> { [key] = [] };
        var used = new ConcurrentDictionary<Key, byte> { [key] = 0 };
        var keep = new HashSet<Key>(new List<Key> { key });
        foreach (var k in ready.Keys)
            if (!keep.Contains(k) && !used.ContainsKey(k)) ready.TryRemove(k, out _);
        used.Clear();
        _ = keep.Where(k => !ready.ContainsKey(k)).ToList();
        _ = ready.TryGetValue(key, out _);
    });
    private CancellationTokenSource? _preparing;

    /// <summary>The work of the last <see cref="Prepare"/>.</summary>
    public Task Preparing { get; private set; } = Task.CompletedTask;

    public int Count => _ready.Count;

    public void Prepare(IEnumerable<PictureUse> covers)
    {
        _preparing?.Cancel();
        var cancel = _preparing = new CancellationTokenSource();
        var wanted = new List<Key>();
        foreach (var c in covers)
            if (c.IsCover && c.Image.SvgText is { } svg && c.Image is not PixelImage) wanted.Add(new Key(svg, c.Element, c.CoverWidth, c.CoverHeight));
        var keep = new HashSet<Key>(wanted);
        foreach (var key in _ready.Keys)
            if (!keep.Contains(key) && !_used.ContainsKey(key)) _ready.TryRemove(key, out _);
        _used.Clear();
        var work = wanted.Where(k => !_ready.ContainsKey(k)).ToList();
        if (work.Count == 0) return;
        Preparing = Task.Run(() =>
        {
            foreach (var key in work)
            {
                if (cancel.IsCancellationRequested) return;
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
