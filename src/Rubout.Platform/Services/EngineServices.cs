namespace Rubout.Platform.Services;

/// <summary>
/// How the game finds its outside services: the one registered with the engine, or else a
/// default made on first use and registered, so a run without the desktop's wiring (a test
/// host) still writes its events to the data folder and reads the bundled remote document.
/// </summary>
public static class EngineServices
{
    public const string RemoteConfigFileName = "remote_config.json";

    public static IAnalyticsService Analytics(this Engine engine) =>
        engine.GetService<IAnalyticsService>() ?? Add<IAnalyticsService>(engine, new JsonLinesAnalyticsService(engine.App.DataPath, engine.WallClock()));

    public static IRemoteConfigService RemoteConfig(this Engine engine) =>
        engine.GetService<IRemoteConfigService>() ?? Add<IRemoteConfigService>(engine,
            new RemoteConfigService(new RemoteConfigOptions { DocumentPath = BundledRemoteConfigPath(engine) }, engine.WallClock()));

    public static IAttributionService Attribution(this Engine engine) =>
        engine.GetService<IAttributionService>() ?? Add<IAttributionService>(engine, new JsonLinesAttributionService(engine.App.DataPath, engine.WallClock()));

    public static ILocalNotificationService Notifications(this Engine engine) =>
        engine.GetService<ILocalNotificationService>() ?? Add<ILocalNotificationService>(engine,
            NotificationScheduler.InDataFolder(engine.App.DataPath, engine.WallClock(), engine.Writes));

    public static IStoreReviewService StoreReview(this Engine engine) =>
        engine.GetService<IStoreReviewService>() ?? Add<IStoreReviewService>(engine, new StoreReviewService(engine.App, engine.MainThread, null));

    /// <summary>The wall clock (dates of reminders, event times); tests register their own <see cref="TimeProvider"/>.</summary>
    public static TimeProvider WallClock(this Engine engine) => engine.GetService<TimeProvider>() ?? TimeProvider.System;

    public static string BundledRemoteConfigPath(Engine engine) => Path.Combine(engine.ContentPath, RemoteConfigFileName);

    private static T Add<T>(Engine engine, T service) where T : class
    {
        engine.RegisterService(service);
        return service;
    }
}
