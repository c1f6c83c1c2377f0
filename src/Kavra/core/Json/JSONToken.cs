namespace Kavra.Core;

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

#pragma warning disable IDE1006, CA1051 // the token's two fields keep the lower-case names callers know
    public JSONTokenType type;
    public object? value;
#pragma warning restore IDE1006, CA1051
}
