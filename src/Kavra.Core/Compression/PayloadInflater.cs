using System.Buffers;
using System.IO.Compression;
using System.Text.Unicode;

namespace Kavra.Core.Compression;

/// <summary>Turns a received payload into its text: zlib inflate when flagged, then checked to be UTF-8.</summary>
public static class PayloadInflater
{
    /// <summary>
    /// Upper bound of an inflated payload. A 64 KiB zlib stream can expand a thousandfold; anything
    /// past this is treated as a broken payload rather than allowed to exhaust memory.
    /// </summary>
    public const int MAX_INFLATED_SIZE = 16 * 1024 * 1024;

    /// <summary>The payload's text as UTF-8 bytes: the payload itself when plain, inflated into a pooled array when compressed.</summary>
    /// <exception cref="InvalidDataException">The payload does not inflate, is too large, or is not UTF-8.</exception>
    public static PayloadText ToUtf8(ArraySegment<byte> payload, bool compressed)
    {
        if (!compressed)
        {
            CheckUtf8(payload);
            return new PayloadText(payload, pooled: false);
        }

        var inflated = ArrayPool<byte>.Shared.Rent(Math.Max(4096, payload.Count * 4));
        try
        {
            var length = Inflate(payload, ref inflated);
            CheckUtf8(inflated.AsSpan(0, length));
            return new PayloadText(new ArraySegment<byte>(inflated, 0, length), pooled: true);
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(inflated);
            throw;
        }
    }

    /// <summary>A payload that is not UTF-8 is refused as a whole, as a payload that does not inflate is.</summary>
    private static void CheckUtf8(ReadOnlySpan<byte> bytes)
    {
        if (!Utf8.IsValid(bytes))
        {
            throw new InvalidDataException("payload is not UTF-8 text");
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
}
