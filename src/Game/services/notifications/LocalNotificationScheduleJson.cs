/*
 * Turns a schedule into indented UTF-8 JSON and back. Write walks the channels and then the
 * reminders; Read parses the text into a document and rebuilds both lists through the small typed
 * readers at the end. Those readers share one rule: a missing or null property gives a default,
 * while a value of the wrong kind throws JsonException. The property names are spelled out on both
 * sides, so a name changed in one must be changed in the other.
 */
using System.Globalization;
using System.Text.Json;

namespace Brannok.Services.Notifications;

/// <summary>
/// The schedule's text in "notifications.json", written and read by hand in the form the serializer gave it (camel-case
/// names, indented, the enumerations by name): the serializer's set-up for these types was compiled at run time on the
/// main thread at every start, when the channel is registered (about 200 methods, 20 ms).
/// </summary>
internal static class LocalNotificationScheduleJson
{
    public static byte[] Write(LocalNotificationSchedule schedule)
    {
        ArgumentNullException.ThrowIfNull(schedule);
        using var stream = new MemoryStream();
        // The writer has a block of its own because disposing it flushes what it still buffers;
        // the bytes may be taken from the stream only after that, or the end of the text would be
        // missing.
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("channels");
            foreach (var channel in schedule.Channels)
            {
                WriteChannel(json, channel);
            }

            json.WriteEndArray();
            json.WriteStartArray("scheduled");
            foreach (var notification in schedule.Scheduled)
            {
                WriteNotification(json, notification);
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return stream.ToArray();
    }

    /// <exception cref="JsonException">The text is not a schedule.</exception>
    public static LocalNotificationSchedule Read(string text)
    {
        // Malformed text throws JsonException here. The elements are views into the document and
        // are valid only until it is disposed, so the lists get strings and numbers taken out of
        // it, not elements.
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        var schedule = new LocalNotificationSchedule();
        if (root.ValueKind == JsonValueKind.Null)
        {
            return schedule;
        }

        Expect(root, JsonValueKind.Object, "the schedule");
        foreach (var channel in Items(root, "channels"))
        {
            schedule.Channels.Add(ReadChannel(channel));
        }

        foreach (var notification in Items(root, "scheduled"))
        {
            schedule.Scheduled.Add(ReadNotification(notification));
        }

        return schedule;
    }

    private static void WriteChannel(Utf8JsonWriter json, NotificationChannel channel)
    {
        json.WriteStartObject();
        json.WriteString("id", channel.Id);
        json.WriteString("name", channel.Name);
        json.WriteString("description", channel.Description);
        // Enumerations go out by name, so Popup becomes "Popup"; a value without a name goes out
        // as its digits, such as "7", which Named can parse again.
        json.WriteString("style", channel.Style.ToString());
        json.WriteBoolean("showsBadge", channel.ShowsBadge);
        json.WriteBoolean("showsLights", channel.ShowsLights);
        json.WriteBoolean("vibrates", channel.Vibrates);
        json.WriteBoolean("highPriority", channel.HighPriority);
        json.WriteString("privacy", channel.Privacy.ToString());
        // Null and an empty array are kept apart: null is written as null and an empty array as
        // [], and Numbers gives each back as it was.
        if (channel.VibrationPattern is { } pattern)
        {
            json.WriteStartArray("vibrationPattern");
            foreach (var step in pattern)
            {
                json.WriteNumberValue(step);
            }

            json.WriteEndArray();
        }
        else
        {
            json.WriteNull("vibrationPattern");
        }

        json.WriteEndObject();
    }

    private static void WriteNotification(Utf8JsonWriter json, LocalNotification notification)
    {
        json.WriteStartObject();
        json.WriteNumber("id", notification.Id);
        json.WriteString("title", notification.Title);
        json.WriteString("body", notification.Body);
        json.WriteString("deliveryTime", notification.DeliveryTime);
        json.WriteString("largeIcon", notification.LargeIcon);
        json.WriteString("smallIcon", notification.SmallIcon);
        json.WriteEndObject();
    }

    private static NotificationChannel ReadChannel(JsonElement channel)
    {
        // The kind is checked first because looking up a property on anything but an object throws
        // InvalidOperationException, which is not the exception Read declares.
        Expect(channel, JsonValueKind.Object, "a channel");
        return new NotificationChannel(
            String(channel, "id"),
            String(channel, "name"),
            String(channel, "description"),
            Named<NotificationStyle>(channel, "style"),
            Flag(channel, "showsBadge"),
            Flag(channel, "showsLights"),
            Flag(channel, "vibrates"),
            Flag(channel, "highPriority"),
            Named<NotificationPrivacy>(channel, "privacy"),
            Numbers(channel, "vibrationPattern"));
    }

    private static LocalNotification ReadNotification(JsonElement notification)
    {
        Expect(notification, JsonValueKind.Object, "a notification");
        var read = new LocalNotification { Id = Number(notification, "id") };
        // A missing text leaves the empty string the new object starts with, so the texts here do
        // not become null, unlike those of a channel.
        read.Title = String(notification, "title") ?? read.Title;
        read.Body = String(notification, "body") ?? read.Body;
        read.LargeIcon = String(notification, "largeIcon") ?? read.LargeIcon;
        read.SmallIcon = String(notification, "smallIcon") ?? read.SmallIcon;
        if (Value(notification, "deliveryTime") is { } time)
        {
            // TryGetDateTime itself throws InvalidOperationException on anything but a string, so
            // the kind is tested before it. A missing time leaves the DateTime default, 1 January
            // of year 1.
            read.DeliveryTime = time.ValueKind == JsonValueKind.String && time.TryGetDateTime(out var at)
                ? at
                : throw new JsonException($"\"deliveryTime\" is not a date and time: {time.GetRawText()}");
        }

        return read;
    }

    /// <summary>The array under <paramref name="name"/>; nothing when it is missing or null.</summary>
    private static JsonElement.ArrayEnumerator Items(JsonElement owner, string name)
    {
        if (Value(owner, name) is not { } items)
        {
            return default;
        }

        return Expect(items, JsonValueKind.Array, $"\"{name}\"").EnumerateArray();
    }

    /// <summary>
    /// Names match by exact case, and the last of duplicate properties wins. Merging missing and
    /// null here lets the typed readers treat both with one test.
    /// </summary>
    private static JsonElement? Value(JsonElement owner, string name)
        => owner.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null ? value : null;

    /// <summary>
    /// Gives null for a missing text although the return type denies it: ReadNotification replaces
    /// that null, while ReadChannel passes it on into the record.
    /// </summary>
    private static string String(JsonElement owner, string name)
        => Value(owner, name) is { } value ? Expect(value, JsonValueKind.String, $"\"{name}\"").GetString()! : null!;

    private static bool Flag(JsonElement owner, string name) => Value(owner, name) is { } value
        ? value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new JsonException($"\"{name}\" is not true or false: {value.GetRawText()}"),
        }
        : false;

