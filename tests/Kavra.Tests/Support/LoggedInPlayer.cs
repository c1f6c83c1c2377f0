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
