using System.Text.Json;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Seed;

/// <summary>JSON values of the seed file as the dynamic values the wire carries.</summary>
public static class JsonValues
{
    /// <summary>Whole numbers that fit become 32-bit integers, other numbers doubles; objects become maps.</summary>
    public static object? ToDynamic(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => element.TryGetInt32(out var whole) ? (object)whole : element.GetDouble(),
        JsonValueKind.Array => element.EnumerateArray().Select(ToDynamic).ToList(),
        JsonValueKind.Object => ToMap(element),
        _ => throw new JsonException("unexpected JSON value " + element.ValueKind.ToString()),
    };

    private static ExpandoObject ToMap(JsonElement element)
    {
        var map = new ExpandoObject();
        foreach (var property in element.EnumerateObject())
        {
            map[property.Name] = ToDynamic(property.Value);
        }
        return map;
    }
}
