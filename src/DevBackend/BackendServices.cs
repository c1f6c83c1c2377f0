using Brannok.DevBackend.Accounts;
using Brannok.DevBackend.Attributes;
using Brannok.DevBackend.Seed;
using Brannok.DevBackend.Sessions;
using Brannok.DevBackend.Storage;

namespace Brannok.DevBackend;

/// <summary>The state every server of the backend shares: the storage and its stores, the seed, the sessions.</summary>
public sealed class BackendServices : IDisposable
{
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
    }

    public StorageEngine Storage { get; }

    public SeedData Seed { get; }

    public string ClientKey { get; }

    public TimeProvider Clock { get; }

    public Action<string>? Log { get; }

    public AccountStore Accounts { get; }

    public AttributeStore Attributes { get; }

    public GameSessions Sessions { get; }

    public void Dispose() => Storage.Dispose();
}
