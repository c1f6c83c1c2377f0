using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Brannok.Engine;
using Kavra.Client;
using Kavra.Core.Logging;

namespace Brannok.Bench.Network;

/// <summary>
/// Base of the round trips to a development backend started for the run: a setup that fails stops the backend
/// again, and the answers are counted so that a benchmark pumps frames until the ones it waits for have come.
/// Allocations are reported and each category (one at a time, in flight) is compared with its own baseline.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public abstract class BackendRoundTripBenchmark
{
    private protected BackendProcess Backend { get; private set; } = null!;

    private protected EngineRuntime Runtime { get; set; } = null!;

    private protected int Answers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        DebugLogger.Sink = null;
        Backend = BackendProcess.Start();
        try
        {
            Connect();
        }
        catch
        {
            Backend.Dispose();
            throw;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Disconnect();
        Backend.Dispose();
    }

    /// <summary>Connects what the benchmarks measure to <see cref="Backend"/>.</summary>
    private protected abstract void Connect();

    /// <summary>Closes what <see cref="Connect"/> opened; the backend stops afterwards.</summary>
    private protected abstract void Disconnect();

    private protected void PumpUntilAnswered(KavraClient client, int answersWanted)
        => DispatchPump.Until(Runtime, client, () => Answers >= answersWanted);
}
