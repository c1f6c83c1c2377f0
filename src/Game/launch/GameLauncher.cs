using Brannok.Services.Analytics;
using Brannok.Services.Facebook;
using Brannok.Services.Notifications;
using Brannok.AutoPlay;
using Brannok.Engine;
using Brannok.Engine.Audio;
using Brannok.Engine.Logging;
using Brannok.Engine.Platform;
using Brannok.Engine.Raylib;
using Brannok.Game.Content;
using Brannok.Game.Flow;
using Brannok.PlayerData.Backend;
using Kavra.Client.Logging;

namespace Brannok.Launch;

/// <summary>
/// Runs the game from its command line: data folder, log, platform services, developer switches,
/// then the start chain in the window (wall clock, 60 frames a second) or headless (virtual clock
/// when a frame count is given, so it runs as fast as it can).
/// Exit codes: 0 done, 1 the game could not run (data folder, window), 2 bad command line.
/// </summary>
public static class GameLauncher
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        CommandLine commandLine;
        try
        {
            commandLine = CommandLine.Parse(args);
        }
        catch (CommandLineException exception)
        {
            error.WriteLine($"{exception.Message}\n{CommandLine.Usage}");
            return ExitUsage;
        }

        if (commandLine.ShowHelp)
        {
            output.WriteLine(CommandLineHelp.Text);
            return ExitOk;
        }

        AppPaths paths;
        try
        {
            paths = AppPaths.Resolve(commandLine.DataDirectory);
            EnsureWritable(paths.DataDirectory);
            if (commandLine.ScreenshotPath != null)
            {
                PrepareScreenshotFolder(commandLine.ScreenshotPath);
            }
        }
        catch (IOException exception)
        {
            error.WriteLine(exception.Message);
            return ExitFailure;
        }

        // Headless runs that end by themselves (a frame count, the scripted player) step a fixed 1/60 s as fast as they can.
        var clock = commandLine.Headless && (commandLine.Frames != null || commandLine.Autoplay != null) ? (IClock)new VirtualClock() : new WallClock();
        // Log lines and set-aside files carry real times even when frames run on the virtual clock.
        var logger = Logger.CreateForApplication(paths.DataDirectory);
        UnhandledExceptionEventHandler logCrash = (_, crash) => logger.Error($"Brannok is ending on an unexpected error: {crash.ExceptionObject}");
        AppDomain.CurrentDomain.UnhandledException += logCrash;
        try
        {
            return RunGame(commandLine, paths, clock, logger);
        }
        catch (WindowUnavailableException exception)
        {
            logger.Error($"The window cannot be opened: {exception.Message} Use --headless to run without one.");
            return ExitFailure;
        }
        catch (IOException exception) when (commandLine.ScreenshotPath != null)
        {
            logger.Error($"The screenshot could not be saved: {exception.Message}");
            return ExitFailure;
        }
        catch (Exception exception)
        {
            // Written to the log file too, so a crash in play leaves its trace where players send it from.
            logger.Exception(exception, "Brannok stopped on an unexpected error");
            return ExitFailure;
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= logCrash;
            foreach (var sink in logger.Sinks)
            {
                // Taken out first: threads that outlive the run may still log, and must not find a closed file.
                logger.RemoveSink(sink);
                (sink as IDisposable)?.Dispose();
            }
        }
    }

    private static int RunGame(CommandLine commandLine, AppPaths paths, IClock clock, Logger logger)
    {
        PlatformServices platform;
        try
        {
            platform = PlatformServices.Open(paths, logger, commandLine.Language);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            logger.Error($"The data folder '{paths.DataDirectory}' cannot be used: {exception.Message}");
            return ExitFailure;
        }

        var switches = TestLogicSettingsFile.Load(paths.DataDirectory, logger);
        if (commandLine.TestMode)
        {
            switches = switches with { InTestMode = true };
        }

        // The backend starts while the window opens and the first frames show the start scene: neither needs a server.
        // The main scene waits until its addresses are known.
        using var backendStart = BackendStart.Begin(commandLine.Backend, paths.DataDirectory, logger);
        using var runtime = new EngineRuntime(new EngineRuntimeOptions { Clock = clock, Logger = logger, Platform = platform });
        EngineLogSink.AttachIfNone();
        var backend = new BackendSettling(runtime, logger);
        var setup = new GameSetup { TestLogic = switches, BackendKnown = () => backend.Known };
        LocalNotificationService.OpenedBy = commandLine.OpenedByNotification;
        FacebookSdk.For(runtime).ScriptedSignInName = commandLine.SocialLogin;
        logger.Info($"Brannok starting: data folder '{paths.DataDirectory}', language {platform.Language}, "
            + $"{(commandLine.Headless ? "headless" : "window")}, test mode {switches.InTestMode}");

        int frames;
        AutoPlayer? autoPlayer;
        var levelWait = new LevelDownloadWait(logger, TimeProvider.System);
        if (commandLine.Headless)
        {
            // Headless runs have no first frame to show early: their frames begin with the backend known, as every run's did.
            backend.Settle(backendStart.Wait);
            if (backend.Failed)
            {
                return ExitFailure;
            }
            GameScenes.Launch(runtime, setup);
            autoPlayer = StartAutoPlayer(commandLine);
            frames = new HeadlessHost(runtime) { MaxFrames = commandLine.Frames, HoldFrameLimit = levelWait.Holds }.Run();
        }
        else
        {
            using var window = OpenWindowWhileLaunching(runtime, setup);
            backendStart.WhenStarted(started => runtime.Post(() => backend.Settle(started)));
            autoPlayer = StartAutoPlayer(commandLine);
            // The sound output opens once the first frame is on screen: the start scene plays nothing.
            IAudioDevice? audio = null;
            window.FirstFrameDrawn += () => AudioPlayer.For(runtime).UseDevice(audio = RaylibAudioDevice.Open(logger));
            frames = window.Run(commandLine.Frames, commandLine.ScreenshotPath, levelWait.Holds);
            runtime.Shutdown();
            audio?.Dispose();
            if (commandLine.ScreenshotPath != null)
            {
                logger.Info($"Screenshot saved to '{Path.GetFullPath(commandLine.ScreenshotPath)}'");
            }
        }

        logger.Info($"Brannok stopped after {frames} frames");
        return autoPlayer is { Failed: true } || backend.Failed || levelWait.GaveUp ? ExitFailure : ExitOk;
    }

    /// <summary>
    /// Opens the window while another thread builds the start scene: the scene is data until the first frame draws it,
    /// and opening the window keeps this thread waiting on the display most of the time.
    /// </summary>
    private static WindowHost OpenWindowWhileLaunching(EngineRuntime runtime, GameSetup setup)
    {
        var launching = Task.Run(() => GameScenes.Launch(runtime, setup));
        WindowHost window;
        try
        {
            window = WindowHost.Open(runtime, preparedFonts: [Brannok.Engine.Rendering.Text.Font.Default, Brannok.Engine.Rendering.Text.Font.Bold]);
        }
        catch
        {
            // The scene is not wanted any more, but the runtime must not be shut down under it.
            Task.WaitAny(launching);
            throw;
        }

        try
        {
            launching.GetAwaiter().GetResult();
        }
        catch
        {
            window.Dispose();
            throw;
        }
        return window;
    }

    private static AutoPlayer? StartAutoPlayer(CommandLine commandLine) => commandLine.Autoplay is { } levels
        ? AutoPlayer.Start(new AutoPlaySettings(levels, commandLine.AutoplayMistakes, commandLine.AutoplayShop) { Resolve = commandLine.AutoplayResolve ?? ConflictChoice.Local })
        : null;

    /// <summary>Makes the screenshot's folder up front, so a bad path fails before the run rather than after it.</summary>
    private static void PrepareScreenshotFolder(string screenshotPath)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(screenshotPath))!;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The screenshot folder '{folder}' cannot be created: {exception.Message}", exception);
        }
    }

    /// <summary>Fails with a clear message when files cannot be written to the data folder.</summary>
    private static void EnsureWritable(string dataDirectory)
    {
        var probe = Path.Combine(dataDirectory, $".write-test-{Environment.ProcessId}");
        try
        {
            // Some bytes, flushed: an empty file can still be made on a full disk.
            using (var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(new byte[64]);
                stream.Flush(flushToDisk: true);
            }

            File.Delete(probe);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The data folder '{dataDirectory}' is not writable: {exception.Message}", exception);
        }
    }
}
