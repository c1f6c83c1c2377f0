using Brannok.DevBackend.Accounts;
using Brannok.DevBackend.Seed;
using Brannok.DevBackend.Sessions;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Matchmaking;

/// <summary>
/// One queue per room type. When a queue holds as many players as its room takes, they leave it
/// together and each gets "kit/matchmaking.start" with the room's address. A player waits in one
/// queue at a time, and leaves it on log-out or disconnect.
/// </summary>
public sealed class Matchmaker
{
    public const string START = "kit/matchmaking.start";
    public const string ERROR_NO_ROOM_SERVER = "noRoomServer";

    private readonly Lock _gate = new();
    private readonly Dictionary<string, List<int>> _queues = new(StringComparer.Ordinal);
    private readonly SeedData _seed;
    private readonly AccountStore _accounts;
    private readonly GameSessions _sessions;

    public Matchmaker(SeedData seed, AccountStore accounts, GameSessions sessions)
    {
        _seed = seed;
        _accounts = accounts;
        _sessions = sessions;
        sessions.LoggedOut += (_, userId) =>
        {
            if (!sessions.IsOnline(userId))
            {
                Remove(userId);
            }
        };
    }

    /// <summary>Opens the rooms; until the room server sets one, a full queue gets "noRoomServer".</summary>
    public IRoomOpener? Rooms { get; set; }

    public bool Knows(string typeId) => _seed.RoomTypes.Any(r => r.TypeID == typeId);

    /// <summary>Queues the player for <paramref name="typeId"/>, leaving any other queue.</summary>
    public void Add(int userId, string typeId)
    {
        var size = _seed.RoomTypes.First(r => r.TypeID == typeId).Players;
        List<int>? matched = null;
        lock (_gate)
        {
            RemoveLocked(userId);
            if (!_queues.TryGetValue(typeId, out var queue))
            {
                _queues[typeId] = queue = [];
            }
            queue.Add(userId);
            if (queue.Count >= size)
            {
                matched = queue.GetRange(0, size);
                queue.RemoveRange(0, size);
            }
        }
        if (matched != null)
        {
            Start(typeId, matched);
        }
    }

    public void Remove(int userId)
    {
        lock (_gate)
        {
            RemoveLocked(userId);
        }
    }

    public int Waiting(string typeId)
    {
        lock (_gate)
        {
            return _queues.TryGetValue(typeId, out var queue) ? queue.Count : 0;
        }
    }

    private void RemoveLocked(int userId)
    {
        foreach (var queue in _queues.Values)
        {
            queue.Remove(userId);
        }
    }

    private void Start(string typeId, List<int> players)
    {
        var ticket = Rooms?.Open(typeId, players);
        var users = players.Select(id => (object?)new ExpandoObject { ["id"] = id, ["name"] = _accounts.FindUser(id)?.Name ?? "" }).ToList();
        foreach (var userId in players)
        {
            var start = ticket == null
                ? new ExpandoObject { ["errorCode"] = ERROR_NO_ROOM_SERVER, ["users"] = users }
                : new ExpandoObject
                {
                    ["errorCode"] = Wire.MessageRouter.ERROR_OK, ["host"] = ticket.Host, ["port"] = ticket.Port,
                    ["webSocket"] = ticket.WebSocket, ["roomID"] = ticket.RoomId, ["typeID"] = typeId, ["users"] = users,
                };
            _sessions.Notify(userId, START, start);
        }
    }
}
