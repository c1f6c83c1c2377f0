/*
 * Talks to the game server over loopback at the level of bytes, so that a test sees exactly what
 * goes over the wire. Requests leave as Haxe-serialized UTF-8 text closed by a zero byte; answers
 * arrive as frames with a 7-byte header, which are read whole and then decoded. Instances must
 * come from ConnectAsync, because it sets the stream that sending and reading share. Frames come
 * off that stream in arrival order, so a test reads its answers in the order the server sent them.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net.Sockets;
using System.Net;
using System.Text;
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;

namespace Brannok.DevBackend.Tests.Wire;

/// <summary>A bare TCP client of the game server: writes raw bytes, reads and decodes whole frames.</summary>
internal sealed class RawGameClient : IDisposable
{
    /// <summary>
    /// Covers the header and payload of a frame together. When it runs out the read is cancelled
    /// and throws, so a silent server fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan ReadLimit = TimeSpan.FromSeconds(10);

    private readonly TcpClient _client = new(AddressFamily.InterNetwork) { NoDelay = true };
    private NetworkStream _stream = null!;

    public static async Task<RawGameClient> ConnectAsync(int port)
    {
        var client = new RawGameClient();
        await client._client.ConnectAsync(IPAddress.Loopback, port);
        client._stream = client._client.GetStream();
        return client;
    }

    public Task SendAsync(byte[] bytes) => _stream.WriteAsync(bytes).AsTask();

    public Task SendRequestAsync(ExpandoObject request) => SendAsync([.. Encoding.UTF8.GetBytes(HaxeSerializer.Run(request)), 0]);

    public async Task<(byte Flag, byte[] Payload)> ReadFrameAsync()
    {
        using var limit = new CancellationTokenSource(ReadLimit);
        var header = new byte[7];
        await _stream.ReadExactlyAsync(header, limit.Token);
        Assert.Equal([0xAA, 0xBB, 0xCD, 0xEF], header[..4]);
        // Bytes 4 and 5 give the payload length, high byte first: 01 02 means 258 bytes. Byte 6 is
        // the flag that Decode looks at.
        var payload = new byte[BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(4))];
        await _stream.ReadExactlyAsync(payload, limit.Token);
        return (header[6], payload);
    }

    public async Task<ExpandoObject> ReadMessageAsync() => Decode(await ReadFrameAsync());

    /// <summary>True when the server closed the connection (after any frames still in flight).</summary>
    public async Task<bool> IsClosedByServerAsync()
    {
        using var limit = new CancellationTokenSource(ReadLimit);
        var buffer = new byte[4096];
        try
        {
            // What still arrives is thrown away; a read of 0 bytes is an orderly close, and a
            // reset surfaces as the IOException below. If the connection stays open, the
            // cancellation is not caught here and fails the test.
            while (await _stream.ReadAsync(buffer, limit.Token) > 0)
            {
            }
            return true;
        }
        catch (IOException)
        {
            return true;
        }
    }

    public static ExpandoObject Decode((byte Flag, byte[] Payload) frame)
    {
        // Flag 1 marks a zlib-compressed payload; with another flag the bytes are taken as the
        // text itself.
        var plain = frame.Flag == 1 ? Inflate(frame.Payload) : frame.Payload;
        return Assert.IsType<ExpandoObject>(HaxeUnserializer.Run(Encoding.UTF8.GetString(plain)));
    }

    private static byte[] Inflate(byte[] compressed)
    {
        using var output = new MemoryStream();
        using (var zlib = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress))
        {
            zlib.CopyTo(output);
        }

        return output.ToArray();
    }

    public void Dispose() => _client.Dispose();
}
