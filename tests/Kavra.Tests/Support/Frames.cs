/*
 * Builds the bytes a scripted server writes to the client: a 7-byte header (4 marker bytes, a
 * 16-bit big-endian payload length, one flag byte), then the payload. Of and Compressed serialize
 * a message and pass it to Raw, which accepts any marker, flag or payload, so a test can also send
 * a malformed frame.
 */
using System.IO.Compression;
using Kavra.Client;
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;

namespace Kavra.Tests.Support;

/// <summary>Builds server→client TCP frames, well-formed or not.</summary>
public static class Frames
{
    public static readonly byte[] Marker = [0xAA, 0xBB, 0xCD, 0xEF];

    public static byte[] Of(ExpandoObject message, byte flag = 0) => Raw(System.Text.Encoding.UTF8.GetBytes(HaxeSerializer.Run(message)), flag);

    public static byte[] Compressed(ExpandoObject message) => Raw(Zlib(System.Text.Encoding.UTF8.GetBytes(HaxeSerializer.Run(message))), 1);

    public static byte[] Zlib(byte[] plain)
    {
        using var output = new MemoryStream();
        // Disposing the ZLibStream writes the last block and checksum, so it must happen before
        // ToArray.
        using (var zlib = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(plain);
        }

        return output.ToArray();
    }

    public static byte[] Raw(byte[] payload, byte flag, byte[]? marker = null)
    {
        var frame = new byte[7 + payload.Length];
        (marker ?? Marker).CopyTo(frame, 0);
        // 300 bytes give 0x01, 0x2C; above 65535 the length wraps.
        frame[4] = (byte)(payload.Length >> 8);
        frame[5] = (byte)payload.Length;
        frame[6] = flag;
        payload.CopyTo(frame, 7);
        return frame;
    }

    public static ExpandoObject Message(string type, int requestId = 0)
    {
        var message = new ExpandoObject { ["type"] = type, ["errorCode"] = "ok" };
        if (requestId != 0)
        {
            message["_requestID"] = requestId;
        }

        return message;
    }
}