    private static int Number(JsonElement owner, string name)
        => Value(owner, name) is { } value ? ToInt(value, name) : 0;

    private static int[] Numbers(JsonElement owner, string name)
    {
        if (Value(owner, name) is not { } value)
        {
            return null!;
        }

        var numbers = new List<int>();
        foreach (var item in Expect(value, JsonValueKind.Array, $"\"{name}\"").EnumerateArray())
        {
            numbers.Add(ToInt(item, name));
        }

        return [.. numbers];
    }

    /// <summary>An enumeration's value by its name in any case, or by its number.</summary>
    private static T Named<T>(JsonElement owner, string name) where T : struct, Enum
    {
        if (Value(owner, name) is not { } value)
        {
            // The value numbered 0: None for a style, Public for a privacy.
            return default;
        }

        // Numbers are not checked against the declared names: 1 gives the style Popup, and 7 gives
        // a style without a name. A number such as 1.5 fails TryGetInt32, is not a string either,
        // and ends in the exception.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number))
        {
            return (T)Enum.ToObject(typeof(T), number);
        }

        return value.ValueKind == JsonValueKind.String && Enum.TryParse(typeof(T), value.GetString(), ignoreCase: true, out var named)
            ? (T)named!
            : throw new JsonException($"\"{name}\" is not a {typeof(T).Name}: {value.GetRawText()}");
    }

    /// <summary>
    /// Refuses the text "7", the fraction 1.5 and 3000000000, which does not fit an int. The kind
    /// is tested first because TryGetInt32 throws InvalidOperationException on anything but a
    /// number.
    /// </summary>
    private static int ToInt(JsonElement value, string name)
        => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number)
            ? number
            : throw new JsonException(string.Create(CultureInfo.InvariantCulture, $"\"{name}\" is not a whole number: {value.GetRawText()}"));

    private static JsonElement Expect(JsonElement value, JsonValueKind kind, string what)
        => value.ValueKind == kind ? value : throw new JsonException($"{what} is {value.ValueKind}, not {kind}");
}
