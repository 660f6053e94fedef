using Rubout.Platform.Logging;

namespace Rubout.Platform.Services;

/// <summary>
/// Builds the desktop's outside services and registers them with an engine. Whatever is not
/// registered, the game still finds: <see cref="EngineServices"/> makes the same services with
/// their plain defaults on first use (no collector, the bundled remote document, no store page).
/// </summary>
public static class DesktopServices
{
    /// <summary>
    /// Registers analytics, remote configuration, attribution, reminders, store review and the
    /// simulated ad network. The
    /// store page opens through the app's address opener, which the backend sets.
    /// </summary>
    public static IDisposable Register(Engine engine, ServiceOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        options ??= new ServiceOptions();
        var clock = options.Clock ?? engine.GetService<TimeProvider>() ?? TimeProvider.System;
        if (engine.GetService<TimeProvider>() is null) engine.RegisterService(clock);

        var owned = new List<IDisposable>();

        AnalyticsCollector? collector = null;
        if (Address(options.AnalyticsUrl, engine, ServiceOptions.AnalyticsUrlKey, "analytics collector") is { } collectorUri)
        {
            collector = new AnalyticsCollector(collectorUri, options.Collector);
            Log.Info($"[Analytics] sending events to the collector at {AddressText.Server(collectorUri)}");
        }
        var analytics = new JsonLinesAnalyticsService(engine.App.DataPath, clock, collector);
        owned.Add(analytics);
        engine.RegisterService<IAnalyticsService>(analytics);

        var remote = new RemoteConfigService(new RemoteConfigOptions
        {
            Address = Address(options.RemoteConfigUrl, engine, ServiceOptions.RemoteConfigUrlKey, "remote configuration"),
            DocumentPath = EngineServices.BundledRemoteConfigPath(engine),
            FetchTimeout = options.RemoteConfigTimeout,
            IsOffline = () => engine.App.InternetReachability == App.NetworkReachability.NotReachable,
        }, clock);
        owned.Add(remote);
        engine.RegisterService<IRemoteConfigService>(remote);

        engine.RegisterService<IAttributionService>(new JsonLinesAttributionService(engine.App.DataPath, clock));
        engine.RegisterService<ILocalNotificationService>(NotificationScheduler.InDataFolder(engine.App.DataPath, clock, engine.Writes));

        var store = options.StorePageUrl ?? Setting(engine, ServiceOptions.StorePageUrlKey);
        if (store is not null && WebAddress(store) is null)
        {
            Log.Warning("[StoreReview] the store page address is not a web address; the review flow will open nothing");
            store = null;
        }
        engine.RegisterService<IStoreReviewService>(new StoreReviewService(engine.App, engine.MainThread, store));

        // The house ad network stands in for the mediation and app-open services; offline, its loads fail.
        var ads = new Ads.SimulatedAdNetwork(options.Ads,
            () => engine.App.InternetReachability == App.NetworkReachability.NotReachable);
        owned.Add(ads);
        engine.RegisterService<Ads.IMediationService>(ads);
        engine.RegisterService<Ads.IAppOpenAdService>(ads);

        return new Owned(owned);
    }

    private static Uri? Address(string? given, Engine engine, string settingKey, string what)
    {
        var text = string.IsNullOrWhiteSpace(given) ? Setting(engine, settingKey) : given.Trim();
        if (text is null) return null;
        if (WebAddress(text) is { } uri) return uri;
        Log.Warning($"[Services] the {what} address is not an http or https address; it is not used");
        return null;
    }

    private static Uri? WebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !text.Any(char.IsControl)
            ? uri : null;

    private static string? Setting(Engine engine, string key)
    {
        var value = engine.Settings.GetString(key, "").Trim();
        return value.Length == 0 ? null : value;
    }

    private sealed class Owned(List<IDisposable> items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var item in items) item.Dispose();
            items.Clear();
        }
    }
}
