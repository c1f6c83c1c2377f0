using Brannok.Economy.Art;
using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Engine.Platform;
using Brannok.Game.Flow;
using Brannok.Services.Facebook;
using Brannok.Services.Notifications;
using Kavra.Client.Logging;

namespace Brannok.Launch;

/// <summary>
/// One run's game before its frames: the platform services of the data folder, the developer switches, the backend
/// starting, the runtime and what the launcher hands to its scenes. Disposing stops the runtime, then the backend.
/// </summary>
internal sealed class GameSession : IDisposable
{
    private GameSession(PlatformServices platform, BackendStart backendStart, EngineRuntime runtime, BackendSettling backend, GameSetup setup)
    {
        Platform = platform;
        BackendStart = backendStart;
        Runtime = runtime;
        Backend = backend;
        Setup = setup;
    }

    public PlatformServices Platform { get; }

    public BackendStart BackendStart { get; }

    public EngineRuntime Runtime { get; }

    public BackendSettling Backend { get; }

    public GameSetup Setup { get; }

    /// <summary>Prepares the run; null (with the reason logged) when the data folder cannot be used.</summary>
    public static GameSession? Open(CommandLine commandLine, AppPaths paths, IClock clock, Logger logger)
    {
        // The start view's Brannok is the first thing it builds from the wardrobe: read meanwhile on another thread.
        var wardrobe = Wardrobe.BeginReading(paths.StreamingAssetsDirectory);
        PlatformServices platform;
        try
        {
            platform = PlatformServices.Open(paths, logger, commandLine.Language);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            logger.Error($"The data folder '{paths.DataDirectory}' cannot be used: {exception.Message}");
            return null;
        }

        var switches = TestLogicSettingsFile.Load(paths.DataDirectory, logger);
        if (commandLine.TestMode)
        {
            switches = switches with { InTestMode = true };
        }

        // Begun by the run: neither the window's opening nor the start scene needs a server. The main scene waits until
        // its addresses are known.
        var backendStart = BackendStart.For(commandLine.Backend, paths.DataDirectory, logger);
        // Headless frames may run far ahead of real time; the server's answers do not.
        var runtime = new EngineRuntime(new EngineRuntimeOptions { Clock = clock, Logger = logger, Platform = platform, NetworkTimeProvider = TimeProvider.System });
        Wardrobe.UseReading(runtime, wardrobe);
        EngineLogSink.AttachIfNone();
        var backend = new BackendSettling(runtime, logger);
        var setup = new GameSetup { TestLogic = switches, BackendKnown = () => backend.Known };
        LocalNotificationService.OpenedBy = commandLine.OpenedByNotification;
        FacebookSdk.For(runtime).ScriptedSignInName = commandLine.SocialLogin;
        logger.Info($"Brannok starting: data folder '{paths.DataDirectory}', language {platform.Language}, "
            + $"{(commandLine.Headless ? "headless" : "window")}, test mode {switches.InTestMode}");
        return new GameSession(platform, backendStart, runtime, backend, setup);
    }

    /// <summary>Builds the start scene, as the application does at launch.</summary>
    public void Launch() => GameScenes.Launch(Runtime, Setup);

    public void Dispose()
    {
        Runtime.Dispose();
        BackendStart.Dispose();
    }
}
