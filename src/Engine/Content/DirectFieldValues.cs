using System.Numerics;
using System.Text.Json;
using Brannok.Engine.Content.Json;
using Brannok.Engine.Rendering;

namespace Brannok.Engine.Content;

/// <summary>
/// Field values of the commonest types read straight from scene data, without the serializer: its set-up for each
/// type it maps (metadata, and generic code compiled at run time) took most of the first scene's build. Only plain,
/// valid values are read here; anything else (null, a value of the wrong kind, a type not listed) is left to the
/// serializer, which reads it the same way or reports what is wrong with it.
/// </summary>
internal static class DirectFieldValues
{
    private static readonly Dictionary<Type, Func<JsonElement, object?>> s_readers = new()
    {
        [typeof(int)] = value => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : null,
        [typeof(float)] = value => value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var number) && float.IsFinite(number) ? number : null,
        [typeof(bool)] = value => value.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => null },
        [typeof(string)] = value => value.ValueKind == JsonValueKind.String ? value.GetString() : null,
        [typeof(Vector2)] = value => Convert(value, static element => Vector2Converter.FromElement(element)),
        [typeof(Color)] = value => Convert(value, static element => ColorConverter.FromElement(element)),
        [typeof(Color?)] = value => Convert(value, static element => ColorConverter.FromElement(element)),
        [typeof(Shape)] = value => Convert(value, static element => ShapeConverter.FromElement(element)),
        [typeof(Shadow)] = value => Convert(value, static element => ShadowConverter.FromElement(element)),
        [typeof(Shadow?)] = value => Convert(value, static element => ShadowConverter.FromElement(element)),
        [typeof(Dictionary<string, string[]>)] = StringListsByName,
    };

    /// <summary>The value for a field of <paramref name="type"/>, unless it is one to leave to the serializer.</summary>
    public static bool TryRead(Type type, JsonElement value, out object? read)
    {
        read = s_readers.TryGetValue(type, out var reader) ? reader(value) : null;
        return read is not null;
    }

    /// <summary>An object of string lists, as a sprite library's categories are; null when a list holds anything but strings.</summary>
    private static Dictionary<string, string[]>? StringListsByName(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        var lists = new Dictionary<string, string[]>();
        foreach (var property in value.EnumerateObject())
        {
            if (property.Value.ValueKind != JsonValueKind.Array)
            {
                return null;
            }

            var list = new string[property.Value.GetArrayLength()];
            var i = 0;
            foreach (var item in property.Value.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String)
                {
                    return null;
                }

                list[i++] = item.GetString()!;
            }

            if (!lists.TryAdd(property.Name, list))
            {
                return null;
            }
        }

        return lists;
    }

    private static object? Convert(JsonElement value, Func<JsonElement, object> convert)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        try
        {
            return convert(value);
        }
        catch (Exception exception) when (exception is JsonException or FormatException or InvalidOperationException)
        {
            return null;
        }
    }
}
