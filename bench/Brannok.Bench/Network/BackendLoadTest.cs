/*
 * Measures attribute writes under load against a backend process it starts itself. Players are
 * registered, connected and logged in, then all write at once, and the values are read back before
 * a smaller group compares writes with plain echoes. Each phase needs what the one before stored:
 * ids and tokens in players, open connections in clients. Each parallel body writes only the array
 * slots of its own player index, so the arrays need no lock. The result is 0 when every value
 * reads back right and 1 otherwise, while a refused request throws.
 */
using System.Diagnostics;
using System.Globalization;
using Kavra.Core.Dynamic;

namespace Brannok.Bench.Network;

/// <summary>
/// A bounded load run against the SQLite-backed backend in its own process, over loopback only:
/// <see cref="PLAYERS"/> logged-in connections at once, each setting <see cref="SETS_PER_PLAYER"/>
/// attributes one after another; then every attribute is read back. Prints the latency percentiles
/// of the writes and the backend's peak resident memory. Run with "load-test", and a PostgreSQL
/// connection string after it to run against that engine instead.
/// </summary>
internal static class BackendLoadTest
{
    public const int PLAYERS = 1000;
    public const int SETS_PER_PLAYER = 10;
    /// <summary>
    /// Must not exceed PLAYERS, because the echo comparison takes this many connections from the
    /// front of the client array.
    /// </summary>
    public const int IN_FLIGHT = 32;
    public const int ROUNDS = 2000;

    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    public static async Task<int> RunAsync(string? postgres)
    {
        using var backend = postgres == null ? BackendProcess.Start() : BackendProcess.Start("--storage", postgres);
        using var deadline = new CancellationTokenSource(Limit);
        var clock = Stopwatch.StartNew();

        var players = new (int Id, string Token)[PLAYERS];
        await Parallel.ForAsync(0, PLAYERS, new ParallelOptions { MaxDegreeOfParallelism = 32, CancellationToken = deadline.Token }, (i, _) =>
        {
            // NewLogin blocks on its sockets, so each registration holds a thread until both of
            // its answers are in.
            players[i] = backend.NewLogin();
            return ValueTask.CompletedTask;
        });
        Console.WriteLine($"{PLAYERS} players registered and given tokens in {clock.Elapsed.TotalSeconds:F1} s");

        clock.Restart();
        var clients = new WireLoadClient[PLAYERS];
        await Parallel.ForAsync(0, PLAYERS, new ParallelOptions { MaxDegreeOfParallelism = 64, CancellationToken = deadline.Token }, async (i, token) =>
        {
            clients[i] = await WireLoadClient.ConnectAsync(backend.GamePort).ConfigureAwait(false);
            var login = await clients[i].AskAsync(new ExpandoObject { ["messageType"] = "user.login", ["id"] = players[i].Id, ["token"] = players[i].Token }, token).ConfigureAwait(false);
            Expect(login, "user.login");
        });
        Console.WriteLine($"{PLAYERS} connections logged in at once in {clock.Elapsed.TotalSeconds:F1} s");

        clock.Restart();
        var latencies = new double[PLAYERS * SETS_PER_PLAYER];
        // No limit on parallelism here, unlike the other phases: every player has its own loop.
        // Each loop awaits its answer before the next write, so a connection has at most one
        // request in flight.
        await Task.WhenAll(Enumerable.Range(0, PLAYERS).Select(i => Task.Run(async () =>
        {
            for (var n = 0; n < SETS_PER_PLAYER; n++)
            {
                var started = Stopwatch.GetTimestamp();
                // The value encodes its writer: player 3's write 4 stores 304 under "load4".
                // Values stay distinct between players only while SETS_PER_PLAYER is at most 100.
                var answer = await clients[i].AskAsync(new ExpandoObject { ["messageType"] = "kit/attr.set", ["key"] = "load" + n, ["val"] = i * 100 + n }, deadline.Token).ConfigureAwait(false);
                // Player 3's write 4 lands in slot 34. The time is taken before the answer is
                // checked, so checking is not counted.
                latencies[i * SETS_PER_PLAYER + n] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                Expect(answer, "kit/attr.set");
            }
        })));
        // Taken now because the clock keeps running through the read-back and the echo comparison,
        // which would lower the reported write rate.
        var writing = clock.Elapsed;

        var lost = 0;
        await Parallel.ForAsync(0, PLAYERS, new ParallelOptions { MaxDegreeOfParallelism = 64, CancellationToken = deadline.Token }, async (i, token) =>
        {
            var all = await clients[i].AskAsync(new ExpandoObject { ["messageType"] = "kit/attr.getAll" }, token).ConfigureAwait(false);
            var values = ((List<object?>)all["data"]!).Cast<ExpandoObject>().Where(a => a.SafeGetString("key", "").StartsWith("load", StringComparison.Ordinal))
                .ToDictionary(a => a.SafeGetString("key", ""), a => a["val"]);
            for (var n = 0; n < SETS_PER_PLAYER; n++)
            {
                // A missing key, a value that is not an int and a wrong number each count once.
                // The count is shared by parallel bodies, hence the interlocked increment.
                if (!values.TryGetValue("load" + n, out var value) || value is not int stored || stored != i * 100 + n)
                {
                    Interlocked.Increment(ref lost);
                }
            }
        });

        await CompareWithEchoAsync(clients[..IN_FLIGHT], deadline.Token).ConfigureAwait(false);
        foreach (var client in clients)
        {
            await client.DisposeAsync().ConfigureAwait(false);
        }

        // Percentile and the maximum at latencies[^1] need ascending order. After this a slot no
        // longer tells which player it came from.
        Array.Sort(latencies);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{latencies.Length} kit/attr.set answered in {writing.TotalSeconds:F2} s ({latencies.Length / writing.TotalSeconds:F0}/s): " +
            $"p50 {Percentile(latencies, 0.50):F2} ms, p99 {Percentile(latencies, 0.99):F2} ms, max {latencies[^1]:F2} ms; lost or wrong on read-back: {lost}"));
        // Read while the backend still runs, since it is disposed on return; the peak therefore
        // includes the echo comparison.
        Console.WriteLine($"backend peak resident memory: {backend.PeakResidentBytes() / (1024.0 * 1024.0):F0} MiB");
        return lost == 0 ? 0 : 1;
    }

    /// <summary>
    /// The server side of the attribute write against the bare wire: <see cref="IN_FLIGHT"/> connections,
    /// one request each in flight, first "dev/echo" and then "kit/attr.set", in the same run.
    /// </summary>
    private static async Task CompareWithEchoAsync(WireLoadClient[] clients, CancellationToken cancellation)
    {
        // The types run one after the other, each with its own clock, so neither slows the other.
        // With 32 connections and 2000 rounds, each rate is taken over 64,000 requests.
        foreach (var (type, make) in new (string, Func<int, ExpandoObject>)[]
        {
            ("dev/echo", n => new ExpandoObject { ["messageType"] = "dev/echo", ["data"] = n }),
            ("kit/attr.set", n => new ExpandoObject { ["messageType"] = "kit/attr.set", ["key"] = "echoed", ["val"] = n }),
        })
        {
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, clients.Length).Select(i => Task.Run(async () =>
            {
                for (var n = 0; n < ROUNDS; n++)
                {
                    Expect(await clients[i].AskAsync(make(n), cancellation).ConfigureAwait(false), type);
                }
            }, cancellation))).ConfigureAwait(false);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{type} with {clients.Length} in flight: {clients.Length * ROUNDS / clock.Elapsed.TotalSeconds:F0}/s"));
        }
    }

    private static void Expect(ExpandoObject answer, string type)
    {
        if (answer.SafeGetString("errorCode", "") != "ok")
        {
            throw new InvalidOperationException($"{type} answered {answer.ToJSONString()}");
        }
    }

    /// <summary>
    /// Nearest rank: for 10,000 values, 0.99 gives index 9899 and 0.50 gives 4999. An empty array
    /// or a fraction of 0 would give index -1 and throw.
    /// </summary>
    private static double Percentile(double[] sorted, double fraction) => sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(fraction * sorted.Length) - 1)];
}
