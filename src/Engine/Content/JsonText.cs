using System.Text.Json;

namespace Brannok.Engine.Content;

/// <summary>
/// Reads JSON names and strings that may not be text: bytes that are not UTF-8, or an escaped half of a
/// surrogate pair, parse as JSON but cannot become a .NET string, and the reader throws only when asked for one.
/// </summary>
public static class JsonText
{
    public static bool TryName(JsonProperty property, out string name)
    {
        try
        {
            name = property.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = "";
            return false;
        }
    }

    /// <summary>The string value; false when the element is not a string or its text is not valid.</summary>
    public static bool TryString(JsonElement element, out string text)
    {
        text = "";
        if (element.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        try
        {
            text = element.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
