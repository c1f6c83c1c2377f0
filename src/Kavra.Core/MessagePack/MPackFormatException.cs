namespace Kavra.Core.MessagePack;

/// <summary>Bytes that are not one whole MessagePack value this system reads, or a value it cannot write.</summary>
public sealed class MPackFormatException : FormatException
{
    public MPackFormatException(string message) : base(message)
    {
    }

    public MPackFormatException(string message, Exception inner) : base(message, inner)
    {
    }
}
