using Rubout.Desktop.Backend;

namespace Rubout.Tests.Desktop;

public sealed class TextureRulesTests
{
    [Theory]
    // Exact rungs stay themselves (float noise below a rung does not push it up a rung).
    [InlineData(1f, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.18920708f, 1.18920708f)]
    [InlineData(0.99999f, 1f)]
    // Between rungs: the next one up, never one below the scale asked.
    [InlineData(1.0001f, 1.18920708f)]
    [InlineData(1.875f, 2f)]
    [InlineData(3.09f, 3.36358566f)]
    [InlineData(0.85f, 0.84089642f * 1.18920708f)]
    // Out of range: clamped.
    [InlineData(0f, 1f / 64f)]
    [InlineData(1000f, 64f)]
    public void Step_is_the_next_quarter_power_of_two_up(float scale, float step)
    {
        Assert.Equal(step, TextureCache.Step(scale), 4);
    }

    [Fact]
    public void Step_never_costs_more_than_41_percent_more_pixels()
    {
        for (var scale = 0.1f; scale < 8f; scale *= 1.013f)
        {
            var step = TextureCache.Step(scale);
            Assert.InRange(step / scale, 0.9999f, 1.1893f);
        }
    }

    [Theory]
    // A full-window backdrop on a tall window (540x960 drawn at 2: 8 MB) is held a rung lower.
    [InlineData(540, 960, 2f, 1.68179283f)]
    // A level's scene at 1.92 (step 2: 5.4 MB), the same.
    [InlineData(560, 600, 1.92f, 1.68179283f)]
    // Under 4 MB at its step: as drawn, however large the picture.
    [InlineData(540, 960, 1f, 1f)]
    [InlineData(560, 600, 1.5f, 1.68179283f)]
    [InlineData(120, 120, 3.09f, 3.36358566f)]
    public void Large_textures_are_held_a_rung_under_their_step(int width, int height, float scale, float step)
    {
        var image = new Rubout.Platform.Rendering.ImageAsset("Art/test", width, height);
        Assert.Equal(step, TextureCache.Step(scale, image), 4);
    }

    [Theory]
    // A faint layer is held at its detail's share of the drawn scale, on the same rungs.
    [InlineData(100, 100, 1f, 0.5f, 0.5f)]
    [InlineData(100, 100, 1.92f, 0.5f, 1f)]
    [InlineData(100, 100, 1.92f, 1f, 2f)]
    // A large one at full detail is held a rung lower; at a quarter it is small enough not to be.
    [InlineData(560, 600, 2f, 1f, 1.68179283f)]
    [InlineData(560, 600, 2f, 0.25f, 0.5f)]
    public void A_picture_asking_for_less_detail_is_held_smaller(int width, int height, float scale, float detail, float step)
    {
        var image = new Rubout.Platform.Rendering.ImageAsset("Art/test", width, height) { Detail = detail };
        Assert.Equal(step, TextureCache.Step(scale, image), 4);
    }

    private const long Big = TextureCache.SmallestDropped, Small = TextureCache.SmallestDropped - 1;

    [Theory]
    // Level art goes after its idle time, whatever its size; sooner the first time than after it came back.
    [InlineData(Small, true, false, false, TextureCache.IdleFramesBeforeDrop - 1, false)]
    [InlineData(Small, true, false, false, TextureCache.IdleFramesBeforeDrop, true)]
    [InlineData(Big, true, false, true, TextureCache.IdleFramesBeforeDrop, false)]
    [InlineData(Big, true, false, true, TextureCache.IdleFramesBeforeLevelArtDropAgain - 1, false)]
    [InlineData(Small, true, false, true, TextureCache.IdleFramesBeforeLevelArtDropAgain, true)]
    // Large pictures that are not level art (the splash's background): the same.
    [InlineData(Big, false, true, false, TextureCache.IdleFramesBeforeDrop, true)]
    [InlineData(Big, false, false, true, TextureCache.IdleFramesBeforeDropAgain - 1, false)]
    // Small pictures that are not level art stay much longer, and warmed ones stay.
    [InlineData(Small, false, false, false, TextureCache.IdleFramesBeforeDropAgain, false)]
    [InlineData(Small, false, false, false, TextureCache.IdleFramesBeforeSmallDrop, true)]
    [InlineData(Small, false, true, false, TextureCache.IdleFramesBeforeSmallDrop * 10, false)]
    public void Droppable_by_size_kind_and_idle_frames(long bytes, bool levelArt, bool warmed, bool returned, int idle, bool dropped)
    {
        Assert.Equal(dropped, TextureCache.Droppable(bytes, levelArt, warmed, returned, idle));
    }

