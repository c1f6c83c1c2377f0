using Kavra.Api;

namespace Kavra.Tests.Support;

/// <summary>A player logged in to the real backend through the communicator, with the API facade, and its log captured.</summary>
public sealed class LoggedInPlayer : IAsyncDisposable
{
    private LoggedInPlayer(LogCapture logs, BackendWorld backend)
    {
        Logs = logs;
        Backend = backend;
        World = new CommunicatorWorld(backend.Host.ClientConfiguration());
        World.StartCommunicator();
        World.PumpUntilNextLogin();
        Api = World.CreateApi();
    }

    public LogCapture Logs { get; }

    public BackendWorld Backend { get; }

    public CommunicatorWorld World { get; }

    public KavraApi Api { get; }

    /// <summary>Starts a backend (with the standard seed or <paramref name="seedFile"/>) and logs a new player in.</summary>
    public static async Task<LoggedInPlayer> StartAsync(string? seedFile = null)
    {
        var logs = new LogCapture();
        return new LoggedInPlayer(logs, await BackendWorld.StartAsync(seedFile));
    }

    /// <summary>Calls a module method and runs frames until its callback has run; returns the callback's arguments.</summary>
    public T Await<T>(Func<Action<T>, bool> call) where T : class
    {
        T? result = null;
        Assert.True(World.Do(() => call(value => result = value)));
        World.PumpUntil(() => result != null, "the callback");
        return result!;
    }

    public async ValueTask DisposeAsync()
    {
        World.Dispose();
        await Backend.DisposeAsync();
        Logs.Dispose();
    }
}

/// <summary>Base of test classes that start each test with a fresh backend and a logged-in player.</summary>
public abstract class LoggedInPlayerTests : IAsyncLifetime
{
    private LoggedInPlayer _player = null!;

    protected LoggedInPlayer Player => _player;

    protected CommunicatorWorld World => _player.World;

    protected KavraApi Api => _player.Api;

    protected BackendWorld Backend => _player.Backend;

    /// <summary>The seed the backend starts with; null for the standard one.</summary>
    protected virtual string? SeedFile => null;

    public async Task InitializeAsync() => _player = await LoggedInPlayer.StartAsync(SeedFile);

    public virtual async Task DisposeAsync() => await _player.DisposeAsync();
}
