/*
 * Drives the service WebSocket of a running backend with raw MessagePack frames and checks the
 * errorCode of each answer. One test swaps the login check for a stub and takes a single
 * connection through malformed frames, login, echo and simulated outages; the other logs in with
 * tokens issued by the real authentication server. Send wraps a request in a map of t, data and
 * id, Ask sends the bytes as a binary frame, and Receive decodes the one reply. Requests on a
 * socket run strictly in turn: a send without its receive would shift later answers onto the wrong
 * request.
 */
using System.Net.WebSockets;
using Brannok.DevBackend.Service;
using Brannok.DevBackend.Tests.Support;
using Kavra.Core.MessagePack;

namespace Brannok.DevBackend.Tests.Service;

public sealed class ServiceServerTests
{
    private const string Key = "kvtest-SERVICE00001";

    [Fact]
    public async Task Bad_messages_get_invalid_data_and_the_connection_goes_on_to_log_in_and_be_answered()
    {
        await using var host = await DevBackendHost.StartAsync();
        // The stub accepts one exact triple and answers "wrongToken" to the rest, so no account
        // has to exist for this test.
        host.Service.CheckLogin = login => login is { ClientKey: Key, UserId: 9, Token: "t0k" } ? "ok" : "wrongToken";
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri(host.ServiceWebSocketUrl), CancellationToken.None);

        // In MessagePack 0x91 opens an array of one element and 0xC0 is nil, so this is a
        // well-formed message nested five levels past MAX_DEPTH.
        var deep = Enumerable.Repeat((byte)0x91, MPackDecoder.MAX_DEPTH + 5).Append((byte)0xC0).ToArray();
        // Besides the deep one, the frames are a map that ends after its first key, an array
        // header announcing 4294967295 elements, an extension value, and a valid array where a map
        // is expected.
        foreach (var bad in new[] { new byte[] { 0x82, 0xA1, 0x74 }, deep, [0xDD, 0xFF, 0xFF, 0xFF, 0xFF], [0xC7, 0x01, 0x05, 0x00], MPackEncoder.Encode(new MPackArray { 1 }) })
        {
            Assert.Equal("invalidData", (await Ask(socket, bad))["errorCode"]);
        }

        // Ask sends binary frames, so the text frame is sent by hand; it must get an answer too,
        // not a closed socket.
        await socket.SendAsync("{}"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        Assert.Equal("invalidData", (await Receive(socket))["errorCode"]);

        Assert.Equal("notLoggedIn", (await Send(socket, "user.ping", [], 1))["errorCode"]);
        Assert.Equal("wrongToken", (await Send(socket, "user.login", new MPackMap { { "ckey", Key }, { "id", 9 }, { "token", "nope" } }, 2))["errorCode"]);
        var login = await Send(socket, "user.login", new MPackMap { { "ckey", Key }, { "id", 9 }, { "token", "t0k" } }, 3);
        // The reply repeats the request's type and id. The decoder chooses the integer type, hence
        // the conversion to long before comparing.
        Assert.Equal(("user.login", 3L, "ok"), (login["t"], Convert.ToInt64(login["id"]), login["errorCode"]));
        Assert.Equal("ok", (await Send(socket, ServiceServer.PING, [], 4))["errorCode"]);
        var echo = await Send(socket, ServiceServer.ECHO, new MPackMap { { "a", -5 } }, 5);
        Assert.Equal((sbyte)-5, Assert.IsType<MPackMap>(echo["data"])["a"]);
        Assert.Equal("unknownMessage", (await Send(socket, "no.such", [], 6))["errorCode"]);

        // OfflineAnswers is used up by answering: with 1, request 7 is refused and request 8 is
        // served again.
        host.Service.OfflineAnswers = 1;
        Assert.Equal("serviceOffline", (await Send(socket, ServiceServer.PING, [], 7))["errorCode"]);
        Assert.Equal("ok", (await Send(socket, ServiceServer.PING, [], 8))["errorCode"]);
        host.Service.Offline = true;
        Assert.Equal("serviceOffline", (await Send(socket, ServiceServer.ECHO, [], 9))["errorCode"]);
    }

    [Fact]
    public async Task A_service_login_takes_the_client_key_and_a_login_token_the_authentication_server_issued()
    {
        await using var backend = await TestBackend.StartAsync();
        var me = await backend.RegisterAsync();
        var other = await backend.RegisterAsync();
        var token = await backend.LoginTokenAsync(me.Uid, me.Password);
        var otherToken = await backend.LoginTokenAsync(other.Uid, other.Password);
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri(backend.Host.ServiceWebSocketUrl), CancellationToken.None);

        // Each refused row spoils one part of the login. The good row stays last, because it shows
        // that the refusals left both connection and token usable, and the ping below needs the
        // login.
        var attempts = new (string Key, int Id, string Token, string ErrorCode)[]
        {
            ("kvtest-ANOTHERKEY01", me.Id, token, "wrongClientKey"),
            (DevBackendOptions.DEFAULT_CLIENT_KEY, 0, token, "userNotFound"),
            (DevBackendOptions.DEFAULT_CLIENT_KEY, 999_999, token, "userNotFound"),
            (DevBackendOptions.DEFAULT_CLIENT_KEY, me.Id, "", "wrongToken"),
            (DevBackendOptions.DEFAULT_CLIENT_KEY, me.Id, otherToken, "wrongToken"),
            (DevBackendOptions.DEFAULT_CLIENT_KEY, me.Id, token, "ok"),
        };
        var id = 0;
        foreach (var (key, userId, loginToken, errorCode) in attempts)
        {
            var answer = await Send(socket, "user.login", new MPackMap { { "ckey", key }, { "id", userId }, { "token", loginToken } }, ++id);
            Assert.Equal(errorCode, answer["errorCode"]);
        }
        Assert.Equal("ok", (await Send(socket, ServiceServer.PING, [], ++id))["errorCode"]);
        var configuration = backend.Host.ClientConfiguration();
        Assert.Equal(backend.Host.ServiceWebSocketUrl, configuration["kavra_service_websocket"]);
        Assert.Equal([backend.Host.TablesPath], Assert.IsType<List<object?>>(configuration["tables_path"]));
    }

    private static Task<MPackMap> Send(ClientWebSocket socket, string type, MPackMap data, int id) =>
        Ask(socket, MPackEncoder.Encode(new MPackMap { { "t", type }, { "data", data }, { "id", id } }));

    private static async Task<MPackMap> Ask(ClientWebSocket socket, byte[] message)
    {
        await socket.SendAsync(message, WebSocketMessageType.Binary, true, CancellationToken.None);
        return await Receive(socket);
    }

    private static async Task<MPackMap> Receive(ClientWebSocket socket)
    {
        // A missing answer becomes a cancellation after ten seconds instead of a test that hangs.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var buffer = new byte[64 * 1024];
        var received = await socket.ReceiveAsync(buffer, limit.Token);
        // One receive into 64 KiB has to hold the whole message; a longer or split reply fails
        // here rather than being decoded in part.
        Assert.True(received.EndOfMessage);
        return Assert.IsType<MPackMap>(MPackDecoder.Decode(buffer.AsMemory(0, received.Count)));
    }
}
