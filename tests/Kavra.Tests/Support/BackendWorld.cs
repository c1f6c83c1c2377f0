using Brannok.DevBackend;

namespace Kavra.Tests.Support;

/// <summary>The real development backend on free loopback ports with its data in a folder of its own, restartable on the same ports and data.</summary>
public sealed class BackendWorld : IAsyncDisposable
{
    private readonly TempFolder _data = new();
    private bool _running = true;

    private readonly string? _seedFile;

    private BackendWorld(string? seedFile) => _seedFile = seedFile;

    public DevBackendHost Host { get; private set; } = null!;

    /// <summary>Starts the backend, with the standard seed or <paramref name="seedFile"/>.</summary>
    public static async Task<BackendWorld> StartAsync(string? seedFile = null)
    {
        var world = new BackendWorld(seedFile);
        world.Host = await DevBackendHost.StartAsync(world.Options(0, 0, 0));
        return world;
    }

    /// <summary>Stops the backend process's servers: every connection drops.</summary>
    public async Task StopAsync()
    {
        _running = false;
        await Host.DisposeAsync();
    }

    /// <summary>Starts it again on the same ports and data folder.</summary>
    public async Task StartAgainAsync()
    {
        Host = await DevBackendHost.StartAsync(Options(Host.AuthPort, Host.GamePort, Host.HttpPort));
        _running = true;
    }

    private DevBackendOptions Options(int auth, int game, int http) => new()
    {
        AuthPort = auth,
        GamePort = game,
        HttpPort = http,
        DataDirectory = _data.Path,
        ClientKey = TestSecrets.ClientKey,
        SeedFile = _seedFile,
    };

    public async ValueTask DisposeAsync()
    {
        if (_running)
        {
            await Host.DisposeAsync();
        }
        _data.Dispose();
    }
}
