/*
 * Starts a whole backend on loopback ports for each test and talks to its game server over raw TCP
 * and WebSocket clients. Over TCP a zero byte ends each request; over WebSocket each message is
 * one request. Answers carry a flag byte, 0 for plain and 1 for compressed, ahead of their Haxe
 * text. Many tests send a bad request followed by a good ping and read the answers in that order,
 * which shows both the error code and that the connection lives on. InitializeAsync adds two
 * handlers of the tests' own to the router, one with an answer of any size and one that throws.
 */
using System.Net.WebSockets;
using System.Text;
using Brannok.DevBackend.Wire;
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;

namespace Brannok.DevBackend.Tests.Wire;

/// <summary>The game server's wire layer over real loopback sockets.</summary>
public sealed class GameServerWireTests : IAsyncLifetime
{
    private const string BIG = "test.big";

    private DevBackendHost _backend = null!;

    public async Task InitializeAsync()
    {
        _backend = new DevBackendHost(new DevBackendOptions());
        // The request's "size" sets the length of the blob; without that field the blob is empty.
        _backend.Game.Router.Register(BIG, context => new ExpandoObject { ["blob"] = new string('x', context.Request.SafeGetValue("size", 0)) });
        _backend.Game.Router.Register("test.fail", _ => throw new InvalidOperationException("broken handler"));
        await _backend.StartAsync();
    }

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// The smallest request these tests send: a type, and an id that the answer must repeat.
    /// </summary>
    private static ExpandoObject Request(string type, int requestId) => new() { ["messageType"] = type, ["_requestID"] = requestId };

    [Fact]
    public async Task Answer_echoes_type_and_request_id_and_stamps_the_connection()
    {
        using var client = await RawGameClient.ConnectAsync(_backend.GamePort);
        await client.SendRequestAsync(Request("kit/user.ping", 41));
        // Sent before the first answer is read, so the two answers must also come back in the
        // order of their requests.
        await client.SendRequestAsync(Request("no.such.type", 42));
        var ping = await client.ReadMessageAsync();
        var unknown = await client.ReadMessageAsync();

        Assert.Equal("kit/user.ping", ping.SafeGetString("type", ""));
        Assert.Equal(41, ping.SafeGetValue("_requestID", 0));
        Assert.Equal("ok", ping.SafeGetString("errorCode", ""));
        Assert.Equal(MessageRouter.ERROR_UNKNOWN_MESSAGE_TYPE, unknown.SafeGetString("errorCode", ""));
        Assert.Equal(42, unknown.SafeGetValue("_requestID", 0));
        var connectionId = ping.SafeGetString("_connectionID", "");
        Assert.NotEqual("", connectionId);
        // Both answers came over one connection, so they must bear the same id, even the one that
        // reports an unknown type.
        Assert.Equal(connectionId, unknown.SafeGetString("_connectionID", ""));
    }

    /// <summary>
    /// A blob of 900 stays under 1 KiB even with the answer's other fields, so its flag is 0. The
    /// 200,000 equal characters shrink to far less than a frame's limit, so size alone does not get
    /// an answer refused.
    /// </summary>
    [Theory]
    [InlineData(900, 0)]
    [InlineData(4000, 1)]
    [InlineData(200_000, 1)]
    public async Task Answers_larger_than_one_kibibyte_are_compressed(int size, byte expectedFlag)
    {
        using var client = await RawGameClient.ConnectAsync(_backend.GamePort);
        var request = Request(BIG, 1);
        request["size"] = size;
        await client.SendRequestAsync(request);
        var frame = await client.ReadFrameAsync();

        Assert.Equal(expectedFlag, frame.Flag);
        Assert.Equal(size, RawGameClient.Decode(frame).SafeGetString("blob", "").Length);
    }

