using Brannok.DevBackend.Admin;
using Brannok.DevBackend.Analytics;
using Brannok.DevBackend.Auth;
using Brannok.DevBackend.Content;
using Brannok.DevBackend.Game;
using Brannok.DevBackend.Http;
using Brannok.DevBackend.Seed;
using Brannok.DevBackend.Rooms;
using Brannok.DevBackend.Service;
using Brannok.DevBackend.Sessions;
using Brannok.DevBackend.Social;
using Brannok.DevBackend.Storage;
using Brannok.DevBackend.Wire;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend;

/// <summary>
/// The whole development backend in one process: the authentication and game servers on TCP and
/// WebSocket, and the HTTP host with content, the client configuration and the operator view. Add
/// handlers to <see cref="Game"/> and routes to <see cref="Http"/> before <see cref="StartAsync()"/>.
/// </summary>
public sealed class DevBackendHost : IAsyncDisposable
{
    public const string HOST = "127.0.0.1";

    private readonly DevBackendOptions _options;

    /// <summary>Opens the storage and reads the seed; nothing listens before <see cref="StartAsync()"/>.</summary>
    /// <exception cref="StorageException">The storage cannot be opened or upgraded.</exception>
    /// <exception cref="InvalidDataException">The seed file is missing or not valid.</exception>
    public DevBackendHost(DevBackendOptions options)
    {
        _options = options;
        if (options.DataDirectory is { } data)
        {
            Directory.CreateDirectory(data);
        }
        var seed = SeedData.Load(options.SeedFile ?? SeedData.DefaultFile);
        Services = new BackendServices(StorageFactory.Open(options), seed, options.ClientKey, options.Clock, options.Log);

        var gate = new LoginGate(Services.Sessions);
        var gameRouter = new MessageRouter();
        new GameMessages(Services, gate).AddTo(gameRouter);
        new AttributeMessages(Services, gate).AddTo(gameRouter);
        new VariableMessages(Services, gate).AddTo(gameRouter);
        new BadgeMessages(Services, gate).AddTo(gameRouter);
        new LogicMessages(Services.Logic, gate).AddTo(gameRouter);
        new LeaderboardMessages(Services.Leaderboards, gate).AddTo(gameRouter);
        new MatchmakingMessages(Services.Matchmaker, gate).AddTo(gameRouter);
        new ActionMessages(Services, gate).AddTo(gameRouter);
        Game = new WireServer("GameServer", gameRouter) { Log = options.Log, Together = Services.Storage.Together };
        gameRouter.HandlerFailed = (type, e) => options.Log?.Invoke($"[GameServer] handler of {type} failed: {e.Message}");
        Game.ConnectionClosed += Services.Sessions.LogOut;

        SocialLogins = new SocialIdentities(options.Clock);
        var authRouter = new MessageRouter();
        new AuthMessages(Services, SocialLogins).AddTo(authRouter);
        Auth = new WireServer("AuthServer", authRouter) { Log = options.Log };
        authRouter.HandlerFailed = (type, e) => options.Log?.Invoke($"[AuthServer] handler of {type} failed: {e.Message}");
        Service.Log = options.Log;
        Service.CheckLogin = login => ServiceLogins.Check(Services, login);
        Rooms = new RoomServer(Services, () => WebSocketUrlOf(Rooms!.Wire), options.Log);
        Services.Matchmaker.Rooms = Rooms;
    }

    /// <summary>The stores and sessions behind the servers, for the process that hosts them.</summary>
    public BackendServices Services { get; }

    public WireServer Game { get; }

    /// <summary>The social network's identity provider: sign-in, profiles, and the token check of social logins.</summary>
    public SocialIdentities SocialLogins { get; }

    public WireServer Auth { get; }

    public HttpHost Http { get; } = new();

    public ServiceServer Service { get; } = new();

    /// <summary>The room server the matchmaking sends matched players to.</summary>
    public RoomServer Rooms { get; }

    public int RoomPort => Rooms.Wire.Port;

    public string RoomWebSocketUrl => WebSocketUrlOf(Rooms.Wire);

    /// <summary>The analytics records the game sent; set by the start.</summary>
    public AnalyticsStore? Analytics { get; private set; }

    public int GamePort => Game.Port;

    public int AuthPort => Auth.Port;

    public int HttpPort => Http.Port;

    public string GameWebSocketUrl => WebSocketUrlOf(Game);

