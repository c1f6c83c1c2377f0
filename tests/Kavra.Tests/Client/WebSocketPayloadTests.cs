/*
 * Passes whole binary messages straight to the WebSocket client's ProcessData and checks which
 * ones reach OnMessageReceived. The messages are made from TCP test frames by cutting the header
 * and putting a flag byte in front. One call is one message, so nothing is reassembled and a
 * broken message can't affect the bytes of the next.
 */
using Kavra.Client.Transport;
using Kavra.Core.Dynamic;
using Kavra.Tests.Support;

namespace Kavra.Tests.Client;

/// <summary>Binary WebSocket messages (flag byte, payload) as the WebSocket transport reads them.</summary>
[Collection(NetworkCollection.NAME)]
public sealed class WebSocketPayloadTests : IDisposable
{
    private readonly LogCapture _logs = new();
    private readonly KavraWebSocketClient _transport = new();
    private readonly List<ExpandoObject> _received = [];

    public WebSocketPayloadTests() => _transport.OnMessageReceived = _received.Add;

    public void Dispose()
    {
        _transport.Dispose();
        _logs.Dispose();
    }

    /// <summary>
    /// Drops the seven header bytes of the TCP frame and puts flag 0 before the payload, for
    /// example [0, payload...].
    /// </summary>
    private static byte[] Plain(string type) => [0, .. Frames.Of(Frames.Message(type))[7..]];

    private static byte[] Compressed(string type) => [1, .. Frames.Compressed(Frames.Message(type))[7..]];

    [Fact]
    public void Plain_and_compressed_messages_are_delivered()
    {
        _transport.ProcessData(Plain("plain"));
        _transport.ProcessData(Compressed("packed"));
        Assert.Equal(["plain", "packed"], _received.Select(m => m.SafeGetString("type", "")));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0 })]
    [InlineData(new byte[] { 1, 0x78, 0x9C, 0xFF })]
    [InlineData(new byte[] { 0, (byte)'i', (byte)'1' })]
    [InlineData(new byte[] { 0, (byte)'n' })]
    public void BrokenOrNonMapMessagesAreDroppedAndTheNextIsDelivered(byte[] broken)
    {
        // The cases are an empty message, a flag without payload, damaged zlib data, an integer
        // and a null. None may throw out of ProcessData or reach the callback.
        _transport.ProcessData(broken);
        _transport.ProcessData(Plain("next"));
        Assert.Equal(["next"], _received.Select(m => m.SafeGetString("type", "")));
    }
}
