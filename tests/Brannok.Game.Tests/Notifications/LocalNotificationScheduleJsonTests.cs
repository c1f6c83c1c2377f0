/*
 * Holds LocalNotificationScheduleJson to the behaviour of System.Text.Json with the options in
 * s_serializerForm. The first test compares the written text with the serializer's own, then reads
 * that text and writes it again. The other two cover reading alone: what may be absent or unknown,
 * and what must fail with a JsonException.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brannok.Services.Notifications;

namespace Brannok.Game.Tests.Notifications;

public sealed class LocalNotificationScheduleJsonTests
{
    // The form "notifications.json" had when the serializer wrote it: files kept by earlier versions must still read.
    private static readonly JsonSerializerOptions s_serializerForm = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>
    /// Test data goes by name, and Schedule builds the object for it. "empty" has no case there and
    /// gets the untouched new schedule, as any name without a case would.
    /// </summary>
    public static TheoryData<string> Schedules => new()
    {
        "empty",
        "the game's channel",
        "reminders",
        "texts to escape",
    };

    private static LocalNotificationSchedule Schedule(string name)
    {
        var schedule = new LocalNotificationSchedule();
        switch (name)
        {
            case "the game's channel":
                schedule.Channels.Add(NotificationsManager.Channel);
                break;
            case "reminders":
                schedule.Channels.Add(NotificationsManager.Channel);
                schedule.Scheduled.Add(new LocalNotification { Id = 1, Title = "Brannok", Body = "Level 3 waits", DeliveryTime = new DateTime(2026, 3, 11, 10, 30, 0), LargeIcon = "icon_common", SmallIcon = "icon_1" });
                // Title, body and icons stay at their defaults, and the time has milliseconds and
                // the UTC kind, so its text ends in ".125Z", unlike the whole-second time of the
                // reminder above.
                schedule.Scheduled.Add(new LocalNotification { Id = 40, DeliveryTime = new DateTime(2026, 4, 19, 12, 0, 0, 125, DateTimeKind.Utc) });
                break;
            case "texts to escape":
                // Quotes, line breaks, angle brackets and non-ASCII letters are escaped by the
                // serializer's default encoder, and Write has to escape them in the same way.
                schedule.Channels.Add(new NotificationChannel("a\"b", "Ünïcødé <канал>", "line\nbreak", NotificationStyle.None, false, true, false, false, NotificationPrivacy.Secret, [0, 250, 1]));
                schedule.Scheduled.Add(new LocalNotification { Id = -2, Title = "\\ & '", Body = "日本語" });
                break;
        }

        return schedule;
    }

    [Theory]
    [MemberData(nameof(Schedules))]
    public void A_schedule_is_written_as_the_serializer_wrote_it_and_reads_back_the_same(string name)
    {
        var schedule = Schedule(name);
        // The expected text is made afresh on each run, so a property added to the schedule types
        // but not to Write shows up as a difference.
        var serializerText = JsonSerializer.Serialize(schedule, s_serializerForm);

        var written = Encoding.UTF8.GetString(LocalNotificationScheduleJson.Write(schedule));

        Assert.Equal(serializerText, written);
        // Comparing the rewritten text avoids the need for equality between schedule objects.
        Assert.Equal(serializerText, Encoding.UTF8.GetString(LocalNotificationScheduleJson.Write(LocalNotificationScheduleJson.Read(serializerText))));
    }

    /// <summary>
    /// The last row mixes forms on purpose: the style is a name in lower case, the privacy is the
    /// number 2, "future" is an unknown property, and a null list reads as an empty one.
    /// </summary>
    [Theory]
    [InlineData("null", 0)]
    [InlineData("{}", 0)]
    [InlineData("""{ "channels": [ { "id": "x", "style": "popup", "privacy": 2, "future": true } ], "scheduled": null }""", 1)]
    public void Missing_and_unknown_parts_read_as_the_serializer_read_them(string text, int channels)
    {
        var schedule = LocalNotificationScheduleJson.Read(text);

        Assert.Equal(channels, schedule.Channels.Count);
        Assert.Empty(schedule.Scheduled);
        if (channels > 0)
        {
            // Absent texts and the absent pattern read as null and absent flags as false. With the
            // pattern null on both sides, one record comparison covers the whole channel.
            Assert.Equal(new NotificationChannel("x", null!, null!, NotificationStyle.Popup, false, false, false, false, NotificationPrivacy.Secret, null!), schedule.Channels[0]);
        }
    }

    /// <summary>
    /// Apart from the first row these are all valid JSON with a wrong shape, such as 1.5 in a list
    /// of whole numbers or a style that doesn't exist. ThrowsAny also accepts subclasses of
    /// JsonException, which System.Text.Json raises for malformed text.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1]")]
    [InlineData("""{ "channels": 5 }""")]
    [InlineData("""{ "channels": [ "Brannok" ] }""")]
    [InlineData("""{ "channels": [ { "showsBadge": 1 } ] }""")]
    [InlineData("""{ "channels": [ { "style": "Loud" } ] }""")]
    [InlineData("""{ "channels": [ { "vibrationPattern": [ 1.5 ] } ] }""")]
    [InlineData("""{ "scheduled": [ { "id": "one" } ] }""")]
    [InlineData("""{ "scheduled": [ { "deliveryTime": "soon" } ] }""")]
    [InlineData("""{ "scheduled": [ { "title": 7 } ] }""")]
    public void A_text_that_is_not_a_schedule_fails_as_unreadable_json(string text)
        => Assert.ThrowsAny<JsonException>(() => LocalNotificationScheduleJson.Read(text));
}
