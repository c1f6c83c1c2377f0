using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Engine.Platform;
using Brannok.Game.Flow;
using Brannok.PlayerData;

namespace Brannok.Game.Tests.Support;

/// <summary>
/// A runtime on the virtual clock with real platform services over a fresh data folder, removed on dispose
/// (or over a given one, which is left in place: the next start of the game on the same data).
/// The runtime is current in the test's flow.
/// </summary>
public sealed class GameWorld : IDisposable
{
    private readonly TempFolder? _data;

    /// <param name="frameStep">Seconds per frame on the virtual clock.</param>
    /// <param name="executableDirectory">Folder whose "StreamingAssets" the application reads; the test binaries' folder when null.</param>
    /// <param name="language">The language code the game is started with.</param>
    /// <param name="languageFromSystem">True to have <paramref name="language"/> reported as the system's language rather than given at start-up.</param>
    /// <param name="dataDirectory">An existing data folder to start on; a fresh temporary one when null.</param>
    public GameWorld(double frameStep = 0.1, string? executableDirectory = null, string language = "en", bool languageFromSystem = false, string? dataDirectory = null)
    {
        _data = dataDirectory == null ? new TempFolder() : null;
        DataDirectory = dataDirectory ?? _data!.Path;
        Clock = new VirtualClock(frameStep);
        Logger = new Logger(Clock.TimeProvider);
        var platform = PlatformServices.Open(AppPaths.Resolve(DataDirectory, executableDirectory: executableDirectory), Logger, language, Clock.TimeProvider);
        Platform = !languageFromSystem ? platform : new PlatformServices
        {
            Paths = platform.Paths,
            KeyValueStore = platform.KeyValueStore,
            Credentials = platform.Credentials,
            DeviceId = platform.DeviceId,
            Language = platform.Language,
        };
        Runtime = new EngineRuntime(new EngineRuntimeOptions { Clock = Clock, Logger = Logger, Platform = Platform });
    }

    public string DataDirectory { get; }

    public VirtualClock Clock { get; }

    public Logger Logger { get; }

    public PlatformServices Platform { get; }

    public EngineRuntime Runtime { get; }

    public KeyValueStore Store => Platform.KeyValueStore;

    public IEnumerable<string> Errors => Lines(LogLevel.Error);

    public string[] LoadedSceneNames => [.. Runtime.Scenes.LoadedScenes.Select(s => s.Name)];

    public IEnumerable<string> Lines(LogLevel? level = null)
        => Logger.RecentLines().Where(l => level == null || l.Level == level).Select(l => l.Message);

    /// <summary>Stores a value in the live profile, as the game's preference store keeps it.</summary>
    public void SetPref(string key, int value) => Store.SetInt(PrefsStore.LivePrefix + key, value);

    public int GetPref(string key, int defaultValue = 0) => Store.GetInt(PrefsStore.LivePrefix + key, defaultValue);

    public string GetPref(string key, string defaultValue) => Store.GetString(PrefsStore.LivePrefix + key, defaultValue);

    /// <summary>Launches the game for a returning player and runs until the lobby is up and the start-up view over it has gone.</summary>
    public void LaunchToLobby()
    {
        GameScenes.Launch(Runtime, new GameSetup());
        Assert.True(Runtime.RunUntil(() => LoadedSceneNames.Contains(SceneNames.LobbyScene), 100));
        Runtime.RunFrames(20);
    }

    public T InRuntime<T>(Func<T> action)
    {
        using var scope = Runtime.MakeCurrent();
        return action();
    }

    public void InRuntime(Action action)
    {
        using var scope = Runtime.MakeCurrent();
        action();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        _data?.Dispose();
    }
}
