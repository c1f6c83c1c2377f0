using Brannok.DevBackend;
using Brannok.Engine;
using Brannok.Game.Flow;
using Brannok.PlayerData;
using Brannok.PlayerData.Backend;

namespace Brannok.Game.Tests.Support;

/// <summary>
/// The whole game on the virtual clock, online against the real development backend hosted in the test
/// over loopback, which keeps its data in a folder of its own and can be stopped and started again on the
/// same ports. One game world at a time: a new <see cref="StartGame"/> plays the game's next start on
/// the same data folder. Frames are short and paced, so the virtual clock runs only some ten times ahead
/// of the real network: the client's answer watchdog and the reconnect delays keep their meaning on a
/// loaded machine too.
/// </summary>
public sealed class OnlineWorld : IAsyncDisposable
{
    private const double FrameStep = 0.02;

    private readonly TempFolder _backendData = new();
    private readonly TempFolder _gameData = new();

    private OnlineWorld(DevBackendHost backend) => Backend = backend;

    public DevBackendHost Backend { get; private set; }

    public GameWorld? Game { get; private set; }

    public Network Network => Game!.InRuntime(() => EngineObject.FindObjectOfType<Network>())!;

    public static async Task<OnlineWorld> StartAsync()
    {
        var world = new OnlineWorld(null!);
        world.Backend = await DevBackendHost.StartAsync(world.Options(0, 0, 0));
        return world;
    }

    /// <summary>Starts the game (a first start on a fresh data folder, the next start on the same one after a previous game).</summary>
    public GameWorld StartGame(Action<GameWorld>? prepare = null)
    {
        Game?.Dispose();
        Game = new GameWorld(frameStep: FrameStep, dataDirectory: _gameData.Path);
        prepare?.Invoke(Game);
        Game.InRuntime(() => BackendEndpoint.UseEmbedded(Backend.ClientConfiguration()));
        GameScenes.Launch(Game.Runtime, new GameSetup());
        return Game;
    }

    /// <summary>Runs frames until the game is logged in and has applied the server copy.</summary>
    public void UntilSynced()
        => Paced(() => Game!.InRuntime(() => Network is { IsOnline: true, Server.Player.PlayerData.Initialized: true }), "the login and the server copy");

    /// <summary>Runs frames until the server holds <paramref name="value"/> under <paramref name="key"/> for the one user there is.</summary>
    public void UntilServerHolds(string key, object value)
        => Paced(() => Equals(ServerValue(key), value), $"the server to hold {key} = {value}");

    /// <summary>Runs a frame, then gives the network two milliseconds, until the condition holds.</summary>
    public void Paced(Func<bool> condition, string what) => Waits.Until(condition, what, () =>
    {
        Game!.Runtime.RunFrame();
        Thread.Sleep(2);
    });

    public object? ServerValue(string key)
    {
        var user = Assert.Single(Backend.Services.Accounts.ListUsers());
        var value = Backend.Services.Attributes.Get(user.Id, key, out var found);
        return found ? value : null;
    }

    public async Task StopBackendAsync() => await Backend.DisposeAsync();

    public async Task StartBackendAgainAsync()
        => Backend = await DevBackendHost.StartAsync(Options(Backend.AuthPort, Backend.GamePort, Backend.HttpPort));

    private DevBackendOptions Options(int auth, int game, int http) => new()
    {
        AuthPort = auth,
        GamePort = game,
        HttpPort = http,
        DataDirectory = _backendData.Path,
    };

    public async ValueTask DisposeAsync()
    {
        Game?.Dispose();
        await Backend.DisposeAsync();
        _backendData.Dispose();
        _gameData.Dispose();
    }
}
