using Kavra.Core.Wire;

namespace Brannok.DevBackend.Wire;

/// <summary>Lays an answer payload out the way each transport carries it.</summary>
public static class AnswerFrame
{
    /// <summary>TCP: marker, big-endian 16-bit length, flag, payload.</summary>
    public static byte[] ForTcp(AnswerPayload payload)
    {
        var frame = new byte[WireFrame.HEADER_SIZE + payload.Bytes.Length];
        WireFrame.WriteHeader(frame, payload.Bytes.Length, payload.Flag);
        payload.Bytes.CopyTo(frame, WireFrame.HEADER_SIZE);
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
