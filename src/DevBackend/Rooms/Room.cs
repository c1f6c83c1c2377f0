using Brannok.DevBackend.Wire;

namespace Brannok.DevBackend.Rooms;

/// <summary>One match: the players matchmaking put into it and the connections of those who have joined.</summary>
internal sealed class Room(int id, string typeId, IReadOnlyList<int> members)
{
    public int Id { get; } = id;

    public string TypeId { get; } = typeId;

    public IReadOnlyList<int> Members { get; } = members;

    /// <summary>Joined members by user id; guarded by the room server's lock.</summary>
    public Dictionary<int, WireConnection> Joined { get; } = [];

    /// <summary>Members who have left; they cannot come back.</summary>
    public HashSet<int> Left { get; } = [];

    public bool Dead { get; set; }

    /// <summary>Members who may still take part.</summary>
    public int Remaining => Members.Count - Left.Count;
}
