using System.Text.Json;

namespace Brannok.Economy.Catalogue;

/// <summary>
/// Reads "items.json": a JSON array of items. Entries that would break the market (not an object, a
/// missing or zero id, a duplicate id, an unknown group, a price below -1) are skipped with a log line each;
/// the rest keep their file order. Text that is not a JSON array is refused as a whole.
/// </summary>
public static class CatalogueReader
{
    public static IReadOnlyList<MarketItem> Read(string text, Action<string> logError)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(logError);
        using var document = Parse(text);
        if (document.RootElement.ValueKind != JsonValueKind.Array)
        {
            throw new JsonException("items.json must be one JSON array of items, not " + document.RootElement.ValueKind);
        }

        var items = new List<MarketItem>();
        var ids = new HashSet<int>();
        var index = 0;
        foreach (var entry in document.RootElement.EnumerateArray())
        {
            var problem = Check(entry, ids, out var item);
            if (problem != null)
            {
                logError($"items.json: entry {index} skipped: {problem}");
            }
            else
            {
                items.Add(item!);
                ids.Add(item!.id);
            }

            index++;
        }

        return items;
    }

    private static JsonDocument Parse(string text)
        => JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });

    private static string? Check(JsonElement entry, HashSet<int> ids, out MarketItem? item)
    {
        item = null;
        if (entry.ValueKind != JsonValueKind.Object)
        {
            return "not an object";
        }

        if (!Int(entry, "id", out var id) || id == 0)
        {
            return "\"id\" must be a whole number other than 0";
        }

        if (ids.Contains(id))
        {
            return $"id {id} is already in the catalogue";
        }

        var group = entry.TryGetProperty("groupID", out var g) && g.ValueKind == JsonValueKind.String ? g.GetString()! : "";
        if (!ItemGroups.IsKnown(group))
        {
            return $"id {id}: unknown group \"{group}\"";
        }

        if (!Int(entry, "price", out var price) || price < MarketItem.DefaultPrice)
        {
            return $"id {id}: \"price\" must be coins, 0 (an advert) or -1 (a default item)";
        }

        var reward = 0;
        if (entry.TryGetProperty("rewardID", out _) && (!Int(entry, "rewardID", out reward) || reward < 0))
        {
            return $"id {id}: \"rewardID\" must be a whole number from 0";
        }

        item = new MarketItem { id = id, groupID = group, price = price, rewardID = reward };
        return null;
    }

    private static bool Int(JsonElement entry, string name, out int value)
    {
        value = 0;
        return entry.TryGetProperty(name, out var member) && member.ValueKind == JsonValueKind.Number && member.TryGetInt32(out value);
    }
}
