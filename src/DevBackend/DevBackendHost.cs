using Brannok.DevBackend.Admin;
using Brannok.DevBackend.Analytics;
using Brannok.DevBackend.Content;
using Brannok.DevBackend.Game;
using Brannok.DevBackend.Http;
using Brannok.DevBackend.Service;
using Brannok.DevBackend.Wire;

namespace Brannok.DevBackend;

/// <summary>
/// The whole development backend in one process: the game server on TCP and WebSocket and the HTTP
/// host. Add handlers to <see cref="Game"/> and routes to <see cref="Http"/> before <see cref="StartAsync()"/>.
/// </summary>
public sealed class DevBackendHost : IAsyncDisposable
{
    public const string HOST = "127.0.0.1";

    private readonly DevBackendOptions _options;

    public DevBackendHost(DevBackendOptions options)
    {
        _options = options;
        var router = new MessageRouter();
        GameMessages.AddTo(router);
        Game = new WireServer("GameServer", router) { Log = options.Log };
        router.HandlerFailed = (type, e) => options.Log?.Invoke($"[GameServer] handler of {type} failed: {e.Message}");
        Service.Log = options.Log;
    }

    public WireServer Game { get; }

    public HttpHost Http { get; } = new();

    public ServiceServer Service { get; } = new();

    /// <summary>The analytics records the game sent; set by the start.</summary>
    public AnalyticsStore? Analytics { get; private set; }

    public int GamePort => Game.Port;

    public int HttpPort => Http.Port;

    public string GameWebSocketUrl => $"ws://{HOST}:{HttpPort}{Game.WebSocketPath}";

    /// <summary>Base URL of the level content ("version.json", "levelN.scene"), ending with "/".</summary>
    public string ContentBaseUrl => $"http://{HOST}:{HttpPort}{ContentRoutes.PATH}";

    public string ServiceWebSocketUrl => $"ws://{HOST}:{HttpPort}{ServiceServer.PATH}";

    /// <summary>Location of the remote tables, without the final "/" (a table is this + "/" + name + ".json.gz").</summary>
    public string TablesPath => $"http://{HOST}:{HttpPort}{TableRoutes.PATH.TrimEnd('/')}";

    /// <summary>Base URL of the images ("name.png"), ending with "/".</summary>
    public string ImagesBaseUrl => $"http://{HOST}:{HttpPort}{ImageRoutes.PATH}";

    /// <summary>Starts a backend on free ports with the standard services.</summary>
    public static async Task<DevBackendHost> StartAsync(DevBackendOptions? options = null, CancellationToken cancellation = default)
    {
        var host = new DevBackendHost(options ?? new DevBackendOptions());
        await host.StartAsync(cancellation).ConfigureAwait(false);
        return host;
    }

    public async Task StartAsync(CancellationToken cancellation = default)
    {
        if (_options.DataDirectory is { } data)
        {
            Directory.CreateDirectory(data);
        }

        Game.Start(_options.GamePort);
        Http.MapRoutes(endpoints => WebSocketEndpoint.Map(endpoints, Game));
        Http.MapRoutes(Service.Map);
        var content = _options.ContentDirectory ?? ContentRoutes.DefaultDirectory;
        Http.MapRoutes(endpoints => ContentRoutes.Map(endpoints, content));
        Http.MapRoutes(endpoints => TableRoutes.Map(endpoints, content));
        Http.MapRoutes(endpoints => ImageRoutes.Map(endpoints, content));
        Analytics = new AnalyticsStore(_options.DataDirectory);
        Http.MapRoutes(endpoints => AnalyticsRoutes.Map(endpoints, Analytics, _options.Log));
        Http.MapRoutes(endpoints => AdminRoutes.Map(endpoints, Analytics));
        await Http.StartAsync(_options.HttpPort, cancellation).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await Game.DisposeAsync().ConfigureAwait(false);
        await Http.DisposeAsync().ConfigureAwait(false);
        Analytics?.Dispose();
    }
}
