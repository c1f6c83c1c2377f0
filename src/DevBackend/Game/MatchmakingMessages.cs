/*
 * Lets logged-in players join and leave matchmaking. Both handlers pass the connection's user id
 * to the matchmaker, which holds the queues; nothing is kept here.
 */
using Brannok.DevBackend.Matchmaking;
using Brannok.DevBackend.Sessions;
using Brannok.DevBackend.Wire;

namespace Brannok.DevBackend.Game;

/// <summary>"kit/matchmaking.add" and "kit/matchmaking.remove": joining and leaving the queue of a room type.</summary>
public sealed class MatchmakingMessages(Matchmaker matchmaker, LoginGate gate)
{
    public const string ADD = "kit/matchmaking.add";
    public const string REMOVE = "kit/matchmaking.remove";

    public const string ERROR_NO_SUCH_ROOM_TYPE = "noSuchRoomType";

    public void AddTo(MessageRouter router)
    {
        router.Register(ADD, gate.LoggedIn(context =>
        {
            var typeId = RequestParams.RequiredText(context.Request, "typeID");
            // Checked before Add, so an unknown type is answered with an error and the
            // matchmaker's queues stay untouched.
            if (!matchmaker.Knows(typeId))
            {
                return MessageRouter.Error(ERROR_NO_SUCH_ROOM_TYPE);
            }
            matchmaker.Add(context.Connection.UserId, typeId);
            return null;
        }));
        router.Register(REMOVE, gate.LoggedIn(context =>
        {
            // Leaving needs only the user id; the request does not have to name the room type.
            matchmaker.Remove(context.Connection.UserId);
            return null;
        }));
    }
}
