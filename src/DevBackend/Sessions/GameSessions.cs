using System.Collections.Concurrent;
using Brannok.DevBackend.Wire;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Sessions;

/// <summary>
/// Which connection is logged in as which user, and the notifications on their way to them. A user
/// may be logged in on several connections at once (two devices); each gets every notification.
/// </summary>
public sealed class GameSessions
{
    public const string SERVER_NOTIFY = "serverNotify";

    private const string OUTBOX_ITEM = "notifications";

    private readonly ConcurrentDictionary<int, ConcurrentDictionary<WireConnection, byte>> _byUser = new();

    /// <summary>Raised when a connection stops being logged in (log-out, another login, disconnect), with the user it had.</summary>
    public event Action<WireConnection, int>? LoggedOut;

    public Action<string>? Log { get; set; }

    public void LogIn(WireConnection connection, int userId)
    {
        LogOut(connection);
        connection.UserId = userId;
        _byUser.GetOrAdd(userId, _ => new ConcurrentDictionary<WireConnection, byte>())[connection] = 0;
    }

    public void LogOut(WireConnection connection)
    {
        var userId = connection.UserId;
        if (userId == 0)
        {
            return;
        }
        connection.UserId = 0;
        if (_byUser.TryGetValue(userId, out var connections))
        {
            connections.TryRemove(connection, out _);
        }
        LoggedOut?.Invoke(connection, userId);
    }

    public IReadOnlyCollection<WireConnection> ConnectionsOf(int userId) =>
        _byUser.TryGetValue(userId, out var connections) ? [.. connections.Keys] : [];

    public bool IsOnline(int userId) => _byUser.TryGetValue(userId, out var connections) && !connections.IsEmpty;

    /// <summary>Sends a notification of <paramref name="type"/> to every connection of the user.</summary>
    public void Notify(int userId, string type, ExpandoObject fields)
    {
        foreach (var connection in ConnectionsOf(userId))
        {
            var notification = new ExpandoObject { ["_type"] = type };
            foreach (var (key, value) in fields)
            {
                notification[key] = value;
            }
            var alone = Outbox(connection).Add(notification);
            if (alone.Count > 0)
            {
                _ = SendAlone(connection, alone);
            }
        }
    }

    /// <summary>Wraps an answer so that the notifications raised meanwhile travel inside it.</summary>
    internal ExpandoObject? Answering(WireConnection connection, Func<ExpandoObject?> answer)
    {
        var outbox = Outbox(connection);
        outbox.BeginAnswer();
        ExpandoObject? fields;
        try
        {
            fields = answer();
        }
        catch
        {
            var stranded = outbox.EndAnswer();
            if (stranded.Count > 0)
            {
                _ = SendAlone(connection, stranded);
            }
            throw;
        }
        var notifications = outbox.EndAnswer();
        if (notifications.Count > 0)
        {
            fields ??= new ExpandoObject();
            fields[SERVER_NOTIFY] = notifications.Cast<object?>().ToList();
        }
        return fields;
    }

    private static NotificationOutbox Outbox(WireConnection connection) =>
        (NotificationOutbox)connection.Items.GetOrAdd(OUTBOX_ITEM, _ => new NotificationOutbox())!;

    private async Task SendAlone(WireConnection connection, List<ExpandoObject> notifications)
    {
        try
        {
            await connection.PushAsync(new ExpandoObject
            {
                ["type"] = SERVER_NOTIFY,
                ["errorCode"] = MessageRouter.ERROR_OK,
                [SERVER_NOTIFY] = notifications.Cast<object?>().ToList(),
            }).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log?.Invoke($"[GameServer] notification to {connection.ConnectionId} lost: {e.Message}");
        }
    }
}
