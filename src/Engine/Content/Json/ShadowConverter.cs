/*
 * Builds a Shadow from a JSON object in which each member is optional and has its own default, so
 * an empty object gives a quarter-opaque black shadow; writing is not supported.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Brannok.Engine.Rendering;

namespace Brannok.Engine.Content.Json;

/// <summary>Shadows as { "color": "#00000040", "offset": [x, y], "softness": s }.</summary>
internal sealed class ShadowConverter : JsonConverter<Shadow>
{
    public override Shadow Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var document = JsonDocument.ParseValue(ref reader);
        return FromElement(document.RootElement);
    }

    public static Shadow FromElement(JsonElement shadow)
    {
        if (shadow.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("a shadow must be { \"color\": ..., \"offset\": [x, y], \"softness\": s }");
        }

        // Only a missing colour gets the default: a malformed one throws from JsonValues.Color.
        var color = shadow.TryGetProperty("color", out var c) ? JsonValues.Color(c, "a shadow's colour") : new System.Numerics.Vector4(0, 0, 0, 0.25f);
        // Missing and malformed offsets both give (0, -0.06), without an error.
        var offset = shadow.TryGetProperty("offset", out var o) && JsonValues.TryVector(o, out var v) ? v : new System.Numerics.Vector2(0, -0.06f);
        // Likewise, anything but a number gives 0.08.
        var softness = shadow.TryGetProperty("softness", out var s) && s.ValueKind == JsonValueKind.Number ? s.GetSingle() : 0.08f;
        return new Shadow(new Color(color.X, color.Y, color.Z, color.W), offset, softness);
    }

    public override void Write(Utf8JsonWriter writer, Shadow value, JsonSerializerOptions options)
        => throw new NotSupportedException("Shadows are read only.");
}
