/*
 * Checks that the two source-generated contexts for a notification schedule agree:
 * LocalNotificationWriteContext must produce the same bytes as LocalNotificationJsonContext, and
 * the latter must read them back without loss.
 */
using System.Text.Json;
using Brannok.Services.Notifications;

namespace Brannok.Game.Tests.Notifications;

public sealed class LocalNotificationScheduleTests
{
    [Fact]
    public void The_written_schedule_is_the_text_the_reading_context_writes_and_reads_back_whole()
    {
        // The second channel has an empty pattern and the second reminder only defaults, while the
        // first reminder brings quotes, a line break, U+2028 and a fraction of a second.
        var schedule = new LocalNotificationSchedule
        {
            Channels = [NotificationsManager.Channel, NotificationsManager.Channel with { Id = "quiet", Style = NotificationStyle.None, Privacy = NotificationPrivacy.Secret, VibrationPattern = [] }],
            Scheduled =
            [
                new LocalNotification { Id = 3, Title = "Brannok \"waits\"", Body = "é\n\u2028", DeliveryTime = new DateTime(2026, 4, 19, 12, 0, 5, 250), LargeIcon = "icon_common", SmallIcon = "icon_1" },
                new LocalNotification(),
            ],
        };

        var written = JsonSerializer.SerializeToUtf8Bytes(schedule, LocalNotificationWriteContext.Default.LocalNotificationSchedule);

        Assert.Equal(JsonSerializer.SerializeToUtf8Bytes(schedule, LocalNotificationJsonContext.Default.LocalNotificationSchedule), written);
        var read = JsonSerializer.Deserialize(written, LocalNotificationJsonContext.Default.LocalNotificationSchedule)!;
        // Record equality compares a collection member by reference, so the pattern is swapped for
        // an empty one and compared separately as joined text.
        Assert.Equal(schedule.Channels.Select(c => (c with { VibrationPattern = [] }, string.Join(",", c.VibrationPattern))),
            read.Channels.Select(c => (c with { VibrationPattern = [] }, string.Join(",", c.VibrationPattern))));
        // The reminders are compared as tuples of their values, because the ones read back are new
        // objects.
        Assert.Equal(schedule.Scheduled.Select(n => (n.Id, n.Title, n.Body, n.DeliveryTime, n.LargeIcon, n.SmallIcon)),
            read.Scheduled.Select(n => (n.Id, n.Title, n.Body, n.DeliveryTime, n.LargeIcon, n.SmallIcon)));
    }
}
