using System.Globalization;

namespace Rubout.Platform.Services.Ads;

/// <summary>How the simulated ad network behaves: how long a load takes and how often it finds an ad.</summary>
public sealed class SimulatedAdOptions
{
    /// <summary>Share of loads that find an ad, 0 to 1.</summary>
    public double FillRate { get; init; } = 0.95;

    /// <summary>Seconds a load takes.</summary>
    public double Latency { get; init; } = 0.6;

    /// <summary>Seed of the fill draws; none draws differently every run.</summary>
    public int? Seed { get; init; }

    public const string Syntax = "fill=0..1,latency=SECONDS";

    /// <summary>Reads "fill=0.8,latency=0.5" (either part may be left out); a wrong text throws with a message for the user.</summary>
    public static SimulatedAdOptions Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        double fill = new SimulatedAdOptions().FillRate, latency = new SimulatedAdOptions().Latency;
        int? seed = null;
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var pair = part.Split('=', 2, StringSplitOptions.TrimEntries);
            if (pair.Length != 2) throw new ArgumentException($"--ads: '{part}' is not name=value ({Syntax})");
            switch (pair[0])
            {
                case "fill":
                    fill = Number(pair, 0, 1);
                    break;
                case "latency":
                    latency = Number(pair, 0, 60);
                    break;
                case "seed":
                    seed = int.TryParse(pair[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s)
                        ? s : throw new ArgumentException("--ads: seed needs a whole number");
                    break;
                default: throw new ArgumentException($"--ads: unknown setting '{pair[0]}' ({Syntax})");
            }
        }
        return new SimulatedAdOptions { FillRate = fill, Latency = latency, Seed = seed };
    }

    private static double Number(string[] pair, double min, double max) =>
        double.TryParse(pair[1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
            ? v : throw new ArgumentException($"--ads: {pair[0]} needs a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
}
