using System.Collections;
using System.Globalization;
using Brannok.Core.Localisation;
using Brannok.Engine;
using Brannok.Game.Flow;
using Brannok.PlayerData;
using Brannok.Services.Analytics;

namespace Brannok.Services.Notifications;

/// <summary>
/// Brings players back: at every start it replaces the whole series of ten reminders, spread over the next
/// 40 days (minutes in test mode). The reminders of the first two weeks take their texts in a rotation of
/// six that goes on across starts ("Notif"); the later ones have their own. Reports when the game was
/// opened from a reminder.
/// </summary>
public sealed class NotificationsManager : Component
{
    public const string TitleKey = "NOTIFICATION_TITLE";
    public const string BodyKeyPrefix = "NOTIFICATION_DAY_";
    public const string LargeIcon = "icon_common";
    public const string SmallIcon = "icon_1";
    public const float StartDelay = 5f;
    public const float ScheduleStep = 0.1f;

    /// <summary>The only channel: pop-up reminders with a badge and a short vibration.</summary>
    public static readonly NotificationChannel Channel = new(
        "Brannok", "Default Game Channel", "Generic notifications", NotificationStyle.Popup,
        ShowsBadge: true, ShowsLights: false, Vibrates: true, HighPriority: true, NotificationPrivacy.Public, VibrationPattern: [1]);

    public LocalNotificationService? manager { get; set; }

    /// <summary>The reminder days after the start.</summary>
    public int[] days { get; } = [1, 2, 4, 7, 10, 14, 18, 23, 30, 40];

    /// <summary>When the first reminder is due for a start at <paramref name="start"/>: eight hours on, moved into the 10 o'clock hour when it would fall at night.</summary>
    public static DateTime FirstReminderTime(DateTime start)
    {
        var t = start.AddHours(8);
        if (t.Hour <= 9)
        {
            t = t.AddHours(10 - t.Hour);
        }
        else if (t.Hour >= 21)
        {
            t = t.AddHours(34 - t.Hour);
        }

        return t;
    }

    // Marked when it wakes: a new player's first level replaces the main scene before this starts.
    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Start()
    {
        manager ??= GetComponent<LocalNotificationService>();
        manager?.Initialize([Channel]);
        StartRoutine(ScheduleRoutine());
        if (manager?.GetLastIntentNotificationId() is { } id && id < 100)
        {
            AnalyticCore.Instance?.NotifyReceived("local", id.ToString(CultureInfo.InvariantCulture));
        }
    }

    private IEnumerator ScheduleRoutine()
    {
        yield return new WaitForSecondsRealtime(StartDelay);
        if (manager == null)
        {
            yield break;
        }

        manager.CancelAll();
        var startDate = Runtime.TimeProvider.GetLocalNow().DateTime;
        var testMode = TestLogic.Instance is { InTestMode: true };
        foreach (var d in days)
        {
            yield return new WaitForSecondsRealtime(ScheduleStep);
            var notification = manager.CreateNotification();
            notification.Title = LocaleManager.GetString(TitleKey);
            notification.Body = LocaleManager.GetString(BodyKeyPrefix + BodyDay(d).ToString(CultureInfo.InvariantCulture))
                .Replace("XXX", HighestLevel().ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            notification.Id = d;
            notification.DeliveryTime = d == 1 ? FirstReminderTime(startDate) : testMode ? startDate.AddMinutes(d) : startDate.AddDays(d);
            notification.LargeIcon = LargeIcon;
            notification.SmallIcon = SmallIcon;
            manager.Schedule(notification);
        }
    }

    /// <summary>The day whose text a reminder of day <paramref name="d"/> shows; the first two weeks take the next of the rotation.</summary>
    private int BodyDay(int d)
    {
        if (d > 15)
        {
            return d;
        }

        var prefs = PrefsStore.Instance;
        var stored = prefs?.GetInt(PrefsKeys.Notif, 0) ?? 0;
        var k = stored is >= 0 and < 6 ? stored : 0;
        prefs?.SetInt(PrefsKeys.Notif, k + 1);
        return days[k];
    }

    private static int HighestLevel() => PrefsStore.Instance?.GetInt(PrefsKeys.LastOpenedLevel, 1) ?? 1;
}
