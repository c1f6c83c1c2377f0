namespace Brannok.DevBackend.Wire;

/// <summary>Lays an answer payload out the way each transport carries it.</summary>
public static class AnswerFrame
{
    public const int HEADER_SIZE = 7;
    public const int MAX_PAYLOAD = ushort.MaxValue;

    private static readonly byte[] Marker = [0xAA, 0xBB, 0xCD, 0xEF];

    /// <summary>TCP: marker, big-endian 16-bit length, flag, payload.</summary>
    public static byte[] ForTcp(AnswerPayload payload)
    {
        var frame = new byte[HEADER_SIZE + payload.Bytes.Length];
        Marker.CopyTo(frame, 0);
        frame[4] = (byte)(payload.Bytes.Length >> 8);
        frame[5] = (byte)payload.Bytes.Length;
        frame[6] = payload.Flag;
        payload.Bytes.CopyTo(frame, HEADER_SIZE);
        return frame;
    }

    /// <summary>WebSocket: one binary message of the flag followed by the payload.</summary>
    public static byte[] ForWebSocket(AnswerPayload payload)
    {
        var message = new byte[1 + payload.Bytes.Length];
        message[0] = payload.Flag;
        payload.Bytes.CopyTo(message, 1);
        return message;
    }
}
