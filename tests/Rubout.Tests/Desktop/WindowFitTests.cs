using Rubout.Desktop;

namespace Rubout.Tests.Desktop;

public sealed class WindowFitTests
{
    [Theory]
    // The default window on screens large and small: 9:16 kept, inside the width and the usable height.
    [InlineData(0, 0, 1920, 1080, 540, 960)]
    [InlineData(0, 0, 1366, 768, 389, 692)]
    [InlineData(0, 0, 1280, 1024, 518, 922)]
    [InlineData(0, 0, 0, 0, 540, 960)]
    // An asked size keeps its own shape and is clamped to the screen.
    [InlineData(720, 1280, 3840, 2160, 720, 1280)]
    [InlineData(20000, 30000, 1920, 1080, 648, 972)]
    [InlineData(4000, 500, 1920, 1080, 1920, 240)]
    public void The_first_window_fits_the_screen(int askedW, int askedH, int screenW, int screenH, int w, int h)
    {
        (int, int)? asked = askedW == 0 ? null : (askedW, askedH);
        Assert.Equal((w, h), WindowFit.FirstWindow(asked, screenW, screenH));
    }
}
