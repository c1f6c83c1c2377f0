namespace Brannok.DevBackend.Matchmaking;

/// <summary>Where the players of a new room connect, as "kit/matchmaking.start" tells them.</summary>
public sealed record RoomTicket(string Host, int Port, string WebSocket, int RoomId);
