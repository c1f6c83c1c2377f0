/*
 * Names the texts that say why the client disconnected. They are constants, which C# copies into
 * the code that uses them, so after changing one, every assembly that refers to it must be
 * rebuilt.
 */
namespace Kavra.Client;

/// <summary>The values of <see cref="KavraClient.DisconnectReason"/>.</summary>
public static class DisconnectReasons
{
    public const string TCP_CONNECTION_FAILED = "OnTCPConnectionFailed";
    public const string WEB_SOCKET_CONNECTION_FAILED = "OnWebSocketConnectionFailed";
    public const string CONNECTION_LOST = "OnConnectionLost";
    public const string CHECK_CONNECTION_LOST = "CheckConnectionLost";
    public const string DISCONNECT_DETECTED = "CheckConnectionTask - Disconnect detected";
    public const string DISCONNECT_CALLED = "Disconnect called explicitly";
}