    public string AuthWebSocketUrl => WebSocketUrlOf(Auth);

    /// <summary>Base URL of the level content ("version.json", "levelN.scene"), ending with "/".</summary>
    public string ContentBaseUrl => $"http://{HOST}:{HttpPort}{ContentRoutes.PATH}";

    public string ClientConfigUrl => $"http://{HOST}:{HttpPort}{ClientConfigRoute.PATH}";

    public string ServiceWebSocketUrl => $"ws://{HOST}:{HttpPort}{ServiceServer.PATH}";

    /// <summary>Location of the remote tables, without the final "/" (a table is this + "/" + name + ".json.gz").</summary>
    public string TablesPath => $"http://{HOST}:{HttpPort}{TableRoutes.PATH.TrimEnd('/')}";

    /// <summary>Base URL of the images ("name.png"), ending with "/".</summary>
    public string ImagesBaseUrl => $"http://{HOST}:{HttpPort}{ImageRoutes.PATH}";

    /// <summary>Starts a backend on free ports with the standard services.</summary>
    public static async Task<DevBackendHost> StartAsync(DevBackendOptions? options = null, CancellationToken cancellation = default)
    {
        var host = new DevBackendHost(options ?? new DevBackendOptions());
        try
        {
            await host.StartAsync(cancellation).ConfigureAwait(false);
        }
        catch
        {
            await host.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return host;
    }

    public async Task StartAsync(CancellationToken cancellation = default)
    {
        Auth.Start(_options.AuthPort);
        Game.Start(_options.GamePort);
        Rooms.Wire.Start(_options.RoomPort);
        Http.MapRoutes(endpoints => WebSocketEndpoint.Map(endpoints, Auth));
        Http.MapRoutes(endpoints => WebSocketEndpoint.Map(endpoints, Game));
        Http.MapRoutes(endpoints => WebSocketEndpoint.Map(endpoints, Rooms.Wire));
        Http.MapRoutes(Service.Map);
        var content = _options.ContentDirectory ?? ContentRoutes.DefaultDirectory;
        Http.MapRoutes(endpoints => ContentRoutes.Map(endpoints, content));
        Http.MapRoutes(endpoints => TableRoutes.Map(endpoints, content));
        Http.MapRoutes(endpoints => ImageRoutes.Map(endpoints, content));
        Analytics = new AnalyticsStore(_options.DataDirectory);
        Http.MapRoutes(endpoints => AnalyticsRoutes.Map(endpoints, Analytics, _options.Log));
        Http.MapRoutes(endpoints => AdminRoutes.Map(endpoints, Analytics, Services));
        Http.MapRoutes(endpoints => ClientConfigRoute.Map(endpoints, ClientConfiguration));
        Http.MapRoutes(endpoints => UserRoutes.Map(endpoints, Services));
        Http.MapRoutes(endpoints => PushRoutes.Map(endpoints, Services.Sessions, _options.Log));
        Http.MapRoutes(endpoints => SocialRoutes.Map(endpoints, SocialLogins, _options.Log));
        Http.MapRoutes(TermsRoute.Map);
        await Http.StartAsync(_options.HttpPort, cancellation).ConfigureAwait(false);
    }

    /// <summary>
    /// The client configuration map of this backend: the client key and, for the authentication and
    /// game servers, "host", "port" and "websocket".
    /// </summary>
    public ExpandoObject ClientConfiguration() => new()
    {
        ["kavra_client_key"] = Services.ClientKey,
        ["auth"] = ServerEntry(Auth),
        ["server"] = ServerEntry(Game),
        ["kavra_service_websocket"] = ServiceWebSocketUrl,
        ["tables_path"] = new List<object?> { TablesPath },
    };

    private ExpandoObject ServerEntry(WireServer server) => new()
    {
        ["host"] = HOST,
        ["port"] = server.Port,
        ["websocket"] = WebSocketUrlOf(server),
    };

    private string WebSocketUrlOf(WireServer server) => $"ws://{HOST}:{HttpPort}{server.WebSocketPath}";

    public async ValueTask DisposeAsync()
    {
        await Game.DisposeAsync().ConfigureAwait(false);
        await Rooms.DisposeAsync().ConfigureAwait(false);
        await Auth.DisposeAsync().ConfigureAwait(false);
        await Http.DisposeAsync().ConfigureAwait(false);
        Analytics?.Dispose();
        Services.Dispose();
    }
}
