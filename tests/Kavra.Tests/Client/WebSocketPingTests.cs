/*
 * Connects a WebSocketWrapper to a raw peer that exposes single frames, and checks what a ping
 * looks like on the wire. The test waits for both the peer's accept and the wrapper's opened
 * callback, sends text, ping and text, then reads three frames back.
 */
using System.Text;
using Kavra.Client.Transport;
using Kavra.Tests.Support;

namespace Kavra.Tests.Client;

[Collection(NetworkCollection.NAME)]
public sealed class WebSocketPingTests
{
    private const int TEXT = 0x1;
    private const int PING = 0x9;

    [Fact]
    public async Task Ping_sends_a_masked_ping_frame_in_order_with_the_messages_around_it()
    {
        using var peer = new RawWebSocketPeer();
        using var wrapper = new WebSocketWrapper();
        var opened = new TaskCompletionSource();
        // Set before Connect, so the opening can't be missed.
        wrapper.OnConnectionOpened = () => opened.TrySetResult();
        wrapper.Connect(peer.Url);
        await peer.AcceptAsync();
        await opened.Task.WaitAsync(Waits.IO);

        wrapper.SendRequest("before");
        wrapper.Ping();
        wrapper.SendRequest("after");

        // The array elements are awaited one after another, so their positions are the order of
        // arrival.
        var frames = new[] { await peer.ReadFrameAsync(), await peer.ReadFrameAsync(), await peer.ReadFrameAsync() };
        Assert.Equal([TEXT, PING, TEXT], frames.Select(f => f.Opcode));
        // The WebSocket protocol requires a client to mask its frames, including control frames
        // such as the ping.
        Assert.All(frames, f => Assert.True(f.Masked));
        Assert.Empty(frames[1].Payload);
        Assert.Equal(["before", "after"], new[] { frames[0], frames[2] }.Select(f => Encoding.UTF8.GetString(f.Payload)));
    }
}
