using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Brannok.DevBackend;

namespace Brannok.Bench.Network;

/// <summary>
/// The development backend in a process of its own, so that the allocations the benchmark reports are
/// the client's alone.
/// </summary>
internal sealed partial class BackendProcess : IDisposable
{
    private readonly Process _process;

    private BackendProcess(Process process, int gamePort)
    {
        _process = process;
        GamePort = gamePort;
    }

    public int GamePort { get; }

    public static BackendProcess Start()
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(DevBackendHost).Assembly.Location);
        foreach (var arg in new[] { "--game-port", "0", "--http-port", "0" })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        var line = process.StandardOutput.ReadLine() ?? "";
        var match = GamePortInLine().Match(line);
        if (!match.Success)
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("The backend did not start: " + line + process.StandardError.ReadToEnd());
        }
        return new BackendProcess(process, int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
    }

    [GeneratedRegex(@"game tcp (\d+)")]
    private static partial Regex GamePortInLine();
}
