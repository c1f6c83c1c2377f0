/*
 * Checks that EchoAnswer, which answers echo and ping requests straight from their bytes, gives
 * the same frame as decoding the request and passing it to the router. Each case in the table
 * holds a request's text and whether the byte path must take it or refuse it. The theory builds
 * the expected frame with FrameOf from the router's answer, then compares it byte for byte with
 * what the game server returns by whichever path it picks. The backend is built but not started,
 * so requests go in by direct calls and TestConnection stands for the socket.
 */
using System.IO.Compression;
using System.Text;
using Brannok.DevBackend.Game;
using Brannok.DevBackend.Wire;
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;
using Kavra.Core.Wire;

namespace Brannok.DevBackend.Tests.Wire;

/// <summary>
/// Echo and ping requests answered from their received bytes get the very frame the decoded request gets, and
/// that frame is the one the server has always sent: the answer's Haxe text, zlib-compressed above 1 KiB.
/// Requests in any other form than the server's own writer gives are decoded instead.
/// </summary>
public sealed class EchoAnswerTests : IAsyncLifetime
{
    /// <summary>
    /// Type names in serialized form: "y", the length of the escaped text, a colon and that text.
    /// They are pasted whole into the hand-built requests below.
    /// </summary>
    private static readonly string Echo = HaxeSerializer.Run(GameMessages.ECHO);
    private static readonly string Ping = HaxeSerializer.Run(GameMessages.PING);

    /// <summary>
    /// The server's answers carry the connection's id, so the expected and the actual answer must
    /// be made for this same connection or their bytes would differ.
    /// </summary>
    private readonly TestConnection _connection = new();
    private DevBackendHost _backend = null!;

