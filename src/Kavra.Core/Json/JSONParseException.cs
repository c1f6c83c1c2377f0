namespace Kavra.Core.Json;

/// <summary>Raised by the JSON reader for malformed text; the message names the fault, the position and the input.</summary>
public sealed class JSONParseException : FormatException
{
    public JSONParseException(string message) : base(message)
    {
    }

    public JSONParseException()
    {
    }

    public JSONParseException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
