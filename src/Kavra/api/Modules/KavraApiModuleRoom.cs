/*
 * Sends the room requests through the inherited Send and hands the errorCode of each answer to the
 * caller's callback, if there is one. Pushed messages take a second path: the constructor
 * registers OnMessageReceived, which looks at the message's "type" and raises Left or Dead. Only
 * Join names a room; leave, broadcast and event carry no room id, and this class does not remember
 * the one that was joined.
 */
using Kavra.Core.Dynamic;

namespace Kavra.Api.Modules;

/// <summary>A room of a room connection: join, leave, broadcast, events; <see cref="Left"/> and <see cref="Dead"/> are pushed.</summary>
public class KavraApiModuleRoom : KavraApiModule
{
    public const string LEFT_MESSAGE_TYPE = "kit/room.left";
    public const string DEAD_MESSAGE_TYPE = "kit/room.dead";

    public KavraApiModuleRoom(KavraApiBase api) : base(api)
    {
        // Registered at construction, so pushes are handled whether or not Join was called through
        // this module.
        ListenToPushedMessages(OnMessageReceived);
    }

    public delegate void JoinCallback(string errorCode);

    public delegate void LeaveCallback(string errorCode);

    public delegate void BroadcastCallback(string errorCode, string msg);

    public delegate void EventCallback(string errorCode);

    public delegate void LeftHandler(string errorCode, int userID);

    public delegate void DeadHandler(string errorCode);

    /// <summary>A user left the room.</summary>
    public event LeftHandler? Left;

    /// <summary>The room ended.</summary>
    public event DeadHandler? Dead;

    public bool Join(string typeID, int roomID, JoinCallback? callback)
        => Send(Message("kit/room.join").Always("typeID", typeID).Always("roomID", roomID), response => callback?.Invoke(response.SafeGetString("errorCode", "")));

    public bool Leave(LeaveCallback? callback)
        => Send(Message("kit/room.leave"), response => callback?.Invoke(response.SafeGetString("errorCode", "")));

    public bool Broadcast(string msg, BroadcastCallback? callback)
        => Send(Message("kit/room.broadcast").Always("msg", msg), response =>
            callback?.Invoke(response.SafeGetString("errorCode", ""), response.SafeGetString("msg", "")));

    public bool Event(string actionID, EventCallback? callback)
        => Send(Message("kit/room.event").Always("actionID", actionID), response => callback?.Invoke(response.SafeGetString("errorCode", "")));

    private void OnMessageReceived(ExpandoObject data, bool _)
    {
        // A missing type reads as an empty string and matches neither case, so other message types
        // raise nothing.
        switch (data.SafeGetString("type", ""))
        {
            case LEFT_MESSAGE_TYPE:
                // Without a subscriber the push is dropped; a missing userID reaches the handler
                // as 0.
                Left?.Invoke(data.SafeGetString("errorCode", ""), data.SafeGetValue("userID", 0));
                break;
            case DEAD_MESSAGE_TYPE:
                Dead?.Invoke(data.SafeGetString("errorCode", ""));
                break;
        }
    }
}
