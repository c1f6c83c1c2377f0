using System.Collections.Concurrent;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Wire;

/// <summary>
/// Returns the answer's own fields, "errorCode" among them when it is not "ok"; null for none.
/// The router adds the fields every answer carries.
/// </summary>
public delegate ExpandoObject? MessageHandler(MessageContext context);

/// <summary>Dispatches requests by "messageType" and builds complete answers.</summary>
public sealed class MessageRouter
{
    public const string ERROR_OK = "ok";
    public const string ERROR_UNKNOWN_MESSAGE_TYPE = "unknownMessageType";
    public const string ERROR_INVALID_DATA = "invalidData";
    public const string ERROR_REQUEST_TOO_LARGE = "requestTooLarge";
    public const string ERROR_ANSWER_TOO_LARGE = "answerTooLarge";
    public const string ERROR_INTERNAL = "internalError";

    private readonly ConcurrentDictionary<string, MessageHandler> _handlers = new(StringComparer.Ordinal);
    private readonly Lock _registering = new();
    private EchoRoute[] _echoes = [];

    /// <summary>Called with every failure of a handler; the client gets "internalError".</summary>
    public Action<string, Exception>? HandlerFailed { get; set; }

    public void Register(string messageType, MessageHandler handler)
    {
        lock (_registering)
        {
            _handlers[messageType] = handler;
            _echoes = [.. _echoes.Where(e => e.MessageType != messageType)];
        }
    }

    /// <summary>
    /// Registers a message type whose answer is its request's <paramref name="echoedField"/> as it came (no field
    /// when null), with the handler that answers it once the request is decoded. A request of the message type, the
    /// request id and that field alone is answered straight from its bytes, without the handler: for such a request
    /// the handler must do nothing but answer the field.
    /// </summary>
    public void RegisterEcho(string messageType, string? echoedField, MessageHandler handler)
    {
        lock (_registering)
        {
            Register(messageType, handler);
            _echoes = [.. _echoes, new EchoRoute(messageType, echoedField)];
        }
    }

    internal bool HasEchoes => _echoes.Length > 0;

    /// <summary>The echo registered for a message type, given as the Haxe text of its name.</summary>
    internal EchoRoute? FindEcho(ReadOnlySpan<byte> typeToken)
    {
        foreach (var echo in _echoes)
        {
            if (typeToken.SequenceEqual(echo.TypeToken))
            {
                return echo;
            }
        }
        return null;
    }

    public ExpandoObject Answer(WireConnection connection, ExpandoObject request)
    {
        var context = new MessageContext(connection, request);
        ExpandoObject? fields;
        if (!_handlers.TryGetValue(context.MessageType, out var handler))
        {
            fields = Error(ERROR_UNKNOWN_MESSAGE_TYPE);
        }
        else
        {
            try
            {
                fields = handler(context);
            }
            catch (Exception e)
            {
                HandlerFailed?.Invoke(context.MessageType, e);
                fields = Error(ERROR_INTERNAL);
            }
        }
        return Compose(connection, context.MessageType, request["_requestID"], fields);
    }

    /// <summary>The answer to a request that could not be read at all.</summary>
    public static ExpandoObject Refusal(WireConnection connection, string errorCode)
        => Compose(connection, "", null, Error(errorCode));

    public static ExpandoObject Error(string errorCode) => new() { ["errorCode"] = errorCode };

    internal static ExpandoObject Compose(WireConnection connection, string type, object? requestId, ExpandoObject? fields)
    {
        var answer = new ExpandoObject { ["type"] = type };
        if (requestId != null)
        {
            answer["_requestID"] = requestId;
        }

        answer["errorCode"] = fields?.SafeGetString("errorCode", ERROR_OK) ?? ERROR_OK;
        if (fields != null)
        {
            foreach (var (key, value) in fields)
            {
                if (key != "errorCode")
                {
                    answer[key] = value;
                }
            }
        }
        answer["_connectionID"] = connection.ConnectionId;
        return answer;
    }
}
