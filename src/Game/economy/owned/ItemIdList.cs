using System.Text.Json;

namespace Brannok.Economy.Owned;

/// <summary>
/// The stored form of an item list: a JSON array of ids. Reading keeps the ids the catalogue knows, once
/// each, and says whether the text was anything else (not an array, not numbers, unknown or repeated ids).
/// </summary>
public static class ItemIdList
{
    public static string ToJson(IEnumerable<int> ids) => JsonSerializer.Serialize(ids, ItemIdJsonContext.Default.IEnumerableInt32);

    /// <summary>True for what the store holds before anything was saved: no text or an empty array.</summary>
    public static bool IsUnset(string text) => string.IsNullOrWhiteSpace(text) || text.Trim() == "[]";

    public static (List<int> Ids, bool Clean) Read(string text, Func<int, bool> isKnown)
    {
        ArgumentNullException.ThrowIfNull(isKnown);
        var ids = new List<int>();
        int[]? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize(text ?? "", ItemIdJsonContext.Default.Int32Array);
        }
        catch (JsonException)
        {
            return (ids, false);
        }

        if (parsed == null)
        {
            return (ids, false);
        }

        var clean = true;
        foreach (var id in parsed)
        {
            if (isKnown(id) && !ids.Contains(id))
            {
                ids.Add(id);
            }
            else
            {
                clean = false;
            }
        }

        return (ids, clean);
    }
}
