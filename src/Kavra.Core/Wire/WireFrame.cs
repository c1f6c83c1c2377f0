namespace Kavra.Core.Wire;

/// <summary>
/// The layout of a game-server answer on TCP, shared by the client that reads it and the server that
/// writes it: the four marker bytes, the payload length as a big-endian 16-bit number, the compression
/// flag, then the payload.
/// </summary>
public static class WireFrame
{
    public const int HEADER_SIZE = 7;
    public const int MAX_PAYLOAD = ushort.MaxValue;

    public const byte FLAG_PLAIN = 0;

    /// <summary>The flag of a zlib-compressed payload.</summary>
    public const byte FLAG_COMPRESSED = 1;

    public static ReadOnlySpan<byte> MARKER => [0xAA, 0xBB, 0xCD, 0xEF];

    /// <summary>Writes the header of a payload of <paramref name="length"/> bytes into the first <see cref="HEADER_SIZE"/> bytes.</summary>
    public static void WriteHeader(Span<byte> destination, int length, byte flag)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, MAX_PAYLOAD);
        MARKER.CopyTo(destination);
        destination[4] = (byte)(length >> 8);
        destination[5] = (byte)length;
        destination[6] = flag;
    }
}
