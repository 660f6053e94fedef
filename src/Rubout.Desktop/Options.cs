using System.Globalization;

namespace Rubout.Desktop;

/// <summary>The command line of the desktop game.</summary>
public sealed class Options
{
    public string? DataDir { get; private set; }
    public bool Offline { get; private set; }
    public string? AnalyticsUrl { get; private set; }
    public string? RemoteConfigUrl { get; private set; }
    public string? StorePageUrl { get; private set; }
    public string Scene { get; private set; } = "demo";
    public string? ScreenshotPath { get; private set; }
    public int? ExitAfterFrames { get; private set; }
    public bool PrintStartup { get; private set; }
    public bool NoShake { get; private set; }
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;
    public bool ShowHelp { get; private set; }

    public const string Help = """
        Rubout Riddles

        Usage: dotnet run --project src/Rubout.Desktop -- [options]

          --data-dir PATH          keep settings, saves and game.log in PATH
                                   (default: $XDG_DATA_HOME/rubout-riddles or ~/.local/share/rubout-riddles)
          --offline                behave as if there were no network
          --analytics-url URL      also send every analytics event to this collector (HTTP POST)
          --remote-config-url URL  fetch the remote settings from URL (default: content/remote_config.json)
          --store-url URL          the store page the review flow opens (default: none)
          --scene NAME             start the named scene (default: demo); scenes: {0}
          --ui-demo                the same as --scene ui-demo
          --window WxH             window size in pixels (default: 540x960)
          --screenshot PATH        save a PNG of the window after --exit-after-frames frames (default 60), then quit
          --exit-after-frames N    quit after N frames
          --print-startup          print the time from process start to the first drawn frame
          --no-shake               haptic pulses do not shake the game view
          -h, --help               show this help
        """;

    /// <summary>Reads the arguments; a wrong one throws with a message for the user.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{arg} needs a value");
                return args[++i];
            }
            switch (arg)
            {
                case "-h" or "--help": o.ShowHelp = true; break;
                case "--data-dir": o.DataDir = Path.GetFullPath(Value()); break;
                case "--offline": o.Offline = true; break;
                case "--analytics-url": o.AnalyticsUrl = Value(); break;
                case "--remote-config-url": o.RemoteConfigUrl = Value(); break;
                case "--store-url": o.StorePageUrl = Value(); break;
                case "--scene": o.Scene = Value(); break;
                case "--ui-demo": o.Scene = "ui-demo"; break;
                case "--screenshot": o.ScreenshotPath = Path.GetFullPath(Value()); break;
                case "--exit-after-frames":
                    o.ExitAfterFrames = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                        ? n : throw new ArgumentException("--exit-after-frames needs a whole number above 0");
                    break;
                case "--print-startup": o.PrintStartup = true; break;
                case "--no-shake": o.NoShake = true; break;
                case "--window":
                    var parts = Value().Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 90 || h < 160)
                        throw new ArgumentException("--window needs a size like 540x960 (at least 90x160)");
                    (o.WindowWidth, o.WindowHeight) = (w, h);
                    break;
                default: throw new ArgumentException($"unknown option {arg}");
            }
        }
        if (o.ScreenshotPath is not null) o.ExitAfterFrames ??= 60;
        return o;
    }
}
