namespace Brannok.DevBackend.Matchmaking;

/// <summary>Opens a room for players that matchmaking has put together; the room server fills this in.</summary>
public interface IRoomOpener
{
    /// <summary>The room's address, or null when no room can be opened now.</summary>
    RoomTicket? Open(string typeId, IReadOnlyList<int> userIds);
}
