/*
 * Checks that a store survives having its writer process killed in the middle of its work. Each
 * round starts a writer on the same folder, kills it after a short delay, reopens the store, and
 * checks that the state is complete and no older than in the round before. The folder carries over
 * between rounds, so later writers start from what earlier ones left.
 */
using System.Diagnostics;
using Brannok.Engine.Logging;
using Brannok.Engine.Platform;
using Brannok.Engine.StoreWriter;

namespace Brannok.Engine.Tests.Platform;

public sealed class KeyValueStoreKillTests : IDisposable
{
    private const int Kills = 25;

    private readonly TempFolder _directory = new();

    public void Dispose() => _directory.Dispose();

    [Fact]
    public void A_writer_killed_at_random_moments_always_leaves_a_complete_state()
    {
        // The seed fixes the sequence of delays, though where a kill lands still depends on
        // process scheduling.
        var random = new Random(20261223);
        var previous = 0;
        var advanced = 0;
        for (var kill = 0; kill < Kills; kill++)
        {
            using (var writer = StartWriter())
            {
                // Kill somewhere in the write loop: right away, or after a few milliseconds of rewrites.
                Thread.Sleep(random.Next(0, 15));
                writer.Kill(entireProcessTree: true);
                // Kill does not wait for the exit, and the store must not be opened while the
                // writer could still change the folder.
                writer.WaitForExit();
            }

            var store = KeyValueStore.Open(_directory.Path, new Logger());
            var (generation, problem) = StoreState.Describe(store);
            Assert.True(problem == null, $"after kill {kill}: {problem}");
            // An equal generation is fine, since the kill may come before a new one is complete.
            Assert.True(generation >= previous, $"after kill {kill}: generation went back from {previous} to {generation}");
            advanced += generation > previous ? 1 : 0;
            previous = generation;
            Assert.Empty(Directory.GetFiles(_directory.Path, "*.broken-*"));
        }

        // Guards against a pass in which hardly anything was written: 25 / 2 is 12 in integers, so
        // at least 13 runs must advance.
        Assert.True(advanced > Kills / 2, $"the writer advanced in only {advanced} of {Kills} runs");
    }

    /// <summary>
    /// Returns only after the writer has announced that it is writing, so the caller's delay does
    /// not include startup. The caller owns the process.
    /// </summary>
    private Process StartWriter()
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Brannok.Engine.StoreWriter.dll");
        // The dotnet CLI tells child processes which host runs them; fall back to the one on PATH.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path ? path : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            ArgumentList = { program, _directory.Path },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var process = Process.Start(start) ?? throw new InvalidOperationException("The store writer did not start.");
        var ready = process.StandardOutput.ReadLineAsync();
        if (!ready.Wait(TimeSpan.FromSeconds(20)) || ready.Result != "writing")
        {
            // Covers a timeout, a different first line, and output that ended early. The kill
            // comes first because ReadToEnd below waits until the error stream closes.
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"The store writer did not start writing: {process.StandardError.ReadToEnd()}");
        }

        return process;
    }
}
