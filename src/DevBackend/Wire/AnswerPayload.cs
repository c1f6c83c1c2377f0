using System.Buffers;
using System.IO.Compression;
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;
using Kavra.Core.Text;
using Kavra.Core.Wire;

namespace Brannok.DevBackend.Wire;

/// <summary>
/// One answer in a pooled array, laid out as its TCP frame: header, then the UTF-8 Haxe text, zlib-compressed when
/// the text is large. The WebSocket message (flag, then payload) is the same bytes from the header's flag on, so
/// either transport sends straight from the array. Disposing returns the array; whoever sends the answer does so.
/// </summary>
public sealed class AnswerPayload : IDisposable
{
    /// <summary>Answers whose text is longer than this many bytes travel compressed.</summary>
    public const int COMPRESSION_THRESHOLD = 1024;

    private byte[]? _frame;
    private readonly int _length;

    private AnswerPayload(byte[] frame, int length, bool compressed)
    {
        WireFrame.WriteHeader(frame, length, compressed ? WireFrame.FLAG_COMPRESSED : WireFrame.FLAG_PLAIN);
        _frame = frame;
        _length = length;
        Compressed = compressed;
    }

    public bool Compressed { get; }

    /// <summary>Marker, big-endian 16-bit length, flag, payload.</summary>
    public ReadOnlyMemory<byte> TcpFrame => Frame.AsMemory(0, WireFrame.HEADER_SIZE + _length);

    /// <summary>One binary message: the flag followed by the payload.</summary>
    public ReadOnlyMemory<byte> WebSocketMessage => Frame.AsMemory(WireFrame.HEADER_SIZE - 1, 1 + _length);

    private byte[] Frame => _frame ?? throw new ObjectDisposedException(nameof(AnswerPayload));

    /// <summary>Written straight into pooled UTF-8 bytes: the answer's text never becomes a string.</summary>
    /// <exception cref="AnswerTooLargeException">The payload would not fit one TCP frame.</exception>
    public static AnswerPayload FromMessage(ExpandoObject message)
        => FromText(HaxeSerializer.RunUtf8(message, before: WireFrame.HEADER_SIZE));

    /// <summary>
    /// The answer of a text written after <see cref="WireFrame.HEADER_SIZE"/> bytes left free in a pooled array;
    /// the array becomes the answer's, or goes back to the pool.
    /// </summary>
    /// <exception cref="AnswerTooLargeException">The payload would not fit one TCP frame.</exception>
    internal static AnswerPayload FromText(PooledArray<byte> text)
    {
        var plain = text.Span[WireFrame.HEADER_SIZE..];
        if (plain.Length <= COMPRESSION_THRESHOLD)
        {
            return new AnswerPayload(text.Array, plain.Length, compressed: false);
        }

        using (text)
        {
            var compressed = Deflate(plain);
            var length = compressed.Length - WireFrame.HEADER_SIZE;
            if (length > WireFrame.MAX_PAYLOAD)
            {
                compressed.Dispose();
                throw new AnswerTooLargeException(length);
            }

            return new AnswerPayload(compressed.Array, length, compressed: true);
        }
    }

    /// <summary>
    /// A zlib stream of its own per answer, so that each payload inflates alone. The runtime's zlib streams cannot be
    /// reset, so the stream is new each time; its output goes straight into a pooled array after the header's room.
    /// </summary>
    private static PooledArray<byte> Deflate(ReadOnlySpan<byte> plain)
    {
        var output = new PooledBufferStream(WireFrame.HEADER_SIZE, WireFrame.HEADER_SIZE + plain.Length / 2 + 64);
        try
        {
            using (var zlib = new ZLibStream(output, CompressionLevel.Fastest, leaveOpen: true))
            {
                zlib.Write(plain);
            }

            return output.Detach();
        }
        catch
        {
            output.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (_frame is { } frame)
        {
            _frame = null;
            ArrayPool<byte>.Shared.Return(frame);
        }
    }
}
