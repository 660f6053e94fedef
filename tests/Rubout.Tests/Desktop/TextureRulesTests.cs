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

    private const long Big = TextureCache.SmallestDropped, Small = TextureCache.SmallestDropped - 1;

    [Theory]
    // Level art goes after its idle time, whatever its size; sooner the first time than after it came back.
    [InlineData(Small, true, false, false, TextureCache.IdleFramesBeforeDrop - 1, false)]
    [InlineData(Small, true, false, false, TextureCache.IdleFramesBeforeDrop, true)]
    [InlineData(Big, true, false, true, TextureCache.IdleFramesBeforeDrop, false)]
    [InlineData(Big, true, false, true, TextureCache.IdleFramesBeforeDropAgain, true)]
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
}
