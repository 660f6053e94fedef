/*
 * Puts local reminders on the device through the platform's notification service and picks their
 * wording from static lists. On its first frame the component starts the service, registers one
 * channel, drops pending reminders and fills the lists. SetupLocalPush then goes through
 * SetupPushNotify once per reminder id, which picks a text, fills in the level, works out the time
 * and sends or moves the reminder. These methods are static and need no instance, but Initialize
 * belongs before them because each reminder names the channel registered there. Exceptions in both
 * are caught and logged, so they do not reach the caller.
 */
using System.Globalization;
using Rubout.Data;
using Rubout.Platform;
using Rubout.Platform.App;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;
using Rubout.Platform.Services;

namespace Rubout.Services;

/// <summary>
/// Schedules the reminders. Every launch cancels what was scheduled; every finished level sets
/// the three reminders again for 08:00 one, three and seven days later, so they always count
/// from the last finished level.
/// </summary>
public class NotificationManager : Component
{
    public const string ChannelId = "LocalPush";

    public bool dontDestroyOnLoad = true;

    public static NotificationManager? instance;
    public static List<string>? normalCotent;
    public static List<string>? dailyrewardCotent;
    public static NotificationChannel? NotificationChannel;

    /// <summary>
    /// Registers one callback that empties the four static fields. After it has run, the null lists
    /// are filled again by the next BuildContents call.
    /// </summary>
    static NotificationManager() => StaticState.Register(() =>
    {
        instance = null;
        normalCotent = null;
        dailyrewardCotent = null;
        NotificationChannel = null;
    });

    protected override void OnCreated()
    {
        try
        {
            // The first component created keeps the slot; a later one leaves it alone.
            instance ??= this;
        }
        catch (Exception e)
        {
            Log.Error("[Notify] " + e.Message);
        }
    }

    protected override void OnFirstFrame()
    {
        Initialize();
        BuildContents();
    }

    protected override void OnDestroyed()
    {
        // Only the component that holds the slot may empty it, so destroying a second one does not
        // unset the first.
        if (instance == this) instance = null;
    }

    /// <summary>Starts the service, registers the channel and cancels every scheduled reminder.</summary>
    public static void Initialize()
    {
        try
        {
            var service = Engine.Current.Notifications();
            service.Initialize();
            // Logs what was delivered while the game was closed.
            foreach (var passed in service.DeliveredWhileClosed)
                Log.Info("[Notify] Delivered " + passed.Id + ": " + passed.Notification.Text + " " + Format(passed.Notification.FireTime));
            NotificationChannel = new NotificationChannel
            {
                Id = ChannelId,
                Name = "Default Channel",
                Description = "Generic notifications",
                Importance = NotificationImportance.Default,
                EnableVibration = true,
                CanBypassDnd = false,
                CanShowBadge = false,
                EnableLights = false,
                VibrationPattern = null,
                LockScreenVisibility = LockScreenVisibility.Private,
            };
            // The id must stay the ChannelId constant, since SetupPushNotify sends and updates
            // under that same id.
            service.RegisterChannel(NotificationChannel);
            service.CancelAllScheduled();
        }
        catch (Exception e)
        {
            Log.Error("[Notify] Initialize: " + e.Message);
        }
    }

    /// <summary>Schedules the reminders for one, three and seven days later at 08:00.</summary>
    public static void SetupLocalPush()
    {
        SetupPushNotify(Mobile_Notification.D1_Push_Id, 1, 8);
        SetupPushNotify(Mobile_Notification.D3_Push_Id, 3, 8);
        SetupPushNotify(Mobile_Notification.D7_Push_Id, 7, 8);
    }

    /// <summary>Schedules one reminder, or moves it when it is already scheduled.</summary>
    public static void SetupPushNotify(int notificationId, int days, int hours, int minutes = 0)
    {
        // Each reminder has its own try, so a failure here, such as a missing current stage, costs
        // this reminder only and the next id is still tried.
        try
        {
            // Needed here as well as on the first frame, because a static call can come before any
            // component has filled the lists.
            BuildContents();
            var contents = notificationId == Mobile_Notification.Daily_Push_Id ? dailyrewardCotent! : normalCotent!;
            // Next excludes its upper bound, so three texts give an index from 0 to 2. Each id
            // draws separately, and two reminders may carry the same text.
            var entry = contents[Random.Shared.Next(contents.Count)];
            // The current stage is already the next one after a win, so its index is the level just passed.
            var index = DataManager.Instance.CurrentStage!.index;
            // Only content_1 holds {0}; the other texts pass through Replace unchanged.
            var text = entry.Replace("{0}", index.ToString(CultureInfo.InvariantCulture));

            var engine = Engine.Current;
            // Date cuts the time of day before the offsets are added. A level finished on Monday
            // at 21:40 with days 1 and hours 8 gives Tuesday 08:00 local time, not Wednesday
            // 05:40.
            var fireTime = engine.WallClock().GetLocalNow().Date.AddDays(days).AddHours(hours).AddMinutes(minutes);
            var notification = new LocalNotification
            {
                Title = Application.ProductName,
                Text = text,
                SmallIcon = "icon_0",
                LargeIcon = "icon_1",
                FireTime = fireTime,
            };

            var service = engine.Notifications();
            var status = service.GetStatus(notificationId);
            // The id decides between a new reminder and an update, so finishing several levels in
            // a row moves the same three reminders instead of piling up more.
            switch (status)
            {
                case NotificationStatus.NotScheduled:
                    service.SendWithExplicitId(notification, ChannelId, notificationId);
                    Log.Warning("[Notify] SendWithExplicitID " + notificationId + ": " + text + " " + Format(fireTime));
                    break;
                case NotificationStatus.Scheduled:
                    service.UpdateScheduled(notificationId, notification, ChannelId);
                    Log.Info("[Notify] UpdateScheduled " + notificationId + ": " + text + " " + Format(fireTime));
                    break;
                default:
                    Log.Warning("[Notify] Status of " + notificationId + ": " + status);
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Error("[Notify] SetupPushNotify " + notificationId + ": " + e.Message);
        }
    }

    private static void BuildContents()
    {
        // Fills a list only while it is null, so repeated calls cost nothing and keep the existing
        // lists.
        normalCotent ??= [Mobile_Notification.content_1, Mobile_Notification.content_2, Mobile_Notification.content_3];
        dailyrewardCotent ??= [Mobile_Notification.content_1, Mobile_Notification.content_3];
    }

    private static string Format(DateTime time) => time.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
}
