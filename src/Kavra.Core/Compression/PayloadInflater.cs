using System.Buffers;
using System.IO.Compression;
using System.Text;
using Kavra.Core.Text;

namespace Kavra.Core.Compression;

/// <summary>Turns a received payload into its text: zlib inflate when flagged, then strict UTF-8.</summary>
public static class PayloadInflater
{
    /// <summary>
    /// Upper bound of an inflated payload. A 64 KiB zlib stream can expand a thousandfold; anything
    /// past this is treated as a broken payload rather than allowed to exhaust memory.
    /// </summary>
    public const int MAX_INFLATED_SIZE = 16 * 1024 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <exception cref="InvalidDataException">The payload does not inflate, is too large, or is not UTF-8.</exception>
    public static string ToText(ArraySegment<byte> payload, bool compressed)
    {
        using var chars = ToChars(payload, compressed);
        return new string(chars.Span);
    }

    /// <summary>The payload's text decoded into a pooled array: a reader can take it from there, and no string of it is made.</summary>
    /// <exception cref="InvalidDataException">The payload does not inflate, is too large, or is not UTF-8.</exception>
    public static PooledArray<char> ToChars(ArraySegment<byte> payload, bool compressed)
    {
        if (!compressed)
        {
            return Decode(payload);
        }

        var inflated = ArrayPool<byte>.Shared.Rent(Math.Max(4096, payload.Count * 4));
        try
        {
            var length = Inflate(payload, ref inflated);
            return Decode(inflated.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(inflated);
        }
    }

    private static int Inflate(ArraySegment<byte> payload, ref byte[] output)
    {
        using var input = new MemoryStream(payload.Array!, payload.Offset, payload.Count, writable: false);
        using var zlib = new ZLibStream(input, CompressionMode.Decompress);
        var length = 0;
        while (true)
        {
            if (length == output.Length)
            {
                output = Grow(output, length);
            }

            var read = zlib.Read(output, length, output.Length - length);
            if (read == 0)
            {
                return length;
            }

            length += read;
        }
    }

    private static byte[] Grow(byte[] output, int length)
    {
        if (length >= MAX_INFLATED_SIZE)
        {
            throw new InvalidDataException($"inflated payload exceeds {MAX_INFLATED_SIZE} bytes");
        }

        var larger = ArrayPool<byte>.Shared.Rent(Math.Min(MAX_INFLATED_SIZE, length * 2));
        output.AsSpan(0, length).CopyTo(larger);
        ArrayPool<byte>.Shared.Return(output);
        return larger;
    }

    private static PooledArray<char> Decode(ReadOnlySpan<byte> bytes)
    {
        // UTF-8 never takes fewer bytes than UTF-16 takes characters.
        var chars = ArrayPool<char>.Shared.Rent(Math.Max(bytes.Length, 1));
        try
        {
            return new PooledArray<char>(chars, StrictUtf8.GetChars(bytes, chars));
        }
        catch (DecoderFallbackException e)
        {
            ArrayPool<char>.Shared.Return(chars);
            throw new InvalidDataException("payload is not UTF-8 text", e);
        }
    }
}
