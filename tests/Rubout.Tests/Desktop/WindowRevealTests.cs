using Rubout.Desktop;

namespace Rubout.Tests.Desktop;

public sealed class WindowRevealTests
{
    private static FrameTimes Work(double ms) => new(ms, 0, 0, 0, Math.Max(0, 16.7 - ms));

    [Theory]
    // Costly first frames, then a cheap one: shown after it.
    [InlineData(new double[] { 160, 30, 80, 5, 5 }, true, 4)]
    // Never less than two frames, however cheap the first.
    [InlineData(new double[] { 3, 3, 3 }, true, 2)]
    // A frame of 12 ms of work is not cheap.
    [InlineData(new double[] { 100, 12, 11.9 }, true, 3)]
    // The scene not ready (level 1 not placed yet): shown once the hidden frames took a second.
    [InlineData(new double[] { 400, 300, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5 }, false, 20)]
    // Every frame costly: shown after a second of them, not never.
    [InlineData(new double[] { 300, 300, 300, 300, 300 }, true, 4)]
    public void The_window_shows_after_the_first_cheap_frame_or_after_a_second(double[] frames, bool ready, int shownAfter)
    {
        var reveal = new WindowReveal();
        int? shown = null;
        for (int i = 0; i < frames.Length && shown is null; i++)
            if (reveal.AfterHiddenFrame(Work(frames[i]), ready)) shown = i + 1;

        Assert.Equal(shownAfter, shown);
        Assert.True(reveal.Shown);
        Assert.Equal(shownAfter, reveal.HiddenFrames);
        Assert.Equal(frames.Take(shownAfter).Sum(f => Math.Max(f, 16.7)), reveal.HiddenMs, 6);
        // Frames after the showing are no longer counted as hidden.
        Assert.False(reveal.AfterHiddenFrame(Work(1), ready));
        Assert.Equal(shownAfter, reveal.HiddenFrames);
    }
}
