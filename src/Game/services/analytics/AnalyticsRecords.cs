using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Brannok.Services.Analytics;

/// <summary>
/// The JSON form of one analytics record: an event ("event"), a user property set ("set") or added to ("add").
/// Texts are bounded so one oversized value cannot bloat the queue or a batch.
/// </summary>
public static class AnalyticsRecords
{
    public const int MaxNameLength = 100;
    public const int MaxTextLength = 500;
    public const int MaxProperties = 40;

    public static string Event(string name, IReadOnlyList<KeyValuePair<string, object>>? properties, string userId, string deviceId, DateTimeOffset time)
        => Write("event", name, userId, deviceId, time, writer =>
        {
            if (properties == null)
            {
                return;
            }

            // A key given twice (or cut to the same text) keeps its first place and its last value.
            var values = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
            foreach (var (key, value) in properties.Take(MaxProperties))
            {
                values[Bound(key, MaxNameLength)] = value;
            }

            writer.WriteStartObject("properties");
            foreach (var (key, value) in values)
            {
                writer.WritePropertyName(key);
                WriteValue(writer, value);
            }
            writer.WriteEndObject();
        });

    public static string UserProperty(string operation, string name, object value, string userId, string deviceId, DateTimeOffset time)
        => Write(operation, name, userId, deviceId, time, writer =>
        {
            writer.WritePropertyName("value");
            WriteValue(writer, value);
        });

    /// <summary>A text cut to <paramref name="max"/> characters, with an ellipsis when cut (never inside a surrogate pair).</summary>
    public static string Bound(string? text, int max)
    {
        text ??= "";
        if (text.Length <= max)
        {
            return text;
        }

        var cut = max - 1;
        if (cut > 0 && char.IsHighSurrogate(text[cut - 1]))
        {
            cut--;
        }

        return text[..cut] + "…";
    }

    /// <summary>
    /// The record's text, written straight (a tree of JSON nodes first cost the first frame milliseconds of set-up):
    /// the common fields, then what <paramref name="rest"/> adds.
    /// </summary>
    private static string Write(string kind, string name, string userId, string deviceId, DateTimeOffset time, Action<Utf8JsonWriter> rest)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("id", Guid.NewGuid().ToString("N"));
            writer.WriteString("kind", kind);
            writer.WriteString("name", Bound(name, MaxNameLength));
            writer.WriteString("userId", Bound(userId, MaxNameLength));
            writer.WriteString("deviceId", Bound(deviceId, MaxNameLength));
            writer.WriteString("time", time.ToUniversalTime().ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            rest(writer);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            case int i:
                writer.WriteNumberValue(i);
                break;
            case long l:
                writer.WriteNumberValue(l);
                break;
            case float f when float.IsFinite(f):
                writer.WriteNumberValue(f);
                break;
            case double d when double.IsFinite(d):
                writer.WriteNumberValue(d);
                break;
            default:
                writer.WriteStringValue(Bound(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture), MaxTextLength));
                break;
        }
    }

    /// <summary>The "kind" and "name" of a record text, for logging.</summary>
    public static (string Kind, string Name) Describe(string recordJson)
    {
        using var document = JsonDocument.Parse(recordJson);
        var root = document.RootElement;
        return (root.GetProperty("kind").GetString() ?? "", root.GetProperty("name").GetString() ?? "");
    }
}