    public Task InitializeAsync()
    {
        _backend = new DevBackendHost(new DevBackendOptions());
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// Writes the object by hand: "o" opens it, "y11:messageType" is the first key, and "g" closes
    /// it. The fields go in as given, so a case can hold forms that a serializer would not write,
    /// such as an id of "i041" or a key given twice.
    /// </summary>
    private static string Request(string type, string fields) => "oy11:messageType" + type + fields + "g";

    /// <summary>
    /// An echo request with id 7 ("i7") and the given serialized data as its last field. The format
    /// numbers strings from 0 as they appear, so with messageType as 0 and the type's name as 1,
    /// data of "R1" refers back to the echo type itself.
    /// </summary>
    private static string EchoOf(string data) => Request(Echo, "y10:_requestIDi7y4:data" + data);

    /// <summary>
    /// Letters in steps of seven through the alphabet: a, h, o, v, c and so on. The pattern repeats
    /// every 26 characters, so long texts compress well and are the same on each run.
    /// </summary>
    private static string Text(int length) => string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + i * 7 % 26)));

    /// <summary>Each case: the request's text (some name the connection's id), and whether it is answered from its bytes.</summary>
    private static readonly Dictionary<string, (Func<WireConnection, string> Text, bool FromBytes)> Cases = new()
    {
        ["ping"] = (_ => Request(Ping, "y10:_requestIDi41"), true),
        ["ping without an id"] = (_ => Request(Ping, ""), true),
        ["ping with id 0"] = (_ => Request(Ping, "y10:_requestIDz"), true),
        ["ping with the lowest id"] = (_ => Request(Ping, "y10:_requestIDi-2147483648"), true),
        ["ping with the id before the type"] = (_ => "oy10:_requestIDi9y11:messageType" + Ping + "g", true),
        ["ping with a null id"] = (_ => Request(Ping, "y10:_requestIDn"), false),
        ["ping with an id past 32 bits"] = (_ => Request(Ping, "y10:_requestIDi2147483648"), false),
        ["ping with a leading zero in its id"] = (_ => Request(Ping, "y10:_requestIDi041"), false),
        ["ping with its client key"] = (_ => Request(Ping, "y10:_requestIDi1y9:clientKeyy4:abcd"), false),
        ["ping with data"] = (_ => Request(Ping, "y10:_requestIDi1y4:datay1:x"), false),
        ["echo of a short text"] = (_ => EchoOf(HaxeSerializer.Run("coins.1_owned.22")), true),
        ["echo of 4 KiB, compressed"] = (_ => EchoOf(HaxeSerializer.Run(Text(4096))), true),
        ["echo of 60 KiB, compressed"] = (_ => EchoOf(HaxeSerializer.Run(Text(60_000))), true),
        ["echo of escaped text"] = (_ => EchoOf(HaxeSerializer.Run("Привет, мир / 😀 % \0 +")), true),
        ["echo of an empty text"] = (_ => EchoOf("y0:"), true),
        ["echo of nested maps and lists"] = (_ => EchoOf(HaxeSerializer.Run(new ExpandoObject
        {
            ["list"] = new List<object?> { 1, -5, 0, true, false, null, "x", float.NaN, float.PositiveInfinity },
            ["map"] = new ExpandoObject { ["inner"] = "value", ["empty"] = new ExpandoObject(), ["none"] = new List<object?>() },
        })), true),
        ["echo without data"] = (_ => Request(Echo, "y10:_requestIDi3"), true),
        ["echo with its data first"] = (_ => "oy4:datay3:abcy11:messageType" + Echo + "y10:_requestIDi3g", true),
        ["echo of a lower-case escape"] = (_ => EchoOf("y5:a%2fb"), false),
        ["echo of an escaped unreserved character"] = (_ => EchoOf("y3:%41"), false),
        ["echo of a raw reserved character"] = (_ => EchoOf("y3:a/b"), false),
        ["echo of a broken escape"] = (_ => EchoOf("y3:%4G"), false),
        ["echo of a byte that is no UTF-8"] = (_ => EchoOf("y3:%FF"), false),
        ["echo of an overlong UTF-8 sequence"] = (_ => EchoOf("y6:%C0%80"), false),
        ["echo of an encoded surrogate"] = (_ => EchoOf("y9:%ED%A0%80"), false),
        ["echo of a truncated UTF-8 sequence"] = (_ => EchoOf("y4:%D0a"), false),
        ["echo of a length with a leading zero"] = (_ => EchoOf("y03:abc"), false),
        ["echo of a repeated text, as a reference"] = (_ => EchoOf(HaxeSerializer.Run(new List<object?> { "same", "same" })), false),
        ["echo of a repeated text, written twice"] = (_ => EchoOf("ay4:samey4:sameh"), false),
        ["echo of a repeated key"] = (_ => EchoOf("oy1:ay1:by1:ay1:cg"), false),
        ["echo of a text the answer holds"] = (_ => EchoOf(HaxeSerializer.Run("ok")), false),
        ["echo of a key the answer holds"] = (_ => EchoOf(HaxeSerializer.Run(new ExpandoObject { ["_connectionID"] = 1 })), false),
        ["echo of the connection's id"] = (connection => EchoOf(HaxeSerializer.Run(connection.ConnectionId)), false),
        ["echo of a float"] = (_ => EchoOf("d1.5"), false),
        ["echo of bytes"] = (_ => EchoOf(HaxeSerializer.Run(new byte[] { 1, 2, 3 })), false),
        ["echo of a run of nulls"] = (_ => EchoOf("au3h"), false),
        ["echo nested deeply"] = (_ => EchoOf(new string('a', 40) + new string('h', 40)), false),
        ["echo of many texts"] = (_ => EchoOf(HaxeSerializer.Run(Enumerable.Range(0, 40).Select(i => (object?)("t" + i)).ToList())), false),
        ["echo followed by more text"] = (_ => EchoOf("y1:x") + "junk", false),
        ["echo with a second data field"] = (_ => Request(Echo, "y4:datay1:xy4:datay1:y"), false),
        ["echo of the echo's own type"] = (_ => EchoOf("R1"), false),
        ["unregistered type"] = (_ => Request(HaxeSerializer.Run("dev/none"), "y10:_requestIDi1"), false),
    };

    /// <summary>
    /// The theory receives only the names and looks each case up in the table, so a failing case is
    /// reported by its key.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Answer_is_the_frame_of_the_decoded_request(string name)
    {
        var (text, fromBytes) = Cases[name];
        // The text is made only now because some cases need the id of this test's connection.
        var request = Encoding.ASCII.GetBytes(text(_connection));
        var decoded = Assert.IsType<ExpandoObject>(HaxeUnserializer.Run(Encoding.ASCII.GetString(request)));
        // The reference answer: the request is decoded in full and handled by the router, without
        // the byte path.
        var expected = FrameOf(_backend.Game.Router.Answer(_connection, decoded));

        // A null result means the byte path declined the request. This checks the choice of path
        // on its own, since the frame comparison below would pass just as well if every request
        // were decoded.
        using (var fromRequest = EchoAnswer.TryWrite(_backend.Game.Router, _connection, request))
        {
            Assert.Equal(fromBytes, fromRequest is not null);
        }
        using var answer = _backend.Game.AnswerTo(_connection, request);
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(answer.TcpFrame.Span));
        // The WebSocket message is the TCP frame without the header bytes before the flag. The
        // flag is the last header byte, so the expected message starts at HEADER_SIZE - 1 and runs
        // through the payload.
        Assert.Equal(Convert.ToHexString(expected.AsSpan(WireFrame.HEADER_SIZE - 1)), Convert.ToHexString(answer.WebSocketMessage.Span));
    }

    [Fact]
    public void A_type_registered_again_as_an_ordinary_handler_is_no_longer_echoed()
    {
        // Registering the type again replaces its echo handler. The byte path must notice this, or
        // it would send back "x" where the new handler answers "replaced".
        _backend.Game.Router.Register(GameMessages.ECHO, _ => new ExpandoObject { ["data"] = "replaced" });
        var request = Encoding.ASCII.GetBytes(EchoOf("y1:x"));

        Assert.Null(EchoAnswer.TryWrite(_backend.Game.Router, _connection, request));
        using var answer = _backend.Game.AnswerTo(_connection, request);
        Assert.Equal("replaced", Decode(answer).SafeGetString("data", ""));
    }

    /// <summary>The frame as the server wrote it before answers were pooled: the whole text, deflated into a stream of its own when large.</summary>
    private static byte[] FrameOf(ExpandoObject answer)
    {
        var text = Encoding.UTF8.GetBytes(HaxeSerializer.Run(answer));
        // Only a text longer than the threshold is compressed; one of exactly that length stays
        // plain.
        var compressed = text.Length > AnswerPayload.COMPRESSION_THRESHOLD;
        var payload = compressed ? Deflate(text) : text;
        var frame = new byte[WireFrame.HEADER_SIZE + payload.Length];
        WireFrame.WriteHeader(frame, payload.Length, compressed ? WireFrame.FLAG_COMPRESSED : WireFrame.FLAG_PLAIN);
        payload.CopyTo(frame, WireFrame.HEADER_SIZE);
        return frame;
    }

    private static byte[] Deflate(byte[] plain)
    {
        using var output = new MemoryStream();
        // Closing the zlib stream writes its last block and checksum, so it must happen before the
        // output is read. The level matters too: frames are compared byte for byte, and another
        // level can give different bytes for the same text.
        using (var zlib = new ZLibStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            zlib.Write(plain);
        }

        return output.ToArray();
    }

    /// <summary>
    /// Cuts the header off the TCP frame and passes the flag with the payload, the pair that
    /// RawGameClient.Decode takes.
    /// </summary>
    private static ExpandoObject Decode(AnswerPayload answer)
        => RawGameClient.Decode((answer.Compressed ? WireFrame.FLAG_COMPRESSED : WireFrame.FLAG_PLAIN, answer.TcpFrame.Span[WireFrame.HEADER_SIZE..].ToArray()));

    /// <summary>
    /// A connection with no socket behind it, which serves the tests for its id.
    /// </summary>
    private sealed class TestConnection : WireConnection
    {
        /// <summary>
        /// The payload is disposed here because the connection it is handed to is the one that must
        /// release it.
        /// </summary>
        internal override Task SendAsync(AnswerPayload payload)
        {
            payload.Dispose();
            return Task.CompletedTask;
        }

        internal override void Abort()
        {
        }
    }
}
