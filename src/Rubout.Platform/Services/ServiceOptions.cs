namespace Rubout.Platform.Services;

/// <summary>How the desktop reaches its outside services (command line, with stored settings as fallback).</summary>
public sealed class ServiceOptions
{
    /// <summary>Stored-settings keys read when an address is not given on the command line.</summary>
    public const string AnalyticsUrlKey = "analytics_url";
    public const string RemoteConfigUrlKey = "remote_config_url";
    public const string StorePageUrlKey = "store_page_url";

    /// <summary>Collector that receives every analytics event by HTTP POST; none keeps them in the file only.</summary>
    public string? AnalyticsUrl { get; init; }

    /// <summary>Where the remote configuration document is fetched; none reads the bundled content/remote_config.json.</summary>
    public string? RemoteConfigUrl { get; init; }

    /// <summary>The store page the review flow opens; none ends the flow without opening anything.</summary>
    public string? StorePageUrl { get; init; }

    public TimeSpan RemoteConfigTimeout { get; init; } = TimeSpan.FromSeconds(4);

    public AnalyticsCollectorOptions? Collector { get; init; }

    /// <summary>How the simulated ad network behaves.</summary>
    public Ads.SimulatedAdOptions? Ads { get; init; }

    /// <summary>The wall clock for event times and reminders; the system's by default.</summary>
    public TimeProvider? Clock { get; init; }
}
