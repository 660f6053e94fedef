/*
 * Checks how Options.Parse turns command-line arguments into settings, which defaults it supplies,
 * and that it refuses bad values with a one-line ArgumentException. Path rules depend on what
 * exists on disk, so the tests work in a temporary folder that is deleted afterwards. The last
 * test pins phrases of the help text.
 */
using Rubout.Desktop;

namespace Rubout.Tests.Desktop;

public sealed class OptionsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so every case has its own
    /// folder and "taken" cannot clash between rows.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("rubout-options-").FullName;

    public void Dispose()
    {
        // A folder that is still in use is left behind rather than failing a test that has already
        // passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string File(string name)
    {
        var path = Path.Combine(_dir, name);
        // Within this class the plain name File means this helper, so the framework's class needs
        // its full name. The content is irrelevant; the file only has to exist.
        System.IO.File.WriteAllText(path, "x");
        return path;
    }

    [Fact]
    public void Paths_and_switches_are_read()
    {
        // The capital .PNG is deliberate input: the ending is accepted in any case, while .jpg is
        // refused below.
        var o = Options.Parse(["--data-dir", _dir + "/profile", "--frame-stats", "stats.csv", "--window", "720x1280", "--no-shake",
            "--remote-config-url", "https://example.com/rc.json", "--screenshot", _dir + "/shot.PNG"]);

        // The argument was joined with a forward slash, so on Windows this holds only if Parse
        // normalises the path.
        Assert.Equal(Path.Combine(_dir, "profile"), o.DataDir);
        Assert.Equal(Path.GetFullPath("stats.csv"), o.FrameStatsPath);
        Assert.Equal((720, 1280), o.WindowSize);
        Assert.True(o.NoShake);
        Assert.Equal("https://example.com/rc.json", o.RemoteConfigUrl);
        // No argument above gives a frame count, so Parse supplies the 60 itself.
        Assert.Equal(60, o.ExitAfterFrames);
        Assert.Null(Options.Parse([]).WindowSize);
        // The game is what starts; the demo is one scene among the others.
        Assert.Equal("game", Options.Parse([]).Scene);
        Assert.Equal("demo", Options.Parse(["--scene", "demo"]).Scene);
    }

    [Fact]
    public void Ads_settings_are_read_and_default_to_a_pleasant_network()
    {
        var given = Options.Parse(["--ads", "fill=0.8,latency=0.5"]).Ads;
        Assert.Equal((0.8, 0.5), (given.FillRate, given.Latency));
        var partly = Options.Parse(["--ads", "latency=2"]).Ads;
        // Settings left out keep their own default: only latency was given, so the fill rate stays
        // at 0.95.
        Assert.Equal((0.95, 2.0), (partly.FillRate, partly.Latency));
        var plain = Options.Parse([]).Ads;
        Assert.True(plain.FillRate >= 0.9 && plain.Latency <= 1);
    }

    [Theory]
    [InlineData("--data-dir", "", "--data-dir needs a path, not an empty value")]
    [InlineData("--data-dir", "  ", "--data-dir needs a path, not an empty value")]
    [InlineData("--data-dir", "{file}", "is a file; it needs a folder")]
    [InlineData("--data-dir", "{file}/profile", "is a file, so")]
    [InlineData("--screenshot", "{file}/shot.png", "is a file, so")]
    [InlineData("--screenshot", "{dir}", "is a folder; it needs a file name")]
    [InlineData("--screenshot", "{dir}/shot.jpg", "must end in .png")]
    [InlineData("--frame-stats", "", "--frame-stats needs a path")]
    [InlineData("--remote-config-url", "content/remote_config.json", "needs an http or https address")]
    [InlineData("--analytics-url", "ftp://example.com", "needs an http or https address")]
    [InlineData("--window", "100x100", "--window needs a size like 540x960")]
    [InlineData("--ads", "fill=1.5", "fill needs a number from 0 to 1")]
    [InlineData("--ads", "latency=-1", "latency needs a number from 0 to 60")]
    [InlineData("--ads", "fill", "is not name=value")]
    [InlineData("--ads", "speed=2", "unknown setting 'speed'")]
    public void A_wrong_value_is_refused_with_one_plain_line(string option, string value, string message)
    {
        var file = File("taken");
        // Attribute values must be constants, so the rows use placeholders for paths known only at
        // run time. "{file}/profile" becomes a path beneath an existing file, where no folder can
        // be made.
        var given = value.Replace("{file}", file).Replace("{dir}", _dir);

        // Throws accepts exactly ArgumentException; a derived type such as ArgumentNullException
        // would fail the row.
        var error = Assert.Throws<ArgumentException>(() => Options.Parse([option, given]));

        Assert.Contains(message, error.Message);
        Assert.DoesNotContain('\n', error.Message);
    }

    [Fact]
    public void The_help_says_what_the_scene_names_are_and_where_remote_settings_come_from()
    {
        Assert.Contains("--no-shake", Options.Help);
        Assert.Contains("--frame-stats PATH", Options.Help);
        // Searches only from the option's first mention onward, so an earlier "default: none"
        // cannot satisfy it. If the option is missing, the index is -1 and the slice throws.
        Assert.Contains("default: none", Options.Help[Options.Help.IndexOf("--remote-config-url", StringComparison.Ordinal)..]);
        // The {0} is matched literally: Help itself still carries the placeholder, not the scene
        // names.
        Assert.Contains("scenes (built-in test and demo screens): {0}", Options.Help);
    }
}