    [Theory]
    // Two rungs or more above what the draws asked for: made smaller.
    [InlineData(4f, 1.92f, 1 << 20, true)]
    [InlineData(4f, 2.8f, 1 << 20, true)]
    // One rung above, or drawn at its size: a picture pulsing a little keeps its texture.
    [InlineData(4f, 3.09f, 1 << 20, false)]
    [InlineData(2f, 2f, 1 << 20, false)]
    [InlineData(2f, 1.6f, 1 << 20, false)]
    // Not drawn since the last check, or too small to matter.
    [InlineData(4f, 0f, 1 << 20, false)]
    [InlineData(4f, 1f, TextureCache.SmallestShrunk - 1, false)]
    public void Oversized_by_rungs_held_above_the_draws(float held, float asked, long bytes, bool smaller)
    {
        Assert.Equal(smaller, TextureCache.Oversized(held, asked, bytes));
    }

    [Theory]
    [InlineData(0xFF000000u, true)]
    [InlineData(0xFFFFFFFFu, true)]
    [InlineData(0xFE123456u, false)]
    [InlineData(0x00000000u, false)]
    public void Only_rasters_opaque_all_over_are_packed(uint oddPixel, bool opaque)
    {
        var pixels = Enumerable.Repeat(0xFF808080u, 64).ToArray();
        pixels[37] = oddPixel;
        Assert.Equal(opaque, TextureCache.Opaque(pixels));
    }

    [Theory]
    // Red in the low byte of the RGBA pixel, in the top five bits of the packed one.
    [InlineData(0xFF0000FFu, 31, 0, 0)]
    [InlineData(0xFF00FF00u, 0, 63, 0)]
    [InlineData(0xFFFF0000u, 0, 0, 31)]
    [InlineData(0xFFFFFFFFu, 31, 63, 31)]
    [InlineData(0xFF000000u, 0, 0, 0)]
    public void Full_and_empty_channels_pack_exactly_wherever_the_pixel_falls(uint pixel, int r, int g, int b)
    {
        var rgba = Enumerable.Repeat(pixel, 16).ToArray();
        var packed = new ushort[16];
        TextureCache.ToRgb565(rgba, packed, 4);
        Assert.All(packed, p => Assert.Equal((r << 11) | (g << 5) | b, p));
    }

    [Theory]
    [InlineData(0x40)]
    [InlineData(0x85)]
    [InlineData(0xC9)]
    public void A_flat_colour_keeps_its_average_over_the_dither_pattern(int v)
    {
        var rgba = Enumerable.Repeat(0xFF000000u | (uint)(v | v << 8 | v << 16), 64).ToArray();
        var packed = new ushort[64];
        TextureCache.ToRgb565(rgba, packed, 8);
        double red = packed.Average(p => (p >> 11) * 255.0 / 31), green = packed.Average(p => ((p >> 5) & 63) * 255.0 / 63), blue = packed.Average(p => (p & 31) * 255.0 / 31);
        // Each 4×4 tile averages within a sixteenth of a level of the colour, and only two neighbouring levels are used.
        Assert.InRange(red, v - 0.6, v + 0.6);
        Assert.InRange(green, v - 0.3, v + 0.3);
        Assert.InRange(blue, v - 0.6, v + 0.6);
        Assert.True(packed.Select(p => p >> 11).Distinct().Count() <= 2);
    }
}
