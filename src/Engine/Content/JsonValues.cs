/*
 * Checks and converts JSON elements for the converters and the scene reader. TryVector reports a
 * wrong shape by returning false, so each caller can supply its own message or default, while
 * Number and Color throw a JsonException that starts with the caller's description.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Brannok.Engine.Content;

/// <summary>Small readers for the value shapes scene data uses everywhere.</summary>
internal static class JsonValues
{
    public static bool TryVector(JsonElement value, out Vector2 vector)
    {
        vector = default;
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2)
        {
            return false;
        }

        var x = value[0];
        var y = value[1];
        if (x.ValueKind != JsonValueKind.Number || y.ValueKind != JsonValueKind.Number)
        {
            return false;
        }

        vector = new Vector2(x.GetSingle(), y.GetSingle());
        return true;
    }

    public static float Number(JsonElement value, string where)
        => value.ValueKind == JsonValueKind.Number ? value.GetSingle() : throw new JsonException($"{where} must be a number");

    public static Vector4 Color(JsonElement value, string where)
    {
        // A string that is not valid hex falls through to the exception at the end.
        if (value.ValueKind == JsonValueKind.String && TryHexColor(value.GetString()!, out var color))
        {
            return color;
        }

        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() is 3 or 4)
        {
            // Three components mean opaque. Array values are passed on as given, without clamping
            // to 0..1.
            var a = value.GetArrayLength() == 4 ? Number(value[3], where) : 1f;
            return new Vector4(Number(value[0], where), Number(value[1], where), Number(value[2], where), a);
        }

        throw new JsonException($"{where}: a colour must be \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
    }

    private static bool TryHexColor(string text, out Vector4 color)
    {
        color = default;
        // The leading # is optional.
        var digits = text.StartsWith('#') ? text[1..] : text;
        if (digits.Length is not (6 or 8) || !uint.TryParse(digits, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var packed))
        {
            return false;
        }

        if (digits.Length == 6)
        {
            // Appends an opaque alpha so that both lengths unpack alike: FF8000 becomes FF8000FF,
            // which gives (1, 0.502, 0, 1) after the division by 255.
            packed = (packed << 8) | 0xFF;
        }

        color = new Vector4((packed >> 24) & 0xFF, (packed >> 16) & 0xFF, (packed >> 8) & 0xFF, packed & 0xFF) / 255f;
        return true;
    }
}
