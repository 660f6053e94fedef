using Rubout.Desktop.Backend;

namespace Rubout.Tests.Desktop;

public sealed class FontAtlasTests
{
    private const int Pad = 4;

    public static TheoryData<string, (int, int)[]> PackCases() => new()
    {
        { "no glyphs", [] },
        { "one glyph", [(20, 30)] },
        // Larger than any atlas raylib would have guessed for one glyph of a 512 px font.
        { "one huge glyph", [(900, 1400)] },
        { "huge and small", [(3, 5), (900, 1400), (40, 60), (0, 0), (12, 700)] },
        { "empty glyphs", [(0, 0), (0, 0), (0, 0)] },
        { "many small", Enumerable.Range(0, 300).Select(i => (5 + i * 7 % 23, 8 + i * 11 % 29)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(PackCases))]
    public void PackedGlyphsFitWithTheirPaddingAndDoNotOverlap(string _, (int, int)[] sizes)
    {
        var placed = FontCache.Pack(sizes, Pad, out var width, out var height);

        Assert.Equal(sizes.Length, placed.Length);
        Assert.True(width >= 1 && height >= 1);
        long cells = 0;
        for (int i = 0; i < placed.Length; i++)
        {
            var (x, y, w, h) = placed[i];
            Assert.Equal(sizes[i], (w, h));
            // The glyph with its padding inside the image.
            Assert.True(x - Pad >= 0 && y - Pad >= 0 && x + w + Pad <= width && y + h + Pad <= height, $"glyph {i} at {placed[i]} outside {width}x{height}");
            cells += (long)(w + 2 * Pad) * (h + 2 * Pad);
            // No glyph's padded cell reaches into another's: the padding stays clear.
            for (int j = 0; j < i; j++)
            {
                var o = placed[j];
                var apart = x + w + Pad <= o.X - Pad || o.X + o.Width + Pad <= x - Pad
                         || y + h + Pad <= o.Y - Pad || o.Y + o.Height + Pad <= y - Pad;
                Assert.True(apart, $"glyphs {j} {o} and {i} {placed[i]} overlap with their padding");
            }
        }
        // Not wildly larger than the glyphs need (shelves waste some).
        if (sizes.Length > 0) Assert.True((long)width * height <= cells * 3, $"{width}x{height} for {cells} texels of cells");
    }

    [Fact]
    public void LadderKeepsSmallSizesAndRoundsLargeOnesUp()
    {
        var ladder = Enumerable.Range(FontCache.LadderFrom, 512 - FontCache.LadderFrom + 1).Select(FontCache.AtlasSize).Distinct().ToArray();

        for (int size = 4; size < FontCache.LadderFrom; size++) Assert.Equal(size, FontCache.AtlasSize(size));
        for (int size = FontCache.LadderFrom; size <= 512; size++)
        {
            var atlas = FontCache.AtlasSize(size);
            // The smallest ladder size not below the wanted one, at most a step above it.
            Assert.Equal(ladder.First(s => s >= size), atlas);
            Assert.InRange(atlas, size, Math.Max(size + 1, (int)MathF.Ceiling(size * 1.065f)));
        }
        Assert.Equal(FontCache.LadderFrom, ladder[0]);
        Assert.Equal(512, ladder[^1]);
        Assert.True(ladder.Length < 50, $"{ladder.Length} ladder sizes");
        // Beyond the atlas limits: clamped.
        Assert.Equal(512, FontCache.AtlasSize(900));
        Assert.Equal(4, FontCache.AtlasSize(1));
    }
}
