/*
 * Turns the argument list into one settings object. Parse walks the arguments once from left to
 * right; each case stores a flag or takes the following argument as its value, and values that
 * need checking go through a helper for paths or web addresses. Rules that join two options run
 * after the loop, so the order on the command line does not matter. The helpers report a bad value
 * as an ArgumentException that names the option. Path checks look at the disk but create nothing
 * there.
 */
using System.Globalization;
using Rubout.Platform.Services.Ads;

namespace Rubout.Desktop;

/// <summary>The command line of the desktop game.</summary>
public sealed class Options
{
    /// <summary>
    /// An absolute path once given; null leaves the choice of the default folder to the reader of
    /// this property.
    /// </summary>
    public string? DataDir { get; private set; }
    public bool Offline { get; private set; }
    /// <summary>
    /// The address as typed, less surrounding spaces; null when the option is absent. The two
    /// addresses below follow the same rule.
    /// </summary>
    public string? AnalyticsUrl { get; private set; }
    public string? RemoteConfigUrl { get; private set; }
    public string? StorePageUrl { get; private set; }
    /// <summary>
    /// Kept as typed and not checked against the known scenes here. Parse may set it back to "game"
    /// when a level is given.
    /// </summary>
    public string Scene { get; private set; } = "game";
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Null means no frame limit was set; otherwise it is above 0. Asking for a screenshot also
    /// fills it in.
    /// </summary>
    public int? ExitAfterFrames { get; private set; }
    public bool PrintStartup { get; private set; }
    public bool NoShake { get; private set; }
    public string? FrameStatsPath { get; private set; }

    /// <summary>How the simulated ad network behaves (--ads); its defaults when not given.</summary>
    public SimulatedAdOptions Ads { get; private set; } = new();

    /// <summary>--level: the level the game starts at (it must be unlocked in the data folder), or the one the <c>level</c> scene opens.</summary>
    public int? Level { get; private set; }

    /// <summary>A level file the <c>level</c> scene opens, anywhere on the disk.</summary>
    public string? LevelFile { get; private set; }

    /// <summary>The size asked for with --window; none lets the first window fit the screen.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }
    /// <summary>
    /// Only a flag: parsing goes on after it, so a wrong argument elsewhere on the line still
    /// throws.
    /// </summary>
    public bool ShowHelp { get; private set; }

    /// <summary>
    /// The string is not interpolated, so {0} stays in it literally, and the scene names must be
    /// filled in before the text is shown.
    /// </summary>
    public const string Help = """
        Rubout Riddles

        Usage: dotnet run --project src/Rubout.Desktop -- [options]

          --data-dir PATH          keep settings, saves and game.log (the run before: game.log.1) in the
                                   folder PATH (default: $XDG_DATA_HOME/rubout-riddles or ~/.local/share/rubout-riddles)
          --offline                behave as if there were no network
          --analytics-url URL      also send every analytics event to this collector (HTTP POST; http or https)
          --remote-config-url URL  fetch the remote settings from URL (http or https; default: none,
                                   the bundled content/remote_config.json is used)
          --store-url URL          the store page the review flow opens (http or https; default: none)
          --ads fill=F,latency=S   the simulated ad network: share F (0 to 1) of loads that find an ad
                                   and S seconds per load (default fill=0.95,latency=0.6); offline,
                                   every load fails
          --scene NAME             start the named scene instead of the game (default: game)
                                   scenes (built-in test and demo screens): {0}
          --ui-demo                the same as --scene ui-demo
          --level N                start the game at level N, which must be unlocked in the data folder
                                   (a locked or unknown level ends the game with a message and exit code 2)
          --window WxH             window size in pixels (default: 540x960, made smaller with the same
                                   9:16 shape where the screen is smaller; never larger than the screen)
          --screenshot PATH        save a PNG of the window after --exit-after-frames frames (default 60), then quit
          --exit-after-frames N    quit after N frames
          --frame-stats PATH       write every frame's times to PATH (CSV) and a summary at exit
                                   with --scene level: open content/Level/Level_N.json for authoring
          --level-file PATH        with --scene level: open this level file for authoring
          --print-startup          print the time from process start to the first frame shown
          --no-shake               haptic pulses do not shake the game view
          -h, --help               show this help

        Keys while playing:
          Esc                      close the topmost panel or popup (nothing on the bare level)
          H                        ask for a hint
          N                        take the next level, once it is offered
          L                        open the level list
          F11                      switch full screen on or off
          F12                      save a screenshot rubout_riddles-<date>_<time>.png into the pictures
                                   folder (xdg-user-dir PICTURES, else ~/Pictures)
        """;