    [Fact]
    public async Task Answer_too_large_for_one_frame_is_refused_with_an_error()
    {
        using var client = await RawGameClient.ConnectAsync(_backend.GamePort);
        var request = Request("test.random", 3);
        // Base64 turns 200,000 random bytes into 266,668 characters, and compression can win back
        // little more than that growth. The answer therefore stays near 200,000 bytes and is
        // refused, where the same count of one repeated letter fits.
        _backend.Game.Router.Register("test.random", _ => new ExpandoObject { ["blob"] = Convert.ToBase64String(RandomBytes(200_000)) });
        await client.SendRequestAsync(request);
        var answer = await client.ReadMessageAsync();
        Assert.Equal(MessageRouter.ERROR_ANSWER_TOO_LARGE, answer.SafeGetString("errorCode", ""));
        Assert.Equal(3, answer.SafeGetValue("_requestID", 0));
    }

    /// <summary>
    /// Each array ends with the zero byte, so the server sees a complete request it cannot use:
    /// unknown text, a bare integer instead of an object, bytes that are not UTF-8, and an empty
    /// request.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'x', (byte)'y', 0 })]
    [InlineData(new byte[] { (byte)'i', (byte)'4', 0 })]
    [InlineData(new byte[] { 0xFF, 0xFE, 0 })]
    [InlineData(new byte[] { 0 })]
    public async Task UnreadableRequestGetsAnErrorAndTheConnectionStays(byte[] garbage)
    {
        using var client = await RawGameClient.ConnectAsync(_backend.GamePort);
        await client.SendAsync(garbage);
        // Sent right behind the garbage. Its answer must be the second message, so the bad request
        // gets exactly one error and does not swallow the next one.
        await client.SendRequestAsync(Request("kit/user.ping", 9));

        Assert.Equal(MessageRouter.ERROR_INVALID_DATA, (await client.ReadMessageAsync()).SafeGetString("errorCode", ""));
        Assert.Equal(9, (await client.ReadMessageAsync()).SafeGetValue("_requestID", 0));
    }

    [Fact]
    public async Task Failing_handler_answers_internal_error()
    {
        using var client = await RawGameClient.ConnectAsync(_backend.GamePort);
        await client.SendRequestAsync(Request("test.fail", 5));
        var answer = await client.ReadMessageAsync();
        Assert.Equal(MessageRouter.ERROR_INTERNAL, answer.SafeGetString("errorCode", ""));
        // The error answer still names the request's type, although the handler gave no answer to
        // take it from.
        Assert.Equal("test.fail", answer.SafeGetString("type", ""));
    }

    [Fact]
    public async Task Request_without_its_zero_byte_within_64_KiB_is_refused_and_the_connection_goes_on()
    {
        using var client = await RawGameClient.ConnectAsync(_backend.GamePort);
        // Three times the limit with no zero byte among them. The server must refuse this once and
        // drop the rest up to the closing zero; an error for each 64 KiB would put a second error
        // where the ping's answer is expected.
        var huge = new byte[RequestSplitter.MAX_REQUEST_SIZE * 3];
        Array.Fill(huge, (byte)'a');
        await client.SendAsync([.. huge, 0]);
        await client.SendRequestAsync(Request("kit/user.ping", 8));

        Assert.Equal(MessageRouter.ERROR_REQUEST_TOO_LARGE, (await client.ReadMessageAsync()).SafeGetString("errorCode", ""));
        Assert.Equal(8, (await client.ReadMessageAsync()).SafeGetValue("_requestID", 0));
    }

    [Fact]
    public async Task Requests_split_across_writes_and_joined_in_one_write_are_each_answered()
    {
        using var client = await RawGameClient.ConnectAsync(_backend.GamePort);
        byte[] one = [.. Encoding.UTF8.GetBytes(HaxeSerializer.Run(Request("kit/user.ping", 1))), 0];
        byte[] two = [.. Encoding.UTF8.GetBytes(HaxeSerializer.Run(Request("kit/user.ping", 2))), 0];
        // The first five bytes hold no zero, so they make no request until the rest arrives. The
        // second write then completes request 1 and brings all of request 2, and the server has to
        // find the border by the zero byte, as TCP keeps no trace of separate writes.
        await client.SendAsync(one[..5]);
        await client.SendAsync([.. one[5..], .. two]);

        Assert.Equal(1, (await client.ReadMessageAsync()).SafeGetValue("_requestID", 0));
        Assert.Equal(2, (await client.ReadMessageAsync()).SafeGetValue("_requestID", 0));
    }

