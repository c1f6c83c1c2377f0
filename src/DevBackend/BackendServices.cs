/*
 * Builds the stores and services once and holds them in get-only properties, so the servers given
 * this object work on the same instances. The stores write through the one storage engine, and the
 * services above them reach players through the same Attributes, Accounts and Sessions.
 */
using Brannok.DevBackend.Accounts;
using Brannok.DevBackend.Attributes;
using Brannok.DevBackend.Leaderboards;
using Brannok.DevBackend.Logic;
using Brannok.DevBackend.Matchmaking;
using Brannok.DevBackend.Seed;
using Brannok.DevBackend.Sessions;
using Brannok.DevBackend.Storage;

namespace Brannok.DevBackend;

/// <summary>The state every server of the backend shares: the storage and its stores, the seed, the sessions.</summary>
public sealed class BackendServices : IDisposable
{
    /// <summary>
    /// The order matters: Attributes must exist before Leaderboards, Logic and UserLevels, and
    /// Accounts and Sessions before Matchmaker, because a property read too early would still be
    /// null.
    /// </summary>
    public BackendServices(StorageEngine storage, SeedData seed, string clientKey, TimeProvider clock, Action<string>? log)
    {
        Storage = storage;
        Seed = seed;
        ClientKey = clientKey;
        Clock = clock;
        Log = log;
        Accounts = new AccountStore(storage, clock);
        Attributes = new AttributeStore(storage, clock);
        Sessions = new GameSessions { Log = log };
        Leaderboards = new LeaderboardService(seed, new LeaderboardStore(storage, clock), Attributes, clock);
        Logic = new LogicService(seed, storage, Attributes);
        Matchmaker = new Matchmaker(seed, Accounts, Sessions);
        UserLevels = new UserLevelService(seed, Attributes, Sessions);
    }

    public StorageEngine Storage { get; }

    public SeedData Seed { get; }

    public string ClientKey { get; }

    public TimeProvider Clock { get; }

    /// <summary>
    /// Null when nobody listens, so call it with "?.".
    /// </summary>
    public Action<string>? Log { get; }

    public AccountStore Accounts { get; }

    public AttributeStore Attributes { get; }

    public GameSessions Sessions { get; }

    public LeaderboardService Leaderboards { get; }

    public LogicService Logic { get; }

    /// <summary>The matchmaking queues; the room server sets <see cref="Matchmaker.Rooms"/>.</summary>
    public Matchmaker Matchmaker { get; }

    public UserLevelService UserLevels { get; }

    /// <summary>
    /// Disposing this closes the engine that was passed in, so stop the servers first, as
    /// DevBackendHost does.
    /// </summary>
    public void Dispose() => Storage.Dispose();
}
