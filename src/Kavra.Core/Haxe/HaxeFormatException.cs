namespace Kavra.Core.Haxe;

/// <summary>Raised by <see cref="HaxeUnserializer"/> for text that is not a readable Haxe serialization.</summary>
public sealed class HaxeFormatException : FormatException
{
    public HaxeFormatException(string message) : base(message)
    {
    }

    public HaxeFormatException()
    {
    }

    public HaxeFormatException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
