using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Brannok.Engine.Raylib;

namespace Brannok.Bench.Window;

/// <summary>
/// A windowed program run as its own process, the game or the smallest window program beside it, both started the
/// same way (the dotnet host and the program's assembly) and read the same way: the timing lines their windows print.
/// </summary>
internal sealed partial class WindowProgram(string name, string assembly, Func<int, string, IEnumerable<string>> arguments)
{
    public static readonly WindowProgram Peer = new("peer", Path.Combine(AppContext.BaseDirectory, "WindowPeer.dll"),
        (frames, _) => [frames.ToString(CultureInfo.InvariantCulture)]);

    /// <summary>
    /// The game from its own build folder (where its levels are packed), on a fresh data folder: a new player, whom it
    /// takes straight into level 1; its backend embedded.
    /// </summary>
    public static readonly WindowProgram Game = new("game", GameAssembly(),
        (frames, dataFolder) => ["--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dataFolder]);

    public string Name { get; } = name;

    /// <summary>
    /// Starts the program and returns once its first frame is on screen, with the milliseconds from its process's
    /// start that it printed; disposing the run ends the process and removes its data folder.
    /// </summary>
    public (Run Run, int Milliseconds) UntilFirstFrame()
    {
        var run = Start(1000);
        try
        {
            var line = ReadUntil(run.Process, FirstFrame());
            return (run, int.Parse(line.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        catch
        {
            run.Dispose();
            throw;
        }
    }

    /// <summary>Runs the program for <paramref name="frames"/> frames and returns the CPU milliseconds of each frame after the first.</summary>
    public double CpuPerFrame(int frames)
    {
        using var run = Start(frames);
        var line = ReadUntil(run.Process, CpuPerFrameLine());
        run.Process.WaitForExit();
        return double.Parse(line.Groups[2].Value, CultureInfo.InvariantCulture);
    }

    private static string GameAssembly()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder != null && !File.Exists(Path.Combine(folder.FullName, "Brannok.slnx")))
        {
            folder = folder.Parent;
        }
        if (folder == null)
        {
            throw new InvalidOperationException("The window benchmarks run from the repository's bench folder, beside src/Game");
        }
        var framework = Path.GetFileName(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory));
        return Path.Combine(folder.FullName, "src", "Game", "bin", "Release", framework, "Brannok.dll");
    }

    private Run Start(int frames)
    {
        var dataFolder = Directory.CreateTempSubdirectory("brannok-bench-window").FullName;
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(assembly);
        foreach (var argument in arguments(frames, dataFolder))
        {
            start.ArgumentList.Add(argument);
        }
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return new Run(process, dataFolder);
    }

    private Match ReadUntil(Process process, Regex wanted)
    {
        while (process.StandardOutput.ReadLine() is { } line)
        {
            var match = wanted.Match(line);
            if (match.Success)
            {
                return match;
            }
        }
        throw new InvalidOperationException($"The {Name} ended without the line \"{wanted}\" (is DISPLAY set? run under xvfb-run)");
    }

    [GeneratedRegex(@"First frame drawn (\d+) ms")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"(\d+) frames drawn after the first, ([\d.]+) ms of CPU each")]
    private static partial Regex CpuPerFrameLine();

    public sealed record Run(Process Process, string DataFolder) : IDisposable
    {
        public void Dispose()
        {
            if (!Process.HasExited)
            {
                Process.Kill(entireProcessTree: true);
            }
            Process.WaitForExit();
            Process.Dispose();
            Directory.Delete(DataFolder, recursive: true);
        }
    }
}
