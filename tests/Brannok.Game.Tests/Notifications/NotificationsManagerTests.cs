/*
 * Checks when NotificationsManager schedules its reminders, which texts they take and what is kept
 * between starts. Start adds the objects the manager depends on, then StartReminders calls
 * BeginReminders, which sets the fake clock and makes the service and manager, and RunScheduling,
 * which runs enough frames for the whole series. The tests then read the service's Scheduled list,
 * the stored preferences or the file in the data folder. A test that needs to look in between
 * calls BeginReminders and RunScheduling itself.
 */
using Brannok.Core.Localisation;
using Brannok.Engine;
using Brannok.Game.Flow;
using Brannok.Game.Tests.Support;
using Brannok.PlayerData;
using Brannok.Services.Analytics;
using Brannok.Services.Notifications;

namespace Brannok.Game.Tests.Notifications;

public sealed class NotificationsManagerTests
{
    /// <summary>
    /// Eight hours after noon is 20:00, still within the allowed hours, so the first reminder falls
    /// on the day of the start.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 3, 10, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The due time counts from midnight of the start day, so "1.10:30" is 10:30 on the next day.
    /// 23:30 plus eight hours is 07:30, which moves to 10:30 with its minutes kept. 12:59 gives
    /// 20:59 and stays, but 13:00 gives 21:00 and moves to 10:00 the next day.
    /// </summary>
    [Theory]
    [InlineData("23:30", "1.10:30")]
    [InlineData("14:00", "1.10:00")]
    [InlineData("01:15", "0.10:15")]
    [InlineData("10:00", "0.18:00")]
    [InlineData("12:59", "0.20:59")]
    [InlineData("13:00", "1.10:00")]
    [InlineData("00:00", "0.10:00")]
    public void The_first_reminder_waits_eight_hours_and_never_comes_at_night(string start, string due)
    {
        var day = new DateTime(2026, 3, 10);

        var time = NotificationsManager.FirstReminderTime(day + TimeSpan.Parse(start, System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(day + TimeSpan.Parse(due, System.Globalization.CultureInfo.InvariantCulture), time);
    }

    [Fact]
    public void A_start_schedules_ten_reminders_over_forty_days_with_rotating_texts_and_the_newest_level()
    {
        using var world = new GameWorld();
        world.SetPref(PrefsKeys.LastOpenedLevel, 9);
        var service = Start(world, Noon);

        var scheduled = service.Scheduled;
        // An Id is also the number of days from the start to the reminder, except that the first
        // comes after eight hours.
        Assert.Equal([1, 2, 4, 7, 10, 14, 18, 23, 30, 40], scheduled.Select(n => n.Id));
        // Scheduling runs some time after the start, so the seconds are cut off before comparing.
        Assert.Equal(new DateTime(2026, 3, 10, 20, 0, 0), ToMinute(scheduled[0].DeliveryTime));
        Assert.All(scheduled.Skip(1), n => Assert.Equal(new DateTime(2026, 3, 10, 12, 0, 0).AddDays(n.Id), ToMinute(n.DeliveryTime)));
        var english = new IniReader(StringsLoader.ReadStringsFile("en")!);
        // With nothing stored in "Notif" the rotation starts at its first text, so here each
        // reminder has the text of its own day. XXX stands for the level.
        Assert.All(scheduled, n => Assert.Equal(english.GetValue("NOTIFICATION_DAY_" + n.Id).Replace("XXX", "9", StringComparison.Ordinal), n.Body));
        Assert.StartsWith("Level 9 ", scheduled[0].Body, StringComparison.Ordinal);
        Assert.All(scheduled, n => Assert.Equal(("Brannok is waiting!", "icon_common", "icon_1"), (n.Title, n.LargeIcon, n.SmallIcon)));
        // Six of the ten texts rotate, and the index is stored after the last one taken.
        Assert.Equal(6, world.GetPref(PrefsKeys.Notif));
    }

    /// <summary>The stored "Notif" at the start and the days whose texts the first six reminders take.</summary>
    [Theory]
    [InlineData(3, new[] { 7, 10, 14, 1, 2, 4 })]
    [InlineData(6, new[] { 1, 2, 4, 7, 10, 14 })]
    [InlineData(11, new[] { 1, 2, 4, 7, 10, 14 })]
    [InlineData(-2, new[] { 1, 2, 4, 7, 10, 14 })]
    public void The_rotation_of_the_first_texts_goes_on_from_the_stored_index(int stored, int[] textDays)
    {
        using var world = new GameWorld();
        // The rotating days are 1, 2, 4, 7, 10 and 14, at indexes 0 to 5. A stored 3 starts at day
        // 7, runs to 14 and wraps to 1. The values 6, 11 and -2 lie outside that range and start
        // again at day 1; 11 isn't reduced modulo 6, which would begin at day 14.
        world.SetPref(PrefsKeys.Notif, stored);
        var service = Start(world, Noon);

        var english = new IniReader(StringsLoader.ReadStringsFile("en")!);
        // The last four days keep their own texts whatever the index. No level is stored here, so
        // XXX becomes 1.
        var expected = textDays.Concat([18, 23, 30, 40]).Select(d => english.GetValue("NOTIFICATION_DAY_" + d).Replace("XXX", "1", StringComparison.Ordinal));
        Assert.Equal(expected, service.Scheduled.Select(n => n.Body));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void The_game_schedules_the_series_for_a_new_and_a_returning_player(int lastOpenedLevel)
    {
        using var world = new GameWorld();
        world.SetPref(PrefsKeys.LastOpenedLevel, lastOpenedLevel);
        GameScenes.Launch(world.Runtime, new GameSetup());

        // A time divided by FrameStep is a number of frames; this runs the launched game three
        // seconds past the start delay.
        world.Runtime.RunFrames((int)((NotificationsManager.StartDelay + 3) / world.Clock.FrameStep));

        var scheduled = world.InRuntime(() => EngineObject.FindObjectsOfType<LocalNotificationService>().Single().Scheduled);
        Assert.Equal(10, scheduled.Count);
        Assert.NotNull(world.InRuntime(() => PushService.Instance));
    }

    [Fact]
    public void In_test_mode_the_later_reminders_come_after_minutes()
    {
        using var world = new GameWorld();
        var service = Start(world, Noon, testMode: true);

        // In test mode the Id counts minutes instead of days, so reminder 40 comes at 12:40.
        Assert.All(service.Scheduled.Skip(1), n => Assert.Equal(new DateTime(2026, 3, 10, 12, 0, 0).AddMinutes(n.Id), ToMinute(n.DeliveryTime)));
    }

    [Fact]
    public void The_next_start_replaces_the_whole_series_and_the_schedule_is_kept_in_the_data_folder()
    {
        using var world = new GameWorld();
        var first = Start(world, Noon);
        var path = Path.Combine(world.DataDirectory, LocalNotificationService.FileName);
        // The last digit of the seconds is left open because the reminder is timed from the moment
        // it is scheduled, shortly after noon.
        Assert.Contains("2026-04-19T12:00:0", File.ReadAllText(path), StringComparison.Ordinal);
        // Ends the first session's service; its file stays for the next one to read.
        world.InRuntime(() => EngineObject.Destroy(first.GameObject));

        // Not Start: the store and strings already exist, and StartReminders expects an empty
        // schedule, whereas this service has just read the old series. The next assertion sees
        // that series before the new one replaces it.
        var service = BeginReminders(world, Noon.AddDays(3));
        Assert.Equal(new DateTime(2026, 3, 10, 20, 0, 0), ToMinute(service.Scheduled[0].DeliveryTime));
        RunScheduling(world);

        Assert.Equal(10, service.Scheduled.Count);
        Assert.Equal(new DateTime(2026, 3, 13, 20, 0, 0), ToMinute(service.Scheduled[0].DeliveryTime));
        Assert.Equal(new DateTime(2026, 3, 13, 12, 0, 0).AddDays(40), ToMinute(service.Scheduled[^1].DeliveryTime));
        var stored = File.ReadAllText(path);
        Assert.Contains("\"Default Game Channel\"", stored, StringComparison.Ordinal);
        Assert.Contains("2026-04-22T12:00:0", stored, StringComparison.Ordinal);
        Assert.DoesNotContain("2026-04-19T12:00:0", stored, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(7, "7")]
    [InlineData(99, "99")]
    [InlineData(100, null)]
    [InlineData(null, null)]
    public void A_start_from_a_reminder_is_reported_with_its_id(int? openedBy, string? payload)
    {
        using var world = new GameWorld();
        var events = new AnalyticsEvents();
        // Set before the service is made, as if the game had been opened by tapping that reminder.
        world.InRuntime(() => LocalNotificationService.OpenedBy = openedBy);
        events.RecordFrom(new GameObject(nameof(AnalyticCore)).AddComponent<AnalyticCore>());

        Start(world, Noon);

        var reports = events.Where(e => e.Name == "Notify received").ToList();
        // A null payload means that no report may be made: 99 is still reported, 100 is not.
        Assert.Equal(payload == null ? [] : [payload], reports.Select(e => (string)e.Properties["payload"]));
        Assert.All(reports, e => Assert.Equal("local", e.Properties["type"]));
    }

    /// <summary>
    /// DateTime equality ignores the Kind, so dropping it here doesn't affect the comparisons.
    /// </summary>
    private static DateTime ToMinute(DateTime time) => new(time.Year, time.Month, time.Day, time.Hour, time.Minute, 0);

    /// <summary>The game's switches, store and strings, then the reminders started at <paramref name="localStart"/> (the device's zone is UTC).</summary>
    private static LocalNotificationService Start(GameWorld world, DateTimeOffset localStart, bool testMode = false)
    {
        // These come first because the manager's work relies on the test switch, the stored index
        // and level, and the loaded strings.
        world.InRuntime(() =>
        {
            new GameObject(nameof(TestLogic)).AddComponent<TestLogic>().InTestMode = testMode;
            new GameObject(nameof(PrefsStore)).AddComponent<PrefsStore>();
            new GameObject(nameof(StringsLoader)).AddComponent<StringsLoader>();
        });
        return StartReminders(world, localStart);
    }

    /// <summary>Starts the reminders at <paramref name="localStart"/> and lets the scheduling run.</summary>
    private static LocalNotificationService StartReminders(GameWorld world, DateTimeOffset localStart)
    {
        var service = BeginReminders(world, localStart);
        // The start delay isn't over after BeginReminders, so a fresh data folder still gives an
        // empty schedule.
        Assert.Empty(service.Scheduled);
        RunScheduling(world);
        return service;
    }

    /// <summary>The reminders' object made at <paramref name="localStart"/>, a few frames before their scheduling is due.</summary>
    private static LocalNotificationService BeginReminders(GameWorld world, DateTimeOffset localStart)
    {
        // With the device's zone at UTC, the local delivery times can be compared directly with
        // the start time.
        world.Clock.FakeTimeProvider.SetLocalTimeZone(TimeZoneInfo.Utc);
        world.Clock.FakeTimeProvider.SetUtcNow(localStart);
        return world.InRuntime(() =>
        {
            var host = new GameObject(nameof(NotificationsManager));
            var service = host.AddComponent<LocalNotificationService>();
            // The service is assigned before any frame runs, so the manager has it by its first
            // frame.
            host.AddComponent<NotificationsManager>().manager = service;
            world.Runtime.RunFrames(4);
            return service;
        });
    }

    /// <summary>
    /// Allows eleven steps for ten reminders. The cast drops a part of a frame, which the five
    /// extra frames make up for.
    /// </summary>
    private static void RunScheduling(GameWorld world)
        => world.Runtime.RunFrames((int)((NotificationsManager.StartDelay + (11 * NotificationsManager.ScheduleStep)) / world.Clock.FrameStep) + 5);
}