    /// <summary>Echoes of sizes on both sides of the compression threshold, pings and a request that is decoded, mixed.</summary>
    private static ExpandoObject MixedRequest(int i) => (i % 4) switch
    {
        0 => Request("kit/user.ping", i),
        1 => Request("no.such.type", i),
        _ => new ExpandoObject { ["messageType"] = "dev/echo", ["_requestID"] = i, ["data"] = new string((char)('a' + i % 26), i * 150) },
    };

    private static void AssertAnswers(ExpandoObject answer, int i)
    {
        // The fallback is -1 because 0 is a real id here, so an answer without an id cannot pass
        // for request 0.
        Assert.Equal(i, answer.SafeGetValue("_requestID", -1));
        Assert.Equal(i % 4 == 1 ? MessageRouter.ERROR_UNKNOWN_MESSAGE_TYPE : "ok", answer.SafeGetString("errorCode", ""));
        // Pings and unknown types (remainders 0 and 1) carry no data. The others return their own
        // letter i * 150 times: request 2 gives 300 times "c", request 38 gives 5,700 times "m".
        // Letter and length differ between neighbours, so an answer with another request's data
        // fails.
        Assert.Equal(i % 4 < 2 ? "" : new string((char)('a' + i % 26), i * 150), answer.SafeGetString("data", ""));
    }

    [Fact]
    public async Task Requests_written_at_once_are_answered_in_their_order_each_with_its_own_data()
    {
        using var client = await RawGameClient.ConnectAsync(_backend.GamePort);
        // Forty requests in one write, each closed by its zero byte. The echoed texts grow from
        // 300 to 5,850 characters, and from request 7 on (1,050) the text alone is over 1 KiB, so
        // plain and compressed answers alternate on one connection.
        await client.SendAsync([.. Enumerable.Range(0, 40).SelectMany(i => Encoding.UTF8.GetBytes(HaxeSerializer.Run(MixedRequest(i))).Append((byte)0))]);

        for (var i = 0; i < 40; i++)
        {
            AssertAnswers(await client.ReadMessageAsync(), i);
        }
    }

    [Fact]
    public async Task Web_socket_requests_large_and_small_by_turns_are_each_answered_with_their_own_data()
    {
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri(_backend.GameWebSocketUrl), CancellationToken.None);
        // Echoes of 5,700, 300, 5,850, 450 and 4,500 characters, with a ping and an unknown type
        // between them. Anything left over from a large message in a reused buffer would show up
        // in the small one that follows.
        int[] order = [38, 2, 39, 0, 3, 1, 30];
        foreach (var i in order)
        {
            // No zero byte is added, since the end of the message ends the request.
            await socket.SendAsync(Encoding.UTF8.GetBytes(HaxeSerializer.Run(MixedRequest(i))), WebSocketMessageType.Text, true, CancellationToken.None);
        }

