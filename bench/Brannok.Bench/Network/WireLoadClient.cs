/*
 * Exchanges messages with a wire server over one TCP connection: Haxe text ended by a zero byte
 * goes out, frames with a 7-byte header come back. ConnectAsync connects the socket before
 * wrapping it in an instance, and AskAsync then writes a request and reads frames until one
 * carries its id. The header buffer, id counter and key flag are shared by calls without a lock,
 * so one call must finish before the next starts.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;

namespace Brannok.Bench.Network;

/// <summary>A bare loopback client of one wire server: one request at a time, its answer read whole.</summary>
internal sealed class WireLoadClient : IAsyncDisposable
{
    private readonly Socket _socket;
    private readonly NetworkStream _stream;
    private readonly byte[] _header = new byte[7];
    private int _requestId;
    private bool _keySent;

    private WireLoadClient(Socket socket)
    {
        _socket = socket;
        _stream = new NetworkStream(socket, ownsSocket: true);
    }

    public static async Task<WireLoadClient> ConnectAsync(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(IPAddress.Loopback, port).ConfigureAwait(false);
        return new WireLoadClient(socket);
    }

    /// <summary>Sends the request and returns the answer that carries its "_requestID".</summary>
    public async Task<ExpandoObject> AskAsync(ExpandoObject request, CancellationToken cancellation)
    {
        var id = ++_requestId;
        // The id, and the key below, are written into the caller's own object, replacing an id
        // left from an earlier call.
        request["_requestID"] = id;
        if (!_keySent)
        {
            // Only the first request on a connection carries the key.
            request["clientKey"] = BackendProcess.CLIENT_KEY;
            _keySent = true;
        }
        await _stream.WriteAsync(Encoding.UTF8.GetBytes(HaxeSerializer.Run(request) + "\0"), cancellation).ConfigureAwait(false);
        while (true)
        {
            await _stream.ReadExactlyAsync(_header, cancellation).ConfigureAwait(false);
            // Bytes 4 and 5 give the payload length, high byte first: 0x01 0x2C is 300.
            var payload = new byte[BinaryPrimitives.ReadUInt16BigEndian(_header.AsSpan(4))];
            await _stream.ReadExactlyAsync(payload, cancellation).ConfigureAwait(false);
            // A 1 in the last header byte marks a zlib payload, inflated here before it is read as
            // text.
            if (_header[6] == 1)
            {
                using var inflated = new MemoryStream();
                using (var zlib = new ZLibStream(new MemoryStream(payload), CompressionMode.Decompress))
                {
                    await zlib.CopyToAsync(inflated, cancellation).ConfigureAwait(false);
                }
                payload = inflated.ToArray();
            }
            var answer = (ExpandoObject)HaxeUnserializer.Run(Encoding.UTF8.GetString(payload))!;
            // A frame with another id is dropped and reading goes on.
            if (answer["_requestID"] is int answered && answered == id)
            {
                return answer;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stream.DisposeAsync().ConfigureAwait(false);
        _socket.Dispose();
    }
}
