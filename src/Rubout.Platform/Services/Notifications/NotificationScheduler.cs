/*
 * Keeps reminders in memory, mirrors them to a JSON file and works out their state by comparing
 * fire times with the clock; no timer runs here. Initialize must come first: it loads the file,
 * moves reminders already due into the delivered set and opens the other operations. Each change
 * then edits the dictionaries and calls Save, which hands a snapshot to WriteBehind. The outcome
 * of a write comes back through _storeBroken, which GetStatus consults. The collections have no
 * lock, so calls must not overlap on several threads.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rubout.Platform.Logging;
using Rubout.Platform.Settings;

namespace Rubout.Platform.Services;

/// <summary>
/// The desktop's reminder scheduler: channels and scheduled reminders are kept in
/// "notifications.json" in the data folder. The desktop has no tray to show a reminder while
/// the game is closed, so a reminder whose time passed counts as delivered: the ones that
/// passed while the game was closed are handed over when the service starts (the game shows
/// them), keep the delivered status for that run and are then forgotten.
/// </summary>
public sealed class NotificationScheduler : ILocalNotificationService
{
    public const string FileName = "notifications.json";

    private readonly TimeProvider _clock;
    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    private readonly SortedDictionary<int, ScheduledNotification> _scheduled = [];
    /// <summary>
    /// Ids found due at start-up. They are not saved, so the delivered status they give lasts for
    /// this run at most.
    /// </summary>
    private readonly HashSet<int> _delivered = [];
    private List<ScheduledNotification> _deliveredWhileClosed = [];
    private readonly WriteBehind _writes;
    private bool _initialized;
    // Set and cleared by the writes' reports, which may come from the writing thread.
    private volatile bool _storeBroken;

    /// <param name="writes">How the file reaches the disk; by default at once.</param>
    public NotificationScheduler(string filePath, TimeProvider? clock = null, WriteBehind? writes = null)
    {
        FilePath = filePath;
        _clock = clock ?? TimeProvider.System;
        _writes = writes ?? WriteBehind.Immediate;
    }

    public static NotificationScheduler InDataFolder(string dataPath, TimeProvider? clock = null, WriteBehind? writes = null) =>
        new(Path.Combine(dataPath, FileName), clock, writes);

    public string FilePath { get; }

    public IReadOnlyList<ScheduledNotification> DeliveredWhileClosed => _deliveredWhileClosed;

    public IReadOnlyList<ScheduledNotification> Pending
    {
        get
        {
            var now = Now;
            return _scheduled.Values.Where(s => s.Notification.FireTime > now).ToArray();
        }
    }

    /// <summary>
    /// Local time with no zone attached. DateTime comparison ignores Kind, so a FireTime given in
    /// UTC would be off by the zone's offset.
    /// </summary>
    private DateTime Now => _clock.GetLocalNow().DateTime;

    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        Load();
        // One reading of the clock decides every reminder. The test is inclusive: a reminder for
        // 09:00:00 is handed over when the game starts at exactly 09:00:00, whereas Pending needs
        // a strictly later time, so none falls between the two.
        var now = Now;
        _deliveredWhileClosed = _scheduled.Values.Where(s => s.Notification.FireTime <= now).ToList();
        foreach (var passed in _deliveredWhileClosed)
        {
            _scheduled.Remove(passed.Id);
            _delivered.Add(passed.Id);
        }
        // Writes the file without the handed-over reminders; otherwise the next start would
        // deliver them again.
        if (_deliveredWhileClosed.Count > 0) Save();
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        if (!RequireInitialized("register a channel")) return;
        _channels[channel.Id] = channel;
        Save();
    }

    public void CancelAllScheduled()
    {
        if (!RequireInitialized("cancel")) return;
        var now = Now;
        // The copy lets entries be removed during the loop. Reminders already due stay, so their
        // status remains Delivered instead of falling back to NotScheduled.
        foreach (var s in _scheduled.Values.ToArray())
        {
            if (s.Notification.FireTime > now) _scheduled.Remove(s.Id);
        }
        Save();
    }

    public NotificationStatus GetStatus(int id)
    {
        // A failed write makes every id unavailable, even one held in memory, until a later write
        // succeeds.
        if (!_initialized || _storeBroken) return NotificationStatus.Unavailable;
        // A reminder that falls due during the run stays in _scheduled and changes status by the
        // clock alone; _delivered covers those removed at start-up.
        if (_scheduled.TryGetValue(id, out var s))
            return s.Notification.FireTime > Now ? NotificationStatus.Scheduled : NotificationStatus.Delivered;
        return _delivered.Contains(id) ? NotificationStatus.Delivered : NotificationStatus.NotScheduled;
    }

    public void SendWithExplicitId(LocalNotification notification, string channelId, int id) =>
        Schedule(notification, channelId, id, "send");

    public void UpdateScheduled(int id, LocalNotification notification, string channelId) =>
        Schedule(notification, channelId, id, "update");

    private void Schedule(LocalNotification notification, string channelId, int id, string what)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (!RequireInitialized(what)) return;
        // Channels loaded from the file count too, so one registered in an earlier run is enough.
        if (!_channels.ContainsKey(channelId))
        {
            Log.Warning($"[Notifications] cannot {what} {id}: no channel '{channelId}' is registered");
            return;
        }
        // Without this, a reused id that is later cancelled would read Delivered from its earlier
        // firing instead of NotScheduled.
        _delivered.Remove(id);
        _scheduled[id] = new ScheduledNotification(id, channelId, notification);
        Save();
    }

    private bool RequireInitialized(string what)
    {
        if (_initialized) return true;
        Log.Warning($"[Notifications] cannot {what} before the service is initialised");
        return false;
    }

    // ---- the file ----------------------------------------------------------------------

    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss";

    private void Load()
    {
        // Lets a write still queued for this path finish, so the text read below is not out of
        // date.
        _writes.Flush(FilePath);
        if (!File.Exists(FilePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                ?? throw new FormatException("the top level is not an object");
            if (root["channels"] is JsonArray channels)
            {
                foreach (var c in channels.OfType<JsonObject>())
                {
                    var channel = c.Deserialize<NotificationChannel>(JsonOptions);
                    if (channel is not null) _channels[channel.Id] = channel;
                }
            }
            if (root["scheduled"] is JsonArray scheduled)
            {
                foreach (var item in scheduled.OfType<JsonObject>())
                {
                    // The id and fireTime are required: if either is missing, the null dereference
                    // is caught below and the whole file is refused. The other fields fall back to
                    // an empty string or null.
                    var id = item["id"]!.GetValue<int>();
                    // The format holds whole seconds, so 18:30:05.750 comes back as 18:30:05 after
                    // a restart.
                    var fire = DateTime.ParseExact(item["fireTime"]!.GetValue<string>(), TimeFormat, CultureInfo.InvariantCulture);
                    _scheduled[id] = new ScheduledNotification(id, item["channel"]?.GetValue<string>() ?? "", new LocalNotification
                    {
                        Title = item["title"]?.GetValue<string>() ?? "",
                        Text = item["text"]?.GetValue<string>() ?? "",
                        SmallIcon = item["smallIcon"]?.GetValue<string>(),
                        LargeIcon = item["largeIcon"]?.GetValue<string>(),
                        FireTime = fire,
                    });
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or NullReferenceException
                                   or ArgumentException or IOException or UnauthorizedAccessException)
        {
            // The failure may come halfway through, so both lists are emptied rather than left
            // partly loaded. The file itself stays as it is until the next Save.
            _channels.Clear();
            _scheduled.Clear();
            Log.Warning($"[Notifications] {FilePath} is damaged ({e.Message}); starting with no reminders");
        }
    }

    // The file's text is made on the writer's thread from a copy of the two lists (a win schedules
    // three reminders in one frame); the channels and reminders themselves are not changed once made.
    private void Save()
    {
        var channels = _channels.Values.ToArray();
        var scheduled = _scheduled.Values.ToArray();
        // Success clears the flag, so the warning appears once per run of failures, and again if
        // writing breaks after recovering.
        _writes.Write(FilePath, () => Encode(channels, scheduled),
            () => _storeBroken = false,
            e =>
            {
                if (!_storeBroken) Log.Warning($"[Notifications] cannot write {FilePath} ({e.Message}); reminders are unavailable");
                _storeBroken = true;
            });
    }

    private static byte[] Encode(NotificationChannel[] channels, ScheduledNotification[] scheduled)
    {
        var root = new JsonObject
        {
            ["channels"] = new JsonArray(channels.Select(c => JsonSerializer.SerializeToNode(c, JsonOptions)).ToArray()),
            ["scheduled"] = new JsonArray(scheduled.Select(s => (JsonNode)new JsonObject
            {
                ["id"] = s.Id,
                ["channel"] = s.ChannelId,
                ["title"] = s.Notification.Title,
                ["text"] = s.Notification.Text,
                ["smallIcon"] = s.Notification.SmallIcon,
                ["largeIcon"] = s.Notification.LargeIcon,
                ["fireTime"] = s.Notification.FireTime.ToString(TimeFormat, CultureInfo.InvariantCulture),
            }).ToArray()),
        };
        return System.Text.Encoding.UTF8.GetBytes(root.ToJsonString(WriteOptions));
    }

    /// <summary>
    /// Load and Encode must share these options: property matching is case-sensitive by default, so
    /// the camelCase names written are found only under the same policy.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOptions = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };
    // Kept: fresh options on every save would build the serializer's caches again (a win schedules three reminders).
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };
}
