namespace Brannok.DevBackend.Attributes;

/// <summary>A request that cannot change attributes as asked; nothing of it was written.</summary>
public sealed class AttributeException(string errorCode, string message) : Exception(message)
{
    public string ErrorCode { get; } = errorCode;
}
