using System.Buffers;
using Kavra.Core.Haxe;
using Kavra.Core.Text;
using Kavra.Core.Wire;

namespace Brannok.DevBackend.Wire;

/// <summary>
/// The answer to an echo request (<see cref="MessageRouter.RegisterEcho"/>) written from the request's own bytes:
/// the message type and the request id are read, the echoed value is copied as it came, and the answer's text is
/// byte for byte what the router and the writer would make of the decoded request. When that cannot be assured
/// (see <see cref="EchoRequest"/>), or a string of the value also stands elsewhere in the answer, where the writer
/// would put a reference to it, there is no answer from here and the request is decoded.
/// </summary>
internal static class EchoAnswer
{
    private static ReadOnlySpan<byte> TypeKey => "y4:type"u8;

    private static ReadOnlySpan<byte> RequestIdKey => "y10:_requestID"u8;

    private static ReadOnlySpan<byte> ErrorCodeKey => "y9:errorCode"u8;

    private static ReadOnlySpan<byte> Ok => "y2:ok"u8;

    private static ReadOnlySpan<byte> ConnectionIdKey => "y13:_connectionID"u8;

    public static AnswerPayload? TryWrite(MessageRouter router, WireConnection connection, ReadOnlySpan<byte> request)
    {
        Span<Range> strings = stackalloc Range[EchoRequest.MAX_STRINGS];
        if (!router.HasEchoes || !EchoRequest.TryRead(request, strings, out var echo) || router.FindEcho(request[echo.Type]) is not { } route)
        {
            return null;
        }

        var key = request[echo.FieldKey];
        var connectionId = connection.ConnectionIdToken;
        if ((!key.IsEmpty && !key.SequenceEqual(route.FieldToken)) || !AreWrittenOnce(request, strings[..echo.StringCount], route, connectionId))
        {
            return null;
        }

        ReadOnlySpan<byte> type = route.TypeToken, requestId = request[echo.RequestId], field = route.FieldToken, value = request[echo.FieldValue];
        var length = 1 + TypeKey.Length + type.Length + (requestId.IsEmpty ? 0 : RequestIdKey.Length + requestId.Length) + ErrorCodeKey.Length + Ok.Length
            + (field.IsEmpty ? 0 : field.Length + Math.Max(value.Length, 1)) + ConnectionIdKey.Length + connectionId.Length + 1;
        if (length > HaxeSerializer.MAX_TEXT_LENGTH)
        {
            return null;
        }

        var text = ArrayPool<byte>.Shared.Rent(WireFrame.HEADER_SIZE + length);
        var at = WireFrame.HEADER_SIZE;
        Append(text, ref at, "o"u8);
        Append(text, ref at, TypeKey);
        Append(text, ref at, type);
        if (!requestId.IsEmpty)
        {
            Append(text, ref at, RequestIdKey);
            Append(text, ref at, requestId);
        }
        Append(text, ref at, ErrorCodeKey);
        Append(text, ref at, Ok);
        if (!field.IsEmpty)
        {
            // An echo whose request lacks the field answers it as null.
            Append(text, ref at, field);
            Append(text, ref at, value.IsEmpty ? "n"u8 : value);
        }
        Append(text, ref at, ConnectionIdKey);
        Append(text, ref at, connectionId);
        Append(text, ref at, "g"u8);
        try
        {
            return AnswerPayload.FromText(new PooledArray<byte>(text, at));
        }
        catch (AnswerTooLargeException)
        {
            // The decoding path refuses it, with the log line.
            return null;
        }
    }

    /// <summary>
    /// No string of the value occurs twice, nor as a key or string of the answer around it: the writer would
    /// write it as a reference there.
    /// </summary>
    private static bool AreWrittenOnce(ReadOnlySpan<byte> request, ReadOnlySpan<Range> strings, EchoRoute route, ReadOnlySpan<byte> connectionId)
    {
        for (var i = 0; i < strings.Length; i++)
        {
            var s = request[strings[i]];
            if (s.SequenceEqual(TypeKey) || s.SequenceEqual(route.TypeToken) || s.SequenceEqual(RequestIdKey)
                || s.SequenceEqual(ErrorCodeKey) || s.SequenceEqual(Ok) || s.SequenceEqual(route.FieldToken)
                || s.SequenceEqual(ConnectionIdKey) || s.SequenceEqual(connectionId))
            {
                return false;
            }

            for (var j = 0; j < i; j++)
            {
                if (s.SequenceEqual(request[strings[j]]))
                {
                    return false;
                }
            }
        }
        return true;
    }

    private static void Append(byte[] text, ref int at, ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(text.AsSpan(at));
        at += bytes.Length;
    }
}
