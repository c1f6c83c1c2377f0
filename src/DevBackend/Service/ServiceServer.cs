/*
 * Serves each WebSocket connection with its own receive loop and its own ServiceSession. Map
 * accepts the socket, ServeAsync gathers the received pieces into a whole message, and Answer
 * decodes it and picks the reply, handing logins to Login. A connection handles one request at a
 * time, since the reply is sent before the next receive. The offline settings, CheckLogin and Log
 * are shared by all connections, which run concurrently.
 */
using System.Net.WebSockets;
using Kavra.Core.Dynamic;
using Kavra.Core.MessagePack;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brannok.DevBackend.Service;

/// <summary>
/// The service server: WebSocket at <see cref="PATH"/>, one MessagePack map per binary message each way. A
/// connection logs in with "user.login" (client key, user id, login token, checked by <see cref="CheckLogin"/>),
/// then "user.ping" and "service.echo" are answered; while <see cref="Offline"/> (or for the next
/// <see cref="OfflineAnswers"/> requests) every request after login is answered "serviceOffline".
/// Bad messages get an "invalidData" answer and the connection goes on.
/// </summary>
public sealed class ServiceServer
{
    public const string PATH = "/service/";
    public const string ECHO = "service.echo";
    public const string PING = "user.ping";
    public const string LOGIN = "user.login";

    /// <summary>Largest message taken; a larger one closes the connection.</summary>
    public const int MAX_MESSAGE_SIZE = 1 << 20;

    /// <summary>
    /// Connections count this down concurrently, so it is touched only through Volatile and
    /// Interlocked.
    /// </summary>
    private int _offlineAnswers;

    /// <summary>The error code of a login ("ok" to accept); refuses every login until the host sets it.</summary>
    public Func<ServiceLogin, string> CheckLogin { get; set; } = _ => "userNotFound";

    public bool Offline { get; set; }

    /// <summary>How many of the next requests after login are answered "serviceOffline".</summary>
    public int OfflineAnswers
    {
        get => Volatile.Read(ref _offlineAnswers);
        set => Volatile.Write(ref _offlineAnswers, value);
    }

    public Action<string>? Log { get; set; }

    public void Map(IEndpointRouteBuilder endpoints) => endpoints.Map(PATH, async context =>
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        // Must be awaited here: the socket is disposed as soon as this handler ends.
        await ServeAsync(socket, context.RequestAborted).ConfigureAwait(false);
    });

    private async Task ServeAsync(WebSocket socket, CancellationToken cancellation)
    {
        // The login lives and dies with the connection; a client that reconnects must log in
        // again.
        var session = new ServiceSession();
        // This is the size of one receive, not a limit on messages: one of 40,000 bytes takes at
        // least three receives.
        var buffer = new byte[16 * 1024];
        var message = new MemoryStream();
        // Socket, I/O and cancellation failures end the connection quietly. Other exceptions, such
        // as one thrown by CheckLogin, pass on to the caller of the endpoint.
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var received = await socket.ReceiveAsync(buffer, cancellation).ConfigureAwait(false);
                if (received.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cancellation).ConfigureAwait(false);
                    return;
                }
                // Checked before the piece is stored, so the stream never outgrows the limit. A
                // message of exactly 1,048,576 bytes is still taken.
                if (message.Length + received.Count > MAX_MESSAGE_SIZE)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, null, cancellation).ConfigureAwait(false);
                    return;
                }
                message.Write(buffer, 0, received.Count);
                if (!received.EndOfMessage)
                {
                    continue;
                }

                var answer = Answer(session, received.MessageType, message.ToArray());
                // Empties the stream but keeps its memory for reuse. Without this the next message
                // would be appended to this one.
                message.SetLength(0);
                if (answer != null)
                {
                    await socket.SendAsync(MPackEncoder.Encode(answer), WebSocketMessageType.Binary, true, cancellation).ConfigureAwait(false);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // The client went away.
        }
    }

    private MPackMap? Answer(ServiceSession session, WebSocketMessageType kind, byte[] bytes)
    {
        // Nothing has been decoded yet, so the error carries an empty type and id 0.
        if (kind != WebSocketMessageType.Binary)
        {
            return Error("", 0, "invalidData");
        }

        MPackMap request;
        try
        {
            // A well-formed value that is not a map is thrown as a format error, so it shares the
            // log line and answer of undecodable bytes.
            request = MPackDecoder.Decode(bytes) as MPackMap ?? throw new MPackFormatException("the message is not a map");
        }
        catch (MPackFormatException e)
        {
            Log?.Invoke("[ServiceServer] bad message: " + e.Message);
            return Error("", 0, "invalidData");
        }
        // Missing or unusable fields do not fail the request: the type becomes empty, the id 0 and
        // the data an empty map. After login an empty type ends up as "unknownMessage".
        var type = request["t"] as string ?? string.Empty;
        var id = ValueConversion.TryConvert(request["id"], out long number) ? number : 0;
        var data = request["data"] as MPackMap ?? [];
        // Handled before the offline check, so a login works while offline and does not use up an
        // offline answer.
        if (type == LOGIN)
        {
            return Login(session, data, id);
        }

        if (session.UserId == null)
        {
            return Error(type, id, "notLoggedIn");
        }

        // Offline is tested first, so the counted answers are not used up while it is on.
        if (Offline || TakeOfflineAnswer())
        {
            return Error(type, id, "serviceOffline");
        }

        return type switch
        {
            PING => Error(type, id, "ok"),
            ECHO => new MPackMap { { "t", type }, { "id", id }, { "errorCode", "ok" }, { "data", data } },
            _ => Error(type, id, "unknownMessage"),
        };
    }

    private MPackMap Login(ServiceSession session, MPackMap data, long id)
    {
        // An id that cannot be converted becomes 0, which ServiceLogins.Check refuses as an
        // unknown user.
        var login = new ServiceLogin(
            ValueConversion.TextForm(data["ckey"]),
            ValueConversion.TryConvert(data["id"], out long userId) ? userId : 0,
            ValueConversion.TextForm(data["token"]));
        var code = CheckLogin(login);
        // A refused login leaves the session as it was, so a connection already logged in keeps
        // its earlier user.
        if (code == "ok")
        {
            session.UserId = login.UserId;
        }

        // Only the user id and the outcome are logged; the client key and token stay out.
        Log?.Invoke($"[ServiceServer] user.login of user {login.UserId}: {code}");
        return Error(LOGIN, id, code);
    }

    /// <summary>
    /// Takes one of the counted offline answers, if any are left, without letting two connections
    /// take the same one.
    /// </summary>
    private bool TakeOfflineAnswer()
    {
        while (true)
        {
            var left = Volatile.Read(ref _offlineAnswers);
            if (left <= 0)
            {
                return false;
            }

            // The swap succeeds only if the count is still what was read. If two connections both
            // read 1, one stores 0 and the other fails, reads 0 and returns false.
            if (Interlocked.CompareExchange(ref _offlineAnswers, left - 1, left) == left)
            {
                return true;
            }
        }
    }

    /// <summary>
    /// Also builds plain successes, with "ok" as the code. The request's id is sent back so the
    /// client can match the answer.
    /// </summary>
    private static MPackMap Error(string type, long id, string errorCode) =>
        new() { { "t", type }, { "id", id }, { "errorCode", errorCode } };

    private sealed class ServiceSession
    {
        /// <summary>
        /// Null until a login is accepted; Answer relies on this to refuse other requests.
        /// </summary>
        public long? UserId { get; set; }
    }
}
