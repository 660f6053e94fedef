/*
 * Plays the end of a level against a headless game and checks which reminders end up in the
 * scheduler, what they say and when they fire. Start wires a hand-set clock and a scheduler into
 * the host, boots the game and makes level 7 current; tests then call the static
 * NotificationManager.SetupLocalPush or SetupPushNotify and read the pending list, the statuses
 * and the captured log. Reminders outlive a host through the scheduler's file in the data folder,
 * so the restart tests call Start again on the restarted host with the same clock.
 */
using Rubout.Data;
using Rubout.Platform.Hosting;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;
using Rubout.Platform.Services;
using Rubout.Services;

namespace Rubout.Tests.Services;

/// <summary>
/// Classes with this collection name do not run in parallel with each other. NotificationManager is
/// reached through static members, which two hosts at once would share.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class NotificationTests
{
    // 21:30 on a Tuesday: the reminders count from the day, not from the hour.
    private static readonly DateTimeOffset Evening = new(2030, 3, 12, 21, 30, 0, TimeSpan.Zero);

    /// <summary>The scene's data and reminder managers with the level just passed being level 7 (current stage index 7).</summary>
    private static NotificationScheduler Start(HeadlessHost host, ManualClock clock, string? schedulerFile = null)
    {
        // Clock and scheduler are registered before the game starts, so whatever asks for them
        // during start-up gets the test's own.
        host.Engine.RegisterService<TimeProvider>(clock);
        var scheduler = new NotificationScheduler(schedulerFile ?? Path.Combine(host.DataPath, NotificationScheduler.FileName), clock);
        host.Engine.RegisterService<ILocalNotificationService>(scheduler);
        var game = GameFixture.Start(host);
        new GameObject("NotificationManager").AddComponent<NotificationManager>();
        // The stage list read below comes with the game's data, so frames are stepped until that
        // data is announced. If ten frames do not bring it, the test fails here and not in a later
        // assert.
        Assert.True(host.StepUntil(() => game.LoadedCount > 0, maxFrames: 10));
        var stage = game.Data.StagesAsset!.StageStatus(7)!;
        stage.isUnlocked = true;
        game.Data.CurrentStage = stage;
        return scheduler;
    }

    [Fact]
    public void Finishing_a_level_sets_three_reminders_at_eight_one_three_and_seven_days_later()
    {
        using var host = new HeadlessHost();
        var scheduler = Start(host, new ManualClock(Evening));

        NotificationManager.SetupLocalPush();

        var pending = scheduler.Pending;
        Assert.Equal([10001, 10002, 10003], pending.Select(p => p.Id));
        // The hour is fixed at 8:00 and the days count from the 12th: 12 + 1, 12 + 3 and 12 + 7.
        // The first reminder is therefore 10.5 hours away and not 24.
        Assert.Equal(
            [new DateTime(2030, 3, 13, 8, 0, 0), new DateTime(2030, 3, 15, 8, 0, 0), new DateTime(2030, 3, 19, 8, 0, 0)],
            pending.Select(p => p.Notification.FireTime));
        Assert.All(pending, p =>
        {
            Assert.Equal("LocalPush", p.ChannelId);
            Assert.Equal("Rubout Riddles", p.Notification.Title);
            Assert.Equal(("icon_0", "icon_1"), (p.Notification.SmallIcon, p.Notification.LargeIcon));
            // The text is one of three, so each of them is accepted. The 7 comes from the stage
            // that Start made current and is checked when that text happens to be drawn.
            Assert.Contains(p.Notification.Text, new[]
            {
                "Yesterday, you pass level 7, let's make new goals!",
                "Great mind-challenging are waiting for you \U0001F970",
                "We just update more level, let's explore \u2764",
            });
        });
        Assert.Equal(3, host.LogCapture.Lines(LogLevel.Warning).Count(l => l.StartsWith("[Notify] SendWithExplicitID 1000")));
        Assert.True(host.LogCapture.Contains("[Notify] SendWithExplicitID 10001: "));
        Assert.True(host.LogCapture.Contains(" 2030-03-13 08:00"));
    }

    [Fact]
    public void A_second_finished_level_moves_the_reminders_and_a_restart_cancels_them()
    {
        using var host = new HeadlessHost();
        var clock = new ManualClock(Evening);
        var scheduler = Start(host, clock);
        NotificationManager.SetupLocalPush();
        clock.Advance(TimeSpan.FromHours(9.5)); // 07:00 next day, an hour before 10001 would fire

        NotificationManager.SetupLocalPush();

        Assert.Equal(3, scheduler.Pending.Count);
        // It is now the 13th, so one day later is the 14th; the reminder that was an hour away has
        // moved.
        Assert.Equal(new DateTime(2030, 3, 14, 8, 0, 0), scheduler.Pending[0].Notification.FireTime);
        // The second call finds the ids still scheduled and updates them, so the number of sends
        // stays at the three of the first call.
        Assert.Equal(3, host.LogCapture.Lines(LogLevel.Info).Count(l => l.StartsWith("[Notify] UpdateScheduled 1000")));
        Assert.Equal(3, host.LogCapture.Count("[Notify] SendWithExplicitID"));

        using var next = host.Restart();
        // Start calls no setup method and the clock still stands before the first fire time, so an
        // empty list means that start-up itself cancelled the reminders.
        var restarted = Start(next, clock);
        Assert.Empty(restarted.Pending);
        Assert.Equal(NotificationStatus.NotScheduled, restarted.GetStatus(10001));
    }

    [Fact]
    public void A_reminder_that_fired_while_the_game_was_closed_is_shown_at_the_next_start_and_not_set_again_in_that_run()
    {
        using var host = new HeadlessHost();
        var clock = new ManualClock(Evening);
        Start(host, clock);
        NotificationManager.SetupLocalPush();
        clock.Advance(TimeSpan.FromDays(2)); // 10001 fired on the 13th

        using var next = host.Restart();
        var scheduler = Start(next, clock);
        // The clock stands at 21:30 on the 14th, between 10001 (13th) and 10002 (15th), so one of
        // the three has fired. Its status survives the start-up that cancels the other two.
        Assert.Equal(NotificationStatus.Delivered, scheduler.GetStatus(10001));
        Assert.True(next.LogCapture.Contains("[Notify] Delivered 10001: "));
        Assert.Equal(0, next.LogCapture.Count("[Notify] Delivered 10002"));

        NotificationManager.SetupLocalPush();

        // A delivered id is not scheduled again; its status is logged and the setup goes on with
        // the other two.
        Assert.Contains("[Notify] Status of 10001: Delivered", next.LogCapture.Lines(LogLevel.Warning));
        Assert.Equal([10002, 10003], scheduler.Pending.Select(p => p.Id));

        using var third = next.Restart(); // shown once: the run after knows it no more
        Assert.Equal(NotificationStatus.NotScheduled, Start(third, clock).GetStatus(10001));
    }

    [Fact]
    public void An_unavailable_service_schedules_nothing_and_says_so_for_each_reminder()
    {
        using var host = new HeadlessHost();
        // An ordinary file stands where the scheduler needs a folder, so its own file cannot be
        // created below it.
        var blocker = Path.Combine(host.DataPath, "blocker");
        File.WriteAllText(blocker, "");
        var scheduler = Start(host, new ManualClock(Evening), schedulerFile: Path.Combine(blocker, "notifications.json"));

        NotificationManager.SetupLocalPush();

        // Compared whole and in order: one line per id and no other [Notify] warning, so no send
        // was logged either.
        Assert.Equal(
            ["[Notify] Status of 10001: Unavailable", "[Notify] Status of 10002: Unavailable", "[Notify] Status of 10003: Unavailable"],
            host.LogCapture.Lines(LogLevel.Warning).Where(l => l.StartsWith("[Notify]")));
        Assert.Empty(scheduler.Pending);
    }

    /// <summary>
    /// The rows go from text that is no JSON, over a root of the wrong kind, to single bad entries:
    /// an id that is null, missing or a string, and a fire time that is unreadable or missing. One
    /// bad entry is enough to count as damage.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("""{"channels": [{"id": null}]}""")]
    [InlineData("""{"channels": [{"name": "no id"}]}""")]
    [InlineData("""{"scheduled": [{"id": "10001", "fireTime": "2030-03-13T08:00:00"}]}""")]
    [InlineData("""{"scheduled": [{"id": 10001, "fireTime": "tomorrow"}]}""")]
    [InlineData("""{"scheduled": [{"id": 10001}]}""")]
    public void A_damaged_reminder_file_is_set_aside_with_a_warning_and_reminders_still_work(string content)
    {
        using var host = new HeadlessHost();
        File.WriteAllText(Path.Combine(host.DataPath, NotificationScheduler.FileName), content);
        var scheduler = Start(host, new ManualClock(Evening));

        NotificationManager.SetupLocalPush();

        Assert.Single(host.LogCapture.Lines(LogLevel.Warning), l => l.StartsWith("[Notifications] ") && l.Contains("is damaged"));
        Assert.Equal([10001, 10002, 10003], scheduler.Pending.Select(p => p.Id));
    }

    [Fact]
    public void Every_text_turns_up_over_many_reminders()
    {
        using var host = new HeadlessHost();
        var scheduler = Start(host, new ManualClock(Evening));
        var texts = new HashSet<string>();

        for (int i = 0; i < 60; i++)
        {
            // The ids go round 10001, 10002, 10003, so from the fourth turn on a call replaces a
            // reminder that is still pending. Single would throw if the old one stayed beside the
            // new one.
            NotificationManager.SetupPushNotify(10001 + i % 3, 1, 8);
            texts.Add(scheduler.Pending.Single(p => p.Id == 10001 + i % 3).Notification.Text);
        }

        // If the texts are drawn evenly and independently, 60 draws miss one of them with a chance
        // of about 3 * (2/3)^60, below one in a billion.
        Assert.Equal(3, texts.Count);
    }

    [Fact]
    public void The_channel_is_the_one_reminders_expect()
    {
        using var host = new HeadlessHost();
        Start(host, new ManualClock(Evening));

        Assert.Equal(new NotificationChannel
        {
            Id = "LocalPush",
            Name = "Default Channel",
            Description = "Generic notifications",
            Importance = NotificationImportance.Default,
            EnableVibration = true,
            LockScreenVisibility = LockScreenVisibility.Private,
        }, NotificationManager.NotificationChannel);
        // No reminder has been set here: the channel reaches the file during start-up.
        Assert.Contains("\"LocalPush\"", File.ReadAllText(Path.Combine(host.DataPath, "notifications.json")));
    }
}
