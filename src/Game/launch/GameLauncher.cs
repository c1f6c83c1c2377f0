using System.Runtime.ExceptionServices;
using Brannok.Engine.Platform;
using Brannok.AutoPlay;
using Brannok.Core.Localisation;
using Brannok.Engine;
using Brannok.Engine.Audio;
using Brannok.Engine.Logging;
using Brannok.Engine.Raylib;
using Brannok.Engine.Raylib.Fonts;
using Brannok.Engine.Rendering;
using Brannok.Engine.Hosting;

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

        if (!commandLine.Headless)
        {
            // Answered while the data folder, the log and the game are made ready.
            RaylibWindow.BeginDisplayCheck();
        }

        AppPaths paths;
        try
        {
            paths = AppPaths.Resolve(commandLine.DataDirectory);
            // A window's start checks it on the thread that prepares the game, while the window opens: the check
            // waits for the disk.
            if (commandLine.Headless)
            {
                EnsureWritable(paths.DataDirectory);
            }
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
        catch (UnwritableDataFolderException exception)
        {
            error.WriteLine(exception.Message);
            return ExitFailure;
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
        var levelWait = new LevelDownloadWait(logger, TimeProvider.System);
        return commandLine.Headless ? RunHeadless(commandLine, paths, clock, logger, levelWait) : RunWindowed(commandLine, paths, clock, logger, levelWait);
    }

    private static int RunHeadless(CommandLine commandLine, AppPaths paths, IClock clock, Logger logger, LevelDownloadWait levelWait)
    {
        using var session = GameSession.Open(commandLine, paths, clock, logger);
        if (session is null)
        {
            return ExitFailure;
        }

        // Headless runs have no first frame to show early: their frames begin with the backend known, as every run's did.
        session.Backend.Settle(session.BackendStart.Wait);
        if (session.Backend.Failed)
        {
            return ExitFailure;
        }
        session.Launch();
        var autoPlayer = StartAutoPlayer(commandLine);
        var frames = new HeadlessHost(session.Runtime) { MaxFrames = commandLine.Frames, HoldFrameLimit = levelWait.Holds }.Run();
        return Stopped(logger, frames, autoPlayer is { Failed: true } || levelWait.GaveUp);
    }

    private static int RunWindowed(CommandLine commandLine, AppPaths paths, IClock clock, Logger logger, LevelDownloadWait levelWait)
    {
        var (prepared, window) = OpenWindowWhilePreparing(commandLine, paths, clock, logger);
        using var session = prepared;
        if (session is null)
        {
            window.Dispose();
            return ExitFailure;
        }

        using var host = WindowHost.Over(session.Runtime, window);
        var runtime = session.Runtime;
        // Made on the other thread: current there, and from here on in this flow too.
        using var current = runtime.MakeCurrent();
        session.BackendStart.WhenStarted(started => runtime.Post(() => session.Backend.Settle(started)));
        var autoPlayer = StartAutoPlayer(commandLine);
        // The backend starts, and the sound output opens, once the first frame is on screen: the start scene needs neither.
        IAudioDevice? audio = null;
        host.FirstFrameDrawn += () =>
        {
            session.BackendStart.Begin();
            AudioPlayer.For(runtime).UseDevice(audio = RaylibAudioDevice.Open(logger));
        };
        var frames = host.Run(commandLine.Frames, commandLine.ScreenshotPath, levelWait.Holds);
        runtime.Shutdown();
        audio?.Dispose();
        if (commandLine.ScreenshotPath != null)
        {
            logger.Info($"Screenshot saved to '{Path.GetFullPath(commandLine.ScreenshotPath)}'");
        }

        return Stopped(logger, frames, autoPlayer is { Failed: true } || session.Backend.Failed || levelWait.GaveUp);
    }

    private static int Stopped(Logger logger, int frames, bool failed)
    {
        logger.Info($"Brannok stopped after {frames} frames");
        return failed ? ExitFailure : ExitOk;
    }

    /// <summary>
    /// Opens the window on this thread while another prepares the game and builds its start scene: the scene is data
    /// until the first frame draws it, and opening the window keeps this thread waiting on the display most of the time.
    /// The session is null when the data folder cannot be used; a data folder that cannot be written to
    /// (<see cref="UnwritableDataFolderException"/>) is found meanwhile too, and closes the window again.
    /// </summary>
    private static (GameSession? Session, RaylibWindow Window) OpenWindowWhilePreparing(CommandLine commandLine, AppPaths paths, IClock clock, Logger logger)
    {
        var preparing = DedicatedThread.Run<(GameSession? Session, PreparedMeshes? StartMeshes)>(() =>
        {
            EnsureWritable(paths.DataDirectory);
            var session = GameSession.Open(commandLine, paths, clock, logger);
            if (session is null)
            {
                return (null, null);
            }
            try
            {
                session.Launch();
                // The start view's shapes tessellated here, while the window opens, rather than in its first frame.
                return (session, PreparedMeshes.Of(RenderQueueBuilder.Build(session.Runtime), RaylibWindow.DefaultWidth, RaylibWindow.DefaultHeight));
            }
            catch
            {
                session.Dispose();
                throw;
            }
        });
        RaylibWindow window;
        try
        {
            // The atlases hold every glyph of the strings in the language the game will most likely speak.
            window = RaylibWindow.Open(WindowHost.DefaultTitle, fontCacheFolder: RaylibWindow.FontCacheFolderIn(paths.DataDirectory), log: logger,
                textToPrepare: () => StringsLoader.ReadStringsFile(StringsLoader.CodeFor(SystemLanguages.Detect(commandLine.Language))),
                preparedFonts: ShippedFontAtlases.StartFaces);
        }
        catch
        {
            // No window, no game: the prepared one is stopped before the error is reported. A data folder that
            // cannot be written to is the player's to mend whether or not a window opens, so its message wins.
            Task.WaitAny(preparing);
            if (preparing.IsCompletedSuccessfully)
            {
                preparing.Result.Session?.Dispose();
            }
            else if (preparing.Exception?.InnerException is UnwritableDataFolderException unwritable)
            {
                ExceptionDispatchInfo.Throw(unwritable);
            }
            throw;
        }

        try
        {
            var (session, startMeshes) = preparing.GetAwaiter().GetResult();
            if (startMeshes is not null)
            {
                window.UsePrepared(startMeshes);
            }
            return (session, window);
        }
        catch
        {
            window.Dispose();
            throw;
        }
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
            throw new UnwritableDataFolderException($"The data folder '{dataDirectory}' is not writable: {exception.Message}", exception);
        }
    }
}
