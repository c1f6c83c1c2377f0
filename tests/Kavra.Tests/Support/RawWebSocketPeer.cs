/*
 * Plays the server end of one WebSocket connection over a plain TCP socket. The constructor starts
 * listening, AcceptAsync must then complete the HTTP upgrade, and after that each ReadFrameAsync
 * call takes one frame from the same stream. Each network wait is bounded by Waits.IO, so a silent
 * client ends the test with a timeout instead of a hang.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Kavra.Tests.Support;

/// <summary>
/// A WebSocket server on loopback written byte by byte, so a test sees the frames a client sends as they
/// are on the wire (opcode, mask bit, payload), control frames included.
/// </summary>
public sealed class RawWebSocketPeer : IDisposable
{
    /// <summary>
    /// The fixed GUID of the WebSocket handshake: the accept value is the Base64 SHA-1 of the
    /// client's key followed by it, and a client rejects any other answer.
    /// </summary>
    private const string AcceptGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private TcpClient? _client;
    private NetworkStream? _stream;

    public RawWebSocketPeer() => _listener.Start();

    public string Url => $"ws://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/raw";

    /// <summary>Takes the next connection and answers its upgrade request.</summary>
    public async Task AcceptAsync()
    {
        _client = await _listener.AcceptTcpClientAsync().WaitAsync(Waits.IO);
        _stream = _client.GetStream();
        var request = await ReadHeadAsync(_stream);
        var key = request.Split("\r\n").Select(l => l.Split(':', 2)).First(p => p[0].Equals("Sec-WebSocket-Key", StringComparison.OrdinalIgnoreCase))[1].Trim();
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + AcceptGuid)));
        var answer = $"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n";
        await _stream.WriteAsync(Encoding.ASCII.GetBytes(answer));
    }

    /// <summary>The next frame from the client: its opcode, whether it was masked, and its unmasked payload.</summary>
    public async Task<(int Opcode, bool Masked, byte[] Payload)> ReadFrameAsync()
    {
        var stream = _stream ?? throw new InvalidOperationException("no connection accepted");
        var head = await ReadExactlyAsync(stream, 2);
        var masked = (head[1] & 0x80) != 0;
        long length = head[1] & 0x7F;
        if (length == 126)
        {
            var extended = await ReadExactlyAsync(stream, 2);
            // Two length bytes, high byte first: 0x01, 0x2C is 300.
            length = (extended[0] << 8) | extended[1];
        }
        else if (length == 127)
        {
            throw new InvalidDataException("frames this large are not expected here");
        }

        // An unmasked frame gets a zero mask, so the XOR below leaves its payload unchanged.
        var mask = masked ? await ReadExactlyAsync(stream, 4) : [0, 0, 0, 0];
        var payload = await ReadExactlyAsync(stream, (int)length);
        for (var i = 0; i < payload.Length; i++)
        {
            payload[i] ^= mask[i % 4];
        }

        // Only the low four bits are the opcode; the final-fragment bit is dropped, so a
        // fragmented message comes back one fragment per call.
        return (head[0] & 0x0F, masked, payload);
    }

    private static async Task<byte[]> ReadExactlyAsync(Stream stream, int count)
    {
        var bytes = new byte[count];
        await stream.ReadExactlyAsync(bytes).AsTask().WaitAsync(Waits.IO);
        return bytes;
    }

    private static async Task<string> ReadHeadAsync(Stream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        // Reading single bytes stops exactly after the blank line, so a frame sent right behind
        // the request stays in the stream for ReadFrameAsync.
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            await stream.ReadExactlyAsync(one).AsTask().WaitAsync(Waits.IO);
            head.Append((char)one[0]);
        }

        return head.ToString();
    }

    public void Dispose()
    {
        _client?.Dispose();
        _listener.Stop();
    }
}
