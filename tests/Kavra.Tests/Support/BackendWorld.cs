using Brannok.DevBackend;

namespace Kavra.Tests.Support;

/// <summary>The real development backend on free loopback ports with its data in a folder of its own, restartable on the same ports and data.</summary>
public sealed class BackendWorld : IAsyncDisposable
{
    private readonly TempFolder _data = new();
    private bool _running = true;

    private BackendWorld(DevBackendHost host) => Host = host;

    public DevBackendHost Host { get; private set; }

    public static async Task<BackendWorld> StartAsync()
    {
        var world = new BackendWorld(null!);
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
