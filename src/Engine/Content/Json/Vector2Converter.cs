/*
 * Reads a Vector2 from a two-number array or from one number used for both axes, and writes it
 * back as an array, so 2 is read as (2, 2) and written as [2, 2].
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brannok.Engine.Content.Json;

/// <summary>Vectors as [x, y]; a single number stands for (n, n).</summary>
internal sealed class Vector2Converter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // A lone number is taken straight from the reader, without building a document.
        if (reader.TokenType == JsonTokenType.Number)
        {
            return new Vector2(reader.GetSingle());
        }

        using var document = JsonDocument.ParseValue(ref reader);
        return FromElement(document.RootElement);
    }

    public static Vector2 FromElement(JsonElement value)
    {
        // Repeats the shorthand for callers that hold an element, since JsonValues.TryVector
        // accepts only arrays.
        if (value.ValueKind == JsonValueKind.Number)
        {
            return new Vector2(value.GetSingle());
        }

        return JsonValues.TryVector(value, out var vector) ? vector : throw new JsonException("a vector must be [x, y]");
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteEndArray();
    }
}