        foreach (var i in order)
        {
            AssertAnswers(RawGameClient.Decode(await ReceiveAsync(socket)), i);
        }
    }

    [Fact]
    public async Task Web_socket_endpoint_takes_text_requests_and_answers_with_flagged_binary_messages()
    {
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri(_backend.GameWebSocketUrl), CancellationToken.None);
        // The path carries the TCP game port, although the socket connects through the URL the
        // backend gives.
        Assert.Equal($"/wss_{_backend.GamePort}/", new Uri(_backend.GameWebSocketUrl).AbsolutePath);

        await socket.SendAsync(Encoding.UTF8.GetBytes(HaxeSerializer.Run(Request("kit/user.ping", 4))), WebSocketMessageType.Text, true, CancellationToken.None);
        var big = Request(BIG, 5);
        big["size"] = 5000;
        await socket.SendAsync(Encoding.UTF8.GetBytes(HaxeSerializer.Run(big)), WebSocketMessageType.Text, true, CancellationToken.None);
        // Bare text that is no Haxe object. It is sent last and must be answered as invalid data,
        // in its turn after the compressed answer.
        await socket.SendAsync("garbage"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);

        var ping = await ReceiveAsync(socket);
        Assert.Equal(0, ping.Flag);
        Assert.Equal(4, RawGameClient.Decode(ping).SafeGetValue("_requestID", 0));
        var compressed = await ReceiveAsync(socket);
        Assert.Equal(1, compressed.Flag);
        Assert.Equal(5000, RawGameClient.Decode(compressed).SafeGetString("blob", "").Length);
        Assert.Equal(MessageRouter.ERROR_INVALID_DATA, RawGameClient.Decode(await ReceiveAsync(socket)).SafeGetString("errorCode", ""));
    }

    [Fact]
    public async Task Web_socket_request_over_64_KiB_is_refused_and_the_session_goes_on()
    {
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri(_backend.GameWebSocketUrl), CancellationToken.None);
        // One message of twice the limit plus one byte, all zeros. Unlike on TCP, those zeros do
        // not split it into requests: the whole message gets a single refusal, and the next answer
        // is already the ping's.
        await socket.SendAsync(new byte[RequestSplitter.MAX_REQUEST_SIZE * 2 + 1], WebSocketMessageType.Text, true, CancellationToken.None);
        await socket.SendAsync(Encoding.UTF8.GetBytes(HaxeSerializer.Run(Request("kit/user.ping", 6))), WebSocketMessageType.Text, true, CancellationToken.None);

        Assert.Equal(MessageRouter.ERROR_REQUEST_TOO_LARGE, RawGameClient.Decode(await ReceiveAsync(socket)).SafeGetString("errorCode", ""));
        Assert.Equal(6, RawGameClient.Decode(await ReceiveAsync(socket)).SafeGetValue("_requestID", 0));
    }

    [Fact]
    public async Task Plain_http_on_the_web_socket_path_is_a_bad_request()
    {
        using var http = new HttpClient { BaseAddress = _backend.Http.BaseAddress };
        // An ordinary GET without the upgrade headers of a WebSocket handshake, which the server
        // must turn down with status 400.
        var response = await http.GetAsync(_backend.Game.WebSocketPath);
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, response.StatusCode);
    }

    private async Task AssertServerStillAnswers()
    {
        using var client = await RawGameClient.ConnectAsync(_backend.GamePort);
        await client.SendRequestAsync(Request("kit/user.ping", 77));
        Assert.Equal(77, (await client.ReadMessageAsync()).SafeGetValue("_requestID", 0));
    }

    /// <summary>
    /// Reads one whole message and splits it into its flag byte and payload. A message may arrive
    /// in several pieces of up to 8,192 bytes, so they are gathered until EndOfMessage. A close or
    /// text message fails the type check, and an empty binary one fails at bytes[0].
    /// </summary>
    private static async Task<(byte Flag, byte[] Payload)> ReceiveAsync(ClientWebSocket socket)
    {
        // Ends the wait with an exception after ten seconds, so an answer that never comes fails
        // the test instead of hanging it.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        using var message = new MemoryStream();
        var buffer = new byte[8192];
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, limit.Token);
            Assert.Equal(WebSocketMessageType.Binary, result.MessageType);
            message.Write(buffer, 0, result.Count);
            if (result.EndOfMessage)
            {
                break;
            }
        }
        var bytes = message.ToArray();
        return (bytes[0], bytes[1..]);
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed gives the same bytes on each run, so the compressed size, and with it the
        // refusal, does not vary.
        new Random(4).NextBytes(bytes);
        return bytes;
    }
}
