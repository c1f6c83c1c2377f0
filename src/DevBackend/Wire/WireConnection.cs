using System.Collections.Concurrent;
using System.Security.Cryptography;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Wire;

/// <summary>One client connection to a wire server, over TCP or WebSocket.</summary>
public abstract class WireConnection
{
    protected WireConnection() => ConnectionId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    /// <summary>Stamped as "_connectionID" on every message sent on this connection.</summary>
    public string ConnectionId { get; }

    /// <summary>The connection id's Haxe text, as every answer ends with it.</summary>
    internal byte[] ConnectionIdToken => _connectionIdToken ??= EchoRoute.TokenOf(ConnectionId);

    private byte[]? _connectionIdToken;

    /// <summary>The user id a successful login bound to this connection; 0 before that.</summary>
    public int UserId { get; set; }

    /// <summary>Per-connection state of the message handlers.</summary>
    public ConcurrentDictionary<string, object?> Items { get; } = new(StringComparer.Ordinal);

    /// <summary>Sends a message the client did not ask for (e.g. a notification).</summary>
    /// <exception cref="AnswerTooLargeException">The message would not fit one TCP frame.</exception>
    public Task PushAsync(ExpandoObject message)
    {
        message["_connectionID"] = ConnectionId;
        return SendAsync(AnswerPayload.FromMessage(message));
    }

    /// <summary>Sends the answer and disposes it, whether the send succeeds or not.</summary>
    internal abstract Task SendAsync(AnswerPayload payload);

    /// <summary>Drops the connection at once.</summary>
    internal abstract void Abort();
}
