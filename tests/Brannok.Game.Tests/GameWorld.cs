using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Engine.Platform;

namespace Brannok.Game.Tests;

/// <summary>
/// A runtime on the virtual clock with real platform services over a fresh data folder, removed on dispose.
/// The runtime is current in the test's flow.
/// </summary>
public sealed class GameWorld : IDisposable
{
    /// <param name="frameStep">Seconds per frame on the virtual clock.</param>
    /// <param name="executableDirectory">Folder whose "StreamingAssets" the application reads; the test binaries' folder when null.</param>
    public GameWorld(double frameStep = 0.1, string? executableDirectory = null)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "brannok-game-tests", Guid.NewGuid().ToString("N"));
        Clock = new VirtualClock(frameStep);
        Logger = new Logger(Clock.TimeProvider);
        Platform = PlatformServices.Open(AppPaths.Resolve(DataDirectory, executableDirectory: executableDirectory), Logger, "en", Clock.TimeProvider);
        Runtime = new EngineRuntime(new EngineRuntimeOptions { Clock = Clock, Logger = Logger, Platform = Platform });
    }

    public string DataDirectory { get; }

    public VirtualClock Clock { get; }

    public Logger Logger { get; }

    public PlatformServices Platform { get; }

    public EngineRuntime Runtime { get; }

    public KeyValueStore Store => Platform.KeyValueStore;

    public IEnumerable<string> Errors => Logger.RecentLines().Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public string[] LoadedSceneNames => [.. Runtime.Scenes.LoadedScenes.Select(s => s.Name)];

    public void Dispose()
    {
        Runtime.Dispose();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
