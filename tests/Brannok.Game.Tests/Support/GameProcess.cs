using System.Diagnostics;

namespace Brannok.Game.Tests.Support;

/// <summary>The built game run in its own process, as a player starts it; the game's own build output, which holds the packed levels.</summary>
internal static class GameProcess
{
    /// <summary>src/Game's output folder for the configuration these tests were built in.</summary>
    public static string Folder()
    {
        var testFolder = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = testFolder.Name;
        var configuration = testFolder.Parent!.Name;
        var root = testFolder;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Brannok.slnx")))
        {
            root = root.Parent;
        }

        Assert.NotNull(root);
        return Path.Combine(root.FullName, "src", "Game", "bin", configuration, framework);
    }

    /// <summary>Starts the game with <paramref name="args"/> over the data folder <paramref name="dataDirectory"/>; its output is read as it comes.</summary>
    public static Process Start(string dataDirectory, params string[] args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path ? path : "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetDirectoryName(dataDirectory) };
        start.ArgumentList.Add(Path.Combine(Folder(), "Brannok.dll"));
        foreach (var arg in args.Append("--data-dir").Append(dataDirectory))
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start)!;
    }

    /// <summary>Runs the game with <paramref name="args"/> over the data folder <paramref name="dataDirectory"/>; its exit code and log file.</summary>
    public static async Task<(int ExitCode, string[] Log)> RunAsync(string dataDirectory, params string[] args)
    {
        using var game = Start(dataDirectory, args);
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            await game.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail("The game did not finish: " + await output);
        }

        await errors;
        return (game.ExitCode, File.ReadAllLines(Path.Combine(dataDirectory, "brannok.log")));
    }

    /// <summary>
    /// Runs the game for <paramref name="duration"/> of real time and then ends it; the most memory the
    /// process held meanwhile (its peak resident set) and its log file.
    /// </summary>
    public static async Task<(long PeakBytes, string[] Log)> RunForAsync(string dataDirectory, TimeSpan duration, params string[] args)
    {
        using var game = Start(dataDirectory, args);
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        await Task.Delay(duration);
        if (game.HasExited)
        {
            Assert.Fail("The game ended by itself: " + await output);
        }

        game.Refresh();
        var peak = game.PeakWorkingSet64;
        game.Kill(entireProcessTree: true);
        await game.WaitForExitAsync();
        await Task.WhenAll(output, errors);
        return (peak, File.ReadAllLines(Path.Combine(dataDirectory, "brannok.log")));
    }
}
