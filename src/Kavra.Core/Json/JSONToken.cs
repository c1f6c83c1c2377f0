namespace Kavra.Core.Json;

/// <summary>One token of JSON text: its type and the value it carries (a character, boolean, string, number, NaN or null).</summary>
public sealed class JSONToken
{
    public JSONToken()
    {
        type = JSONTokenType.UNKNOWN;
    }

    public JSONToken(JSONTokenType type, object? value)
    {
        this.type = type;
        this.value = value;
    }

    public JSONTokenType type;
    public object? value;
}