    /// <summary>Reads the arguments; a wrong one throws with a message for the user.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        var sceneGiven = false;
        // An option given twice simply overwrites its earlier value, so the last one counts.
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Shares i with the loop: taking a value moves i onto it, so the loop's own i++ then
            // goes past it. Call it once per option, as a second call would take another argument.
            string Value()
            {
                // A following argument that starts with two dashes counts as the next option, so
                // "--data-dir --offline" reports a missing value instead of making a folder named
                // --offline. A single dash or an empty text passes here and is left to the
                // option's own check.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{arg} needs a value");
                return args[++i];
            }
            switch (arg)
            {
                case "-h" or "--help": o.ShowHelp = true; break;
                case "--data-dir": o.DataDir = DataFolder(Value()); break;
                case "--offline": o.Offline = true; break;
                case "--analytics-url": o.AnalyticsUrl = WebAddress(arg, Value()); break;
                case "--remote-config-url": o.RemoteConfigUrl = WebAddress(arg, Value()); break;
                case "--store-url": o.StorePageUrl = WebAddress(arg, Value()); break;
                case "--ads": o.Ads = SimulatedAdOptions.Parse(Value()); break;
                case "--scene": o.Scene = Value(); sceneGiven = true; break;
                case "--ui-demo": o.Scene = "ui-demo"; sceneGiven = true; break;
                case "--screenshot": o.ScreenshotPath = OutputFile(arg, Value(), ".png"); break;
                case "--frame-stats": o.FrameStatsPath = OutputFile(arg, Value(), null); break;
                case "--exit-after-frames":
                    // NumberStyles.None takes digits only, so "+5", "-5", " 5" and "1,000" fail,
                    // as does a number too large for an int. Zero parses but is refused by n > 0.
                    o.ExitAfterFrames = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                        ? n : throw new ArgumentException("--exit-after-frames needs a whole number above 0");
                    break;
                case "--level":
                    // Checks the form of the number only; whether that level exists or is unlocked
                    // is not looked at here.
                    o.Level = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var level) && level > 0
                        ? level : throw new ArgumentException("--level needs a level number (1 or more)");
                    break;
                case "--level-file": o.LevelFile = InputFile(arg, Value()); break;
                case "--print-startup": o.PrintStartup = true; break;
                case "--no-shake": o.NoShake = true; break;
                case "--window":
                    var parts = Value().Split('x', 'X');
                    // "540x960" splits into two parts and passes; "540", "540x960x2" and "89x160"
                    // throw. The minimums also rule out zero and negative sizes. No upper limit is
                    // applied here.
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 90 || h < 160)
                        throw new ArgumentException("--window needs a size like 540x960 (at least 90x160)");
                    o.WindowSize = (w, h);
                    break;
                // Names must match exactly, case included, and a value must be its own argument:
                // "--Offline", "--level=3" and a stray word all end here.
                default: throw new ArgumentException($"unknown option {arg}");
            }
        }
        if (o.Level is not null && o.LevelFile is not null) throw new ArgumentException("give --level or --level-file, not both");
        // Only fills a gap: "--exit-after-frames 10" keeps its 10 whether it stands before or
        // after --screenshot.
        if (o.ScreenshotPath is not null) o.ExitAfterFrames ??= 60;
        if (o.Level is not null)
        {
            // A level lives in the game scene, or in the authoring scene that shows one level.
            var authoring = string.Equals(o.Scene, "level", StringComparison.OrdinalIgnoreCase);
            // "--scene level --level 3" and "--scene GAME --level 3" pass, while "--ui-demo
            // --level 3" throws, because that scene is neither of the two.
            if (sceneGiven && !authoring && !string.Equals(o.Scene, "game", StringComparison.OrdinalIgnoreCase))
                throw new ArgumentException($"--level opens the game scene or the level scene, not '{o.Scene}'");
            // Also evens out the spelling, so "GAME" becomes "game"; the authoring scene's name
            // stays as typed.
            if (!authoring) o.Scene = "game";
        }
        return o;
    }

    /// <summary>
    /// Relative paths are resolved against the current directory at this moment, so a later change
    /// of directory does not move them. The path need not exist.
    /// </summary>
    private static string FullPath(string option, string value)
    {
        if (string.IsNullOrWhiteSpace(value)) throw new ArgumentException($"{option} needs a path, not an empty value");
        try { return Path.GetFullPath(value); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"{option}: '{value}' is not a usable path");
        }
    }

    private static string InputFile(string option, string value)
    {
        var path = FullPath(option, value);
        // File.Exists is false for a folder too, so a folder gets the same message.
        return File.Exists(path) ? path : throw new ArgumentException($"{option}: there is no file {path}");
    }

    /// <summary>
    /// The folder may be missing, as long as neither it nor the nearest existing thing above it is
    /// a file.
    /// </summary>
    private static string DataFolder(string value)
    {
        var path = FullPath("--data-dir", value);
        if (File.Exists(path)) throw new ArgumentException($"--data-dir: {path} is a file; it needs a folder");
        NoFileOnTheWay("--data-dir", path);
        return path;
    }

    /// <summary>A file the game will write; the folder it goes into must not be a file itself.</summary>
    private static string OutputFile(string option, string value, string? extension)
    {
        // A file already at this path is accepted. A null extension allows any ending.
        var path = FullPath(option, value);
        if (Directory.Exists(path)) throw new ArgumentException($"{option}: {path} is a folder; it needs a file name");
        // The image writer picks the format from the extension.
        if (extension is not null && !path.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"{option}: {path} must end in {extension}");
        NoFileOnTheWay(option, path);
        return path;
    }

    /// <summary>
    /// Climbs from the parent towards the root, since below a file both Exists calls return false
    /// and the parent alone would not show the obstacle. For /a/b/c/out.csv with /a/b a file,
    /// /a/b/c is neither file nor folder, then /a/b throws.
    /// </summary>
    private static void NoFileOnTheWay(string option, string path)
    {
        for (var dir = Path.GetDirectoryName(path); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(dir)) throw new ArgumentException($"{option}: {dir} is a file, so {path} cannot be made");
            // An existing folder can only have folders above it, so the climb ends here.
            if (Directory.Exists(dir)) break;
        }
    }

    private static string WebAddress(string option, string value) =>
        Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? value.Trim()
            : throw new ArgumentException($"{option} needs an http or https address, not '{value}'");
}
