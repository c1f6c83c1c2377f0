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
}
