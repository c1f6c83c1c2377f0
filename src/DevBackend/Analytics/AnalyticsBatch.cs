using System.Text.Json;
using System.Text.RegularExpressions;

namespace Brannok.DevBackend.Analytics;

/// <summary>
/// Reads a batch the game posts: { "apiKey": 32 hex digits, "dropped": n, "records": [ record, ... ] }.
/// A batch that is not of that form is refused; within it, a record that breaks a rule or a bound is
/// left out and counted, so one bad record never holds the rest of the game's queue back.
/// </summary>
public static partial class AnalyticsBatch
{
    public const int MAX_BODY_BYTES = 1 << 20;
    public const int MAX_RECORDS = 500;
    public const int MAX_ID_LENGTH = 64;
    public const int MAX_NAME_LENGTH = 100;
    public const int MAX_JSON_LENGTH = 16 * 1024;

    private static readonly HashSet<string> KINDS = new(StringComparer.Ordinal) { "event", "set", "add" };

    /// <summary>The batch's records, or an error text when the batch as a whole is unusable.</summary>
    public static (List<AnalyticsRecord> Records, int Rejected, string? Error) Parse(ReadOnlySpan<byte> body)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            return ([], 0, "the batch is not JSON: " + e.Message);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("apiKey", out var key) || key.ValueKind != JsonValueKind.String || !ApiKey().IsMatch(key.GetString()!))
            {
                return ([], 0, "the batch needs an \"apiKey\" of 32 hexadecimal digits");
            }

            if (!root.TryGetProperty("records", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                return ([], 0, "the batch needs a \"records\" array");
            }

            if (list.GetArrayLength() > MAX_RECORDS)
            {
                return ([], 0, $"a batch holds at most {MAX_RECORDS} records");
            }

            var records = new List<AnalyticsRecord>();
            var rejected = 0;
            foreach (var item in list.EnumerateArray())
            {
                if (Read(item) is { } record)
                {
                    records.Add(record);
                }
                else
                {
                    rejected++;
                }
            }

            return (records, rejected, null);
        }
    }

    private static AnalyticsRecord? Read(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        var id = Text(item, "id", MAX_ID_LENGTH);
        var kind = Text(item, "kind", MAX_NAME_LENGTH);
        var name = Text(item, "name", MAX_NAME_LENGTH);
        var user = Text(item, "userId", MAX_NAME_LENGTH) ?? "";
        var device = Text(item, "deviceId", MAX_NAME_LENGTH) ?? "";
        var time = Text(item, "time", MAX_NAME_LENGTH);
        if (id is not { Length: > 0 } || kind == null || !KINDS.Contains(kind) || name is not { Length: > 0 } || time == null)
        {
            return null;
        }

        string? properties = null;
        if (item.TryGetProperty("properties", out var map))
        {
            if (map.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            properties = map.GetRawText();
        }

        var value = item.TryGetProperty("value", out var v) ? v.GetRawText() : null;
        if (properties?.Length > MAX_JSON_LENGTH || value?.Length > MAX_JSON_LENGTH)
        {
            return null;
        }

        return new AnalyticsRecord(id, kind, name, user, device, time, properties, value);
    }

    /// <summary>A string member within the bound, or null.</summary>
    private static string? Text(JsonElement item, string member, int max)
        => item.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { } text && text.Length <= max
            ? text
            : null;

    [GeneratedRegex("^[0-9a-fA-F]{32}$", RegexOptions.CultureInvariant)]
    private static partial Regex ApiKey();
}
