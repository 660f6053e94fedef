namespace Rubout.Platform.Services;

/// <summary>Where a notification stands, with the codes the notification service reports.</summary>
public enum NotificationStatus { Unavailable = -1, NotScheduled = 0, Scheduled = 1, Delivered = 2 }

public enum NotificationImportance { None = 0, Low = 2, Default = 3, High = 4 }

public enum LockScreenVisibility { Secret = -1, Private = 0, Public = 1 }

/// <summary>A channel notifications are sent on, with how they present themselves.</summary>
public sealed record NotificationChannel
{
    public required string Id { get; init; }
    public string Name { get; init; } = "";
    public string Description { get; init; } = "";
    public NotificationImportance Importance { get; init; } = NotificationImportance.Default;
    public bool EnableVibration { get; init; }
    public bool CanBypassDnd { get; init; }
    public bool CanShowBadge { get; init; }
    public bool EnableLights { get; init; }
    public long[]? VibrationPattern { get; init; }
    public LockScreenVisibility LockScreenVisibility { get; init; } = LockScreenVisibility.Private;
}

/// <summary>One reminder: what it says and when it fires (local wall-clock time).</summary>
public sealed record LocalNotification
{
    public string Title { get; init; } = "";
    public string Text { get; init; } = "";
    public string? SmallIcon { get; init; }
    public string? LargeIcon { get; init; }
    public DateTime FireTime { get; init; }
}

public sealed record ScheduledNotification(int Id, string ChannelId, LocalNotification Notification);

/// <summary>
/// Schedules reminders that fire while the game may be closed. Ids are chosen by the game;
/// sending with an id that is already scheduled replaces it.
/// </summary>
public interface ILocalNotificationService
{
    /// <summary>Starts the service; before this every status reads unavailable.</summary>
    void Initialize();

    void RegisterChannel(NotificationChannel channel);

    /// <summary>Cancels every reminder that has not fired yet.</summary>
    void CancelAllScheduled();

    NotificationStatus GetStatus(int id);

    void SendWithExplicitId(LocalNotification notification, string channelId, int id);

    void UpdateScheduled(int id, LocalNotification notification, string channelId);

    /// <summary>Reminders that fired since the game last ran, found when the service started.</summary>
    IReadOnlyList<ScheduledNotification> DeliveredWhileClosed { get; }

    /// <summary>Reminders that have not fired yet, by id.</summary>
    IReadOnlyList<ScheduledNotification> Pending { get; }
}
