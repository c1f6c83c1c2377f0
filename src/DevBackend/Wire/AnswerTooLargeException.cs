using Kavra.Core.Wire;

namespace Brannok.DevBackend.Wire;

/// <summary>An answer whose payload does not fit the 16-bit length of a TCP frame.</summary>
public sealed class AnswerTooLargeException(int payloadLength)
    : Exception($"answer payload of {payloadLength} bytes exceeds {WireFrame.MAX_PAYLOAD} bytes");
