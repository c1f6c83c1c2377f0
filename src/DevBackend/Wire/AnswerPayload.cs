using System.Buffers;
using System.IO.Compression;
using System.Text;
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;
using Kavra.Core.Wire;

namespace Brannok.DevBackend.Wire;

/// <summary>The payload of one answer: the UTF-8 Haxe text, zlib-compressed when the text is large.</summary>
public readonly record struct AnswerPayload(byte[] Bytes, bool Compressed)
{
    /// <summary>Answers whose text is longer than this many bytes travel compressed.</summary>
    public const int COMPRESSION_THRESHOLD = 1024;

    public byte Flag => Compressed ? WireFrame.FLAG_COMPRESSED : WireFrame.FLAG_PLAIN;

    /// <exception cref="AnswerTooLargeException">The payload would not fit one TCP frame.</exception>
    public static AnswerPayload FromMessage(ExpandoObject message) => FromText(HaxeSerializer.Run(message));

    /// <exception cref="AnswerTooLargeException">The payload would not fit one TCP frame.</exception>
    public static AnswerPayload FromText(string haxeText)
    {
        var length = Encoding.UTF8.GetByteCount(haxeText);
        var payload = length > COMPRESSION_THRESHOLD
            ? new AnswerPayload(Deflate(haxeText, length), true)
            : new AnswerPayload(Encoding.UTF8.GetBytes(haxeText), false);
        if (payload.Bytes.Length > WireFrame.MAX_PAYLOAD)
        {
            throw new AnswerTooLargeException(payload.Bytes.Length);
        }

        return payload;
    }

    /// <summary>The zlib stream of the text's UTF-8 bytes, which pass through a pooled buffer only.</summary>
    private static byte[] Deflate(string text, int length)
    {
        var plain = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            Encoding.UTF8.GetBytes(text, plain);
            return Deflate(plain.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(plain);
        }
    }

    private static byte[] Deflate(ReadOnlySpan<byte> plain)
    {
        using var output = new MemoryStream(plain.Length / 2 + 16);
        using (var zlib = new ZLibStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            zlib.Write(plain);
        }

        return output.ToArray();
    }
}
