using System.IO.Compression;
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

    /// <summary>Written straight into pooled UTF-8 bytes: the answer's text never becomes a string.</summary>
    /// <exception cref="AnswerTooLargeException">The payload would not fit one TCP frame.</exception>
    public static AnswerPayload FromMessage(ExpandoObject message)
    {
        using var text = HaxeSerializer.RunUtf8(message);
        return FromUtf8(text.Span);
    }

    private static AnswerPayload FromUtf8(ReadOnlySpan<byte> text)
    {
        var payload = text.Length > COMPRESSION_THRESHOLD
            ? new AnswerPayload(Deflate(text), true)
            : new AnswerPayload(text.ToArray(), false);
        if (payload.Bytes.Length > WireFrame.MAX_PAYLOAD)
        {
            throw new AnswerTooLargeException(payload.Bytes.Length);
        }

        return payload;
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
