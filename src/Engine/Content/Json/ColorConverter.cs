/*
 * Turns one colour value into a Color by way of JsonValues.Color, which does the parsing and
 * throws on a bad form; FromElement serves callers that already hold a parsed element.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Brannok.Engine.Rendering;

namespace Brannok.Engine.Content.Json;

/// <summary>Colours as "#RRGGBB", "#RRGGBBAA" or [r, g, b, a] in 0..1.</summary>
internal sealed class ColorConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var document = JsonDocument.ParseValue(ref reader);
        return FromElement(document.RootElement);
    }

    public static Color FromElement(JsonElement value)
    {
        var color = JsonValues.Color(value, "a colour");
        return new Color(color.X, color.Y, color.Z, color.W);
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        var (r, g, b, a) = value.ToBytes();
        // Two hex digits per channel, alpha included, so an opaque colour ends in FF.
        writer.WriteStringValue($"#{r:X2}{g:X2}{b:X2}{a:X2}");
    }
}
