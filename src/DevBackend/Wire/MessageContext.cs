using Kavra.Core.Dynamic;


namespace Brannok.DevBackend.Wire;

/// <summary>What a message handler gets: the decoded request and the connection it came on.</summary>
public sealed record MessageContext(WireConnection Connection, ExpandoObject Request)
{
    public string MessageType => Request.SafeGetString("messageType", "");
}
