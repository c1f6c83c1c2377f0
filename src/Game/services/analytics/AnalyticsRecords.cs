using System.Text.Json;
using System.Text.Json.Nodes;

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
    {
        var record = Base("event", name, userId, deviceId, time);
        if (properties != null)
        {
            var map = new JsonObject();
            foreach (var (key, value) in properties.Take(MaxProperties))
            {
                map[Bound(key, MaxNameLength)] = ValueOf(value);
            }

            record["properties"] = map;
        }

        return record.ToJsonString();
    }

    public static string UserProperty(string operation, string name, object value, string userId, string deviceId, DateTimeOffset time)
    {
        var record = Base(operation, name, userId, deviceId, time);
        record["value"] = ValueOf(value);
        return record.ToJsonString();
    }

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

    private static JsonObject Base(string kind, string name, string userId, string deviceId, DateTimeOffset time) => new()
    {
        ["id"] = Guid.NewGuid().ToString("N"),
        ["kind"] = kind,
        ["name"] = Bound(name, MaxNameLength),
        ["userId"] = Bound(userId, MaxNameLength),
        ["deviceId"] = Bound(deviceId, MaxNameLength),
        ["time"] = time.ToUniversalTime().ToString("O", System.Globalization.CultureInfo.InvariantCulture),
    };

    private static JsonNode? ValueOf(object? value) => value switch
    {
        null => null,
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        float f when float.IsFinite(f) => JsonValue.Create(f),
        double d when double.IsFinite(d) => JsonValue.Create(d),
        _ => JsonValue.Create(Bound(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture), MaxTextLength)),
    };

    /// <summary>The "kind" and "name" of a record text, for logging.</summary>
    public static (string Kind, string Name) Describe(string recordJson)
    {
        using var document = JsonDocument.Parse(recordJson);
        var root = document.RootElement;
        return (root.GetProperty("kind").GetString() ?? "", root.GetProperty("name").GetString() ?? "");
    }
}
