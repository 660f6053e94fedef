using System.Runtime.CompilerServices;
using Raylib_cs;
using Rubout.Platform.Rendering;
using Extent = Rubout.Desktop.Backend.FillCulling.Extent;

namespace Rubout.Desktop.Backend;

/// <summary>
/// What part of each picture's texture holds any colour, read back once per texture: the
/// renderer trims quads to it (figure parts are drawn from canvases mostly left clear, and on
/// software GL every clear pixel still costs a blend) and knows which pictures are opaque all
/// over, so what lies under them need not be drawn. Pictures whose pixels change (erasable
/// layers) are never read. A texture first seen in a frame is read at the start of a later
/// frame, a few megapixels at a time, so a level switch does not stall on it.
/// </summary>
internal sealed unsafe class TextureCoverage
{
    private sealed class Record
    {
        public uint Id;
        public int Width, Height;
        public Extent Extent;
        public bool Known;
    }

    private const long PixelsPerFrame = 4_000_000;
    private readonly ConditionalWeakTable<ImageAsset, Record> _records = new();
    private readonly List<(ImageAsset Image, Texture2D Texture)> _pending = [];

    /// <summary>The extent of <paramref name="image"/>'s current texture, or none until it has been read.</summary>
    public Extent? Get(ImageAsset image, in Texture2D texture)
    {
        if (image is PixelImage) return null;
        var record = _records.GetOrCreateValue(image);
        if (record.Id == texture.Id && record.Width == texture.Width && record.Height == texture.Height)
            return record.Known ? record.Extent : null;
        record.Id = texture.Id;
        record.Width = texture.Width;
        record.Height = texture.Height;
        record.Known = false;
        _pending.Add((image, texture));
        return null;
    }

    /// <summary>Reads textures seen since the last call; call between frames, never with a batch open.</summary>
    public void ReadPending()
    {
        long budget = PixelsPerFrame;
        var done = 0;
        while (done < _pending.Count && budget > 0)
        {
            var (image, texture) = _pending[done++];
            if (!_records.TryGetValue(image, out var record) || record.Id != texture.Id || record.Known || image.IsUnloaded) continue;
            budget -= (long)texture.Width * texture.Height;
            record.Extent = Read(texture);
            record.Known = true;
        }
        _pending.RemoveRange(0, done);
    }

    /// <summary>Forgets a texture about to be unloaded, so a new texture under its id is read afresh.</summary>
    public void Forget(ImageAsset image) => _records.Remove(image);

    private static Extent Read(in Texture2D texture)
    {
        // Packed colour has no alpha: opaque all over.
        if (texture.Format == PixelFormat.UncompressedR5G6B5) return Extent.Whole with { Opaque = true };
        if (texture.Format != PixelFormat.UncompressedR8G8B8A8 || texture.Width <= 0 || texture.Height <= 0) return Extent.Whole;
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8) return Extent.Whole;
            return FillCulling.Scan(new ReadOnlySpan<uint>(image.Data, image.Width * image.Height), image.Width, image.Height, texture.Mipmaps > 1);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
