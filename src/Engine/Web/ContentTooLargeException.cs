namespace Brannok.Engine.Web;

/// <summary>A fetch delivered, or announced, more bytes than it may take.</summary>
internal sealed class ContentTooLargeException(long maxBytes, int responseCode)
    : Exception($"The answer is larger than the {maxBytes} bytes allowed")
{
    public int ResponseCode { get; } = responseCode;
}
