using Brannok.DevBackend.Wire;

namespace Brannok.DevBackend.Sessions;

/// <summary>
/// The client sends its key with the first request of a connection (and again when it changes);
/// the connection remembers the latest one for the requests that check it.
/// </summary>
public static class ClientKeys
{
    public const string ERROR_WRONG_CLIENT_KEY = "wrongClientKey";

    private const string ITEM = "clientKey";

    public static void Remember(MessageContext context)
    {
        if (context.Request["clientKey"] is string key)
        {
            context.Connection.Items[ITEM] = key;
        }
    }

    public static bool Matches(WireConnection connection, string expected) =>
        connection.Items.TryGetValue(ITEM, out var key) && key is string text && text.Length > 0 && text == expected;
}
