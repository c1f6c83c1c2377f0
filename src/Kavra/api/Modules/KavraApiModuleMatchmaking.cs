/*
 * Joins and leaves the queue by request, while the found match arrives separately as a pushed
 * message. The constructor subscribes to the communicator's messages, and OnMessageReceived
 * filters them and raises Start. Without a communicator nothing is subscribed and Start is never
 * raised.
 */
using System.Collections;
using Kavra.Core.Dynamic;

namespace Kavra.Api.Modules;

/// <summary>Queueing for a match; <see cref="Start"/> tells where the room of a found match is.</summary>
public class KavraApiModuleMatchmaking : KavraApiModule
{
    public const string START_MESSAGE_TYPE = "kit/matchmaking.start";

    public KavraApiModuleMatchmaking(KavraApiBase api) : base(api)
    {
        ListenToPushedMessages(OnMessageReceived);
    }

    public delegate void AddCallback(string errorCode);

    public delegate void RemoveCallback(string errorCode);

    public delegate void StartHandler(string errorCode, string host, int port, string webSocket, int roomID, IList? users);

    /// <summary>A match was found: the room server's address and the room.</summary>
    public event StartHandler? Start;

    public bool Add(string typeID, AddCallback? callback)
        => Send(Message("kit/matchmaking.add").Always("typeID", typeID), response => callback?.Invoke(response.SafeGetString("errorCode", "")));

    public bool Remove(RemoveCallback? callback)
        => Send(Message("kit/matchmaking.remove"), response => callback?.Invoke(response.SafeGetString("errorCode", "")));

    private void OnMessageReceived(ExpandoObject data, bool _)
    {
        // The local copy keeps the null check and the call on the same handlers, even if one
        // unsubscribes in between.
        var start = Start;
        // Pushed messages are recognised by "type", whereas requests carry "messageType". A start
        // message that arrives with no handler attached is dropped, so subscribe before calling
        // Add.
        if (start == null || data.SafeGetString("type", "") != START_MESSAGE_TYPE)
        {
            return;
        }

        // Null is passed on as null, but a value that is not a list throws before Start is raised.
        var users = data["users"] switch
        {
            null => null,
            IList list => list,
            var other => throw new InvalidCastException($"\"users\" is a {other.GetType().Name}, not a list"),
        };
        start(data.SafeGetString("errorCode", ""), data.SafeGetString("host", ""), data.SafeGetValue("port", 0),
            data.SafeGetString("webSocket", ""), data.SafeGetValue("roomID", 0), users);
    }
}
