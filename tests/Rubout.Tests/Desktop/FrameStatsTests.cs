using Rubout.Desktop;

namespace Rubout.Tests.Desktop;

public sealed class FrameStatsTests
{
    [Fact]
    public void Every_frame_is_a_csv_line_and_the_summary_counts_the_slow_ones()
    {
        var path = Path.Combine(Path.GetTempPath(), "rubout-stats-" + Guid.NewGuid().ToString("N") + ".csv");
        try
        {
            string summary;
            using (var stats = new FrameStats(path, 1000.0 / 60))
            {
                // 97 frames of 16.7 ms, one of 24 ms (under one and a half slots), and two dropped: 26 and 30 ms.
                for (int i = 0; i < 97; i++) stats.Add(new FrameTimes(2, 1, 3, 0.5, 10.2));
                stats.Add(new FrameTimes(9, 1, 3, 1, 10, Gc: 4.25));   // a collection paused it
                stats.Add(new FrameTimes(20, 1, 3, 1, 5));
                stats.Add(new FrameTimes(10, 1, 3, 1, 11));
                summary = stats.Finish();
            }
            var lines = File.ReadAllLines(path);

            Assert.Equal(FrameStats.Header, lines[0]);
            Assert.Equal(102, lines.Length);
            Assert.Equal("1,2.000,1.000,3.000,0.500,10.200,16.700,0.000", lines[1]);
            Assert.Equal("98,9.000,1.000,3.000,1.000,10.000,24.000,4.250", lines[98]);
            Assert.Equal("# " + summary, lines[^1]);
            Assert.StartsWith("frames=100 dropped=2 held=0 hidden_frames=0 hidden_ms=0.0 total_ms(p50=16.70 p99=26.00 max=30.00) update_ms(p50=2.00 p99=10.00 max=20.00)", summary);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Frames_drawn_before_the_window_showed_are_counted_apart_and_kept_out_of_the_figures()
    {
        var path = Path.Combine(Path.GetTempPath(), "rubout-stats-" + Guid.NewGuid().ToString("N") + ".csv");
        try
        {
            string summary;
            string[] switches;
            using (var stats = new FrameStats(path, 1000.0 / 60))
            {
                // The start's costly frames, drawn hidden; level 1 placed in one of them.
                stats.AddHidden(new FrameTimes(20, 4, 130, 10, 0));
                stats.AddHidden(new FrameTimes(30, 1, 50, 5, 0.5));
                stats.LevelStarted(90);
                for (int i = 0; i < 10; i++) stats.Add(new FrameTimes(1, 1, 1, 5, 8.7), held: i == 3);
                stats.LevelStarted(12);
                summary = stats.Finish();
                switches = [.. stats.SwitchLines()];
            }
            var lines = File.ReadAllLines(path);

            // The held frame (the screen showed the one before again) is a dropped one.
            Assert.StartsWith("frames=10 dropped=1 held=1 hidden_frames=2 hidden_ms=250.5 total_ms(p50=16.70 p99=16.70 max=16.70)", summary);
            // Both hidden frames are in the file, as comments the frame columns' readers skip.
            Assert.Equal(["# hidden 1,20.000,4.000,130.000,10.000,0.000,164.000,0.000", "# hidden 2,30.000,1.000,50.000,5.000,0.500,86.500,0.000"], lines[1..3]);
            Assert.Equal("1,1.000,1.000,1.000,5.000,8.700,16.700,0.000", lines[3]);
            Assert.Equal("# held 4", lines[7]);
            // Level 1, placed while hidden, is still the first level: the next one is the switch.
            Assert.Equal(["level_switch frame=10 shown_ms=12.0 worst_next_60_ms=0.0"], switches);
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData(new double[] { 5 }, 0.99, 5)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.5, 2)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.99, 4)]
    public void Percentiles_take_the_nearest_rank(double[] sorted, double p, double expected) =>
        Assert.Equal(expected, FrameStats.Percentile(sorted, p));
}
