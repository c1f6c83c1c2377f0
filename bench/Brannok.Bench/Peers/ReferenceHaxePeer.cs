using System.Diagnostics;
using System.Globalization;

namespace Brannok.Bench.Peers;

/// <summary>
/// The Haxe language's own serializer, compiled from HaxePeer.hx with Debian's haxe package and run on Node: the
/// reference the Haxe codec is measured against. One process is kept for a benchmark's whole run; each command
/// repeats its operation so that the cost of the pipe (measured by <see cref="Noop"/>) stays small beside it.
/// </summary>
internal sealed class ReferenceHaxePeer : IDisposable
{
    private readonly Process _node;
    private readonly string _folder;

    private ReferenceHaxePeer(Process node, string folder)
    {
        _node = node;
        _folder = folder;
    }

    /// <summary>Compiles the peer and starts it; fails with the compiler's or the tool's message when haxe or node is missing.</summary>
    public static ReferenceHaxePeer Start()
    {
        var folder = Directory.CreateTempSubdirectory("brannok-haxe-peer").FullName;
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Peers", "HaxePeer.hx"), Path.Combine(folder, "HaxePeer.hx"));
        Run("haxe", folder, "-main", "HaxePeer", "-js", "peer.js");
        var start = new ProcessStartInfo("node", "peer.js")
        {
            WorkingDirectory = folder,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        return new ReferenceHaxePeer(Process.Start(start)!, folder);
    }

    /// <summary>Gives the peer the text to read and the value (read from it) to write; returns the length the peer writes.</summary>
    public int Load(string haxeText)
    {
        var file = Path.Combine(_folder, "document.txt");
        File.WriteAllText(file, haxeText);
        return Ask("load " + file);
    }

    public int Write(int times) => Ask("write " + times.ToString(CultureInfo.InvariantCulture));

    public int Read(int times) => Ask("read " + times.ToString(CultureInfo.InvariantCulture));

    /// <summary>A command that does nothing: what the pipe alone costs per command.</summary>
    public int Noop() => Ask("noop");

    private int Ask(string command)
    {
        _node.StandardInput.WriteLine(command);
        _node.StandardInput.Flush();
        var reply = _node.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The Haxe peer ended.");
        return int.Parse(reply, CultureInfo.InvariantCulture);
    }

    private static void Run(string tool, string folder, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool) { WorkingDirectory = folder, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} failed ({process.ExitCode}): {errors}");
        }
    }

    public void Dispose()
    {
        _node.StandardInput.Close();
        if (!_node.WaitForExit(5000))
        {
            _node.Kill();
        }

        _node.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
