using System.Text;
using Kavra.Core.Haxe;

namespace Brannok.DevBackend.Wire;

/// <summary>
/// A message type whose answer carries one field of its request back as it came (or none), with the Haxe text of
/// the type and of the field's name as the server writes them.
/// </summary>
internal sealed class EchoRoute(string messageType, string? echoedField)
{
    public string MessageType { get; } = messageType;

    public byte[] TypeToken { get; } = TokenOf(messageType);

    /// <summary>The echoed field's name; empty when the answer carries none.</summary>
    public byte[] FieldToken { get; } = echoedField is null ? [] : TokenOf(echoedField);

    public static byte[] TokenOf(string text) => Encoding.ASCII.GetBytes(HaxeSerializer.Run(text));
}
