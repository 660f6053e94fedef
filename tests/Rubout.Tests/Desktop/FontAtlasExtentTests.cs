using Raylib_cs;
using Rubout.Desktop.Backend;

namespace Rubout.Tests.Desktop;

public sealed class FontAtlasExtentTests
{
    public static TheoryData<string, Rectangle[], int, int, (int, int)> Cases() => new()
    {
        // Glyphs in the top rows of a 256x256 atlas: cut below the lowest one, past its padding and one texel.
        { "top rows", [new(4, 4, 20, 30), new(32, 4, 18, 31), new(4, 42, 25, 29.5f)], 256, 256, (55, 77) },
        // The rightmost glyph sets the width, not the last one.
        { "widest not last", [new(200, 4, 40, 30), new(4, 42, 10, 30)], 256, 256, (245, 77) },
        // A glyph reaching the atlas edge keeps the whole atlas.
        { "edge", [new(4, 4, 20, 30), new(230, 220, 22, 32)], 256, 256, (256, 256) },
        // No glyphs: one texel.
        { "empty", [], 64, 64, (1, 1) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void CutsToTheGlyphsWithPadding(string _, Rectangle[] recs, int width, int height, (int, int) expected)
    {
        Assert.Equal(expected, FontCache.UsedExtent(recs, 4, width, height));
    }
}
