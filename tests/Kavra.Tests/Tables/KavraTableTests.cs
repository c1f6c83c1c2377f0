/*
 * Exercises table loading end to end: download, inflating, parsing, retries, the limit on parallel
 * downloads and the release of a loader slot. Each test starts a ContentBackend, points the
 * configuration at it with UseTablesAt, calls Load and pumps frames until an event or a state flag
 * shows the outcome. Results are then read from the table, from the captured log lines and from
 * KavraTable.LoadersCount. That count and KavraConfig.Instance are static state shared between
 * tests, so the tests run in the non-parallel collection and clear the table path afterwards.
 */
using System.IO.Compression;
using System.Text;
using Brannok.Engine;
using Kavra.Client;
using Kavra.Communicator.Tables;
using Kavra.Core.Dynamic;
using Kavra.Tests.Support;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kavra.Tests.Tables;

/// <summary>Remote tables downloaded from the development backend over loopback.</summary>
[Collection(NetworkCollection.NAME)]
public sealed class KavraTableTests : IDisposable
{
    /// <summary>
    /// Five rows that leave two items. Id 3 fills every mapped field, the rows with id 0 and with
    /// no id are skipped, and of the two rows with id 7 the later one wins, so the keys are 3 and
    /// 7.
    /// </summary>
    private const string ItemsJson = """
        {"list": [
          {"id": 3, "name": "Red cap", "note": "warm", "type": "skin", "typeID": 2, "stringID": "cap_red", "slotID": "head", "groupID": 1,
           "attrs": {"bundleID": 4, "effectID": 5, "effectTime": 60, "maxAmount": 1}},
          {"id": 0, "name": "no id", "attrs": {}},
          {"id": 7, "name": "first seven", "attrs": {}},
          {"id": 7, "name": "second seven", "attrs": {"maxAmount": 9}},
          {"name": "absent id", "attrs": {}}
        ]}
        """;

    private readonly LogCapture _logs = new();
    private readonly FrameWorld _world = new();

    public void Dispose()
    {
        // The runtime goes first, so lines logged during its shutdown still reach the capture and
        // its credential check. The path is cleared because the configuration is a singleton that
        // outlives the test.
        _world.Dispose();
        _logs.Dispose();
        KavraConfig.Instance.tables_path.Clear();
    }

    [Fact]
    public async Task The_items_table_is_downloaded_inflated_and_mapped_by_id()
    {
        await using var backend = await ContentBackend.StartAsync();
        backend.WriteTable("Items", ItemsJson);
        UseTablesAt(backend.Host.TablesPath);
        var tables = new KavraTables(new GameObject("KavraCommunicator").AddComponent<Kavra.Communicator.KavraCommunicator>());
        // Collects the argument of each LoadingFinished event, so comparing with [true] proves
        // both that the load succeeded and that the event was raised just once.
        var finished = new List<bool>();
        tables.Items.LoadingFinished += finished.Add;

        tables.Load();
        _world.PumpUntil(() => finished.Count > 0, "the table load");

        Assert.Equal([true], finished);
        Assert.True(tables.Loaded);
        Assert.False(tables.LoadingFailed);
        Assert.Equal([3, 7], tables.Items.Items.Keys.Order());
        var cap = tables.Items.Items[3];
        Assert.Equal(("Red cap", "warm", "skin", 2, "cap_red", "head", 1), (cap.name, cap.note, cap.type, cap.typeID, cap.stringID, cap.slotID, cap.groupID));
        Assert.Equal((4, 5, 60, 1), (cap.bundleID, cap.effectID, cap.effectTime, cap.maxAmount));
        Assert.Equal(("second seven", 9), (tables.Items.Items[7].name, tables.Items.Items[7].maxAmount));
        Assert.True(_logs.Contains("[KavraTable] Loading table " + backend.Host.TablesPath + "/Items.json.gz"));
        Assert.True(_logs.Contains("[KavraTable] table file loaded - Items"));
        Assert.True(_logs.Contains("[KavraTable] table ready - Items"));
        // A finished load must have returned its slot; a leaked one would count against the limit
        // in later tests.
        Assert.Equal(0, KavraTable.LoadersCount);
    }

    [Fact]
    public async Task A_server_that_fails_twice_and_then_answers_is_retried_with_numbered_lines()
    {
        // Requests 1 and 2 get a 503 and request 3 gets the file. The counter is interlocked
        // because handlers run on server threads.
        var calls = 0;
        await using var backend = await ContentBackend.StartAsync(routes => routes.MapGet("/flaky/Items.json.gz", () =>
            Interlocked.Increment(ref calls) <= 2 ? Results.StatusCode(503) : Results.Bytes(Gzip(ItemsJson), "application/gzip")));
        UseTablesAt(backend.BaseUrl + "/flaky");
        var table = new KavraTableItems();
        var finished = new List<bool>();
        table.LoadingFinished += finished.Add;

        table.Load(_world.Host);
        _world.PumpUntil(() => finished.Count > 0, "the table load");

        Assert.Equal([true], finished);
        Assert.Equal(3, calls);
        // Each failed attempt logs one error and announces one retry. The third attempt succeeds,
        // so there are two of each and no "Retry #3".
        Assert.Equal(2, _logs.Count("[KavraTable] Network error: Failed to load table - Items - "));
        Assert.True(_logs.Contains("[KavraTable] Retry #1 to load table - Items"));
        Assert.True(_logs.Contains("[KavraTable] Retry #2 to load table - Items"));
        Assert.False(_logs.Contains("Retry #3"));
        Assert.Equal(2, table.Items.Count);
    }

    [Fact]
    public async Task Loading_a_loaded_table_again_downloads_it_again_instead_of_reporting_an_empty_success()
    {
        var calls = 0;
        await using var backend = await ContentBackend.StartAsync(routes => routes.MapGet("/counted/Items.json.gz", () =>
        {
            Interlocked.Increment(ref calls);
            return Results.Bytes(Gzip(ItemsJson), "application/gzip");
        }));
        UseTablesAt(backend.BaseUrl + "/counted");
        var table = new KavraTableItems();
        var finished = new List<bool>();
        table.LoadingFinished += finished.Add;

        table.Load(_world.Host);
        _world.PumpUntil(() => finished.Count == 1, "the first load");
        table.Load(_world.Host);
        // Checked before any frame runs: Load itself has emptied the items, so the two found at
        // the end must come from the second download.
        Assert.Empty(table.Items);
        _world.PumpUntil(() => finished.Count == 2, "the second load");

        Assert.Equal([true, true], finished);
        Assert.Equal(2, calls);
        Assert.Equal(2, table.Items.Count);
    }

    /// <summary>
    /// Each row holds a case name, the response body, whether the load succeeds, a log line and how
    /// often that line appears. A failing file is tried three times and logs its line each time,
    /// hence 3; a success logs it once. An object without "list" counts as a success, while an
    /// empty body fails with a message of its own.
    /// </summary>
    public static TheoryData<string, byte[], bool, string, int> Files => new()
    {
        { "not gzip", Encoding.UTF8.GetBytes(ItemsJson), false, "[KavraTable] failed to parse table - Items", 3 },
        { "gzip of text that is not JSON", Gzip("{\"list\": [1, 2"), false, "[KavraTable] failed to parse table - Items", 3 },
        { "gzip of a JSON array", Gzip("[1]"), false, "[KavraTable] failed to parse table - Items", 3 },
        { "a row that is not an object", Gzip("{\"list\": [{\"id\": 1, \"attrs\": {}}, 5]}"), false, "[KavraTable] failed to parse table - Items", 3 },
        { "a row without attrs", Gzip("{\"list\": [{\"id\": 1}]}"), false, "[KavraTable] failed to parse table - Items", 3 },
        { "gzip of invalid UTF-8", Gzip([0x7B, 0xFF, 0x7D]), false, "[KavraTable] failed to parse table - Items", 3 },
        { "an empty body", [], false, "[KavraTable] Error: loaded data is null or empty. Table: Items", 3 },
        { "a gzip bomb past the size bound", GzipZeros(TableFile.MAX_INFLATED_SIZE + 1), false, "[KavraTable] failed to parse table - Items", 3 },
        { "an object without a list", Gzip("{\"rows\": []}"), true, "[KavraTable] table ready - Items", 1 },
    };

    /// <summary>
    /// With discovery enumeration disabled, the cases, including the body that inflates past the
    /// size bound, are enumerated when the theory runs and not while tests are being listed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Files), DisableDiscoveryEnumeration = true)]
    public async Task A_broken_table_is_tried_three_times_and_fails_without_a_crash(string name, byte[] file, bool loads, string line, int lines)
    {
        await using var backend = await ContentBackend.StartAsync(routes => routes.MapGet("/raw/Items.json.gz", () => Results.Bytes(file, "application/gzip")));
        UseTablesAt(backend.BaseUrl + "/raw");
        var table = new KavraTableItems();
        var finished = new List<bool>();
        table.LoadingFinished += finished.Add;

        table.Load(_world.Host);
        _world.PumpUntil(() => finished.Count > 0, name);

        Assert.Equal([loads], finished);
        // LoadingFailed must be the opposite of the event's argument, in the failing cases and in
        // the one that loads.
        Assert.Equal(!loads, table.LoadingFailed);
        Assert.Equal(lines, _logs.Count(line));
        Assert.Equal(0, KavraTable.LoadersCount);
    }

    [Fact]
    public async Task A_missing_table_is_a_network_error_on_each_of_the_three_attempts()
    {
        await using var backend = await ContentBackend.StartAsync();
        // No table has been written to this backend, so the request has no file to find. The wait
        // is on LoadingFailed, which is set only after the last attempt: all three error lines
        // exist by then.
        UseTablesAt(backend.Host.TablesPath);
        var table = new KavraTableItems();
        table.Load(_world.Host);
        _world.PumpUntil(() => table.LoadingFailed, "the failed load");
        Assert.Equal(3, _logs.Count("[KavraTable] Network error: Failed to load table - Items - "));
        Assert.False(table.Loaded);
    }

    [Fact]
    public async Task At_most_five_tables_download_at_once_and_the_sixth_starts_when_one_has_finished()
    {
        var inFlight = 0;
        var maxInFlight = 0;
        // Besides guarding itself, this list is the lock for inFlight and maxInFlight, which
        // handlers change on several server threads.
        var started = new List<string>();
        var release = new Dictionary<string, TaskCompletionSource>();
        await using var backend = await ContentBackend.StartAsync(routes => routes.MapGet("/held/{file}", async (string file) =>
        {
            TaskCompletionSource gate;
            lock (started)
            {
                started.Add(file);
                // The gates are all in the dictionary before the first Load, so a handler finds
                // its own by file name, such as "T2.json.gz".
                gate = release[file];
                maxInFlight = Math.Max(maxInFlight, ++inFlight);
            }
            // Awaited outside the lock; each request stays open until the test completes its gate.
            await gate.Task;
            lock (started)
            {
                inFlight--;
            }

            return Results.Bytes(Gzip("{\"list\": []}"), "application/gzip");
        }));
        UseTablesAt(backend.BaseUrl + "/held");
        var tables = Enumerable.Range(1, 6).Select(i => new NamedTable("T" + i)).ToArray();
        foreach (var table in tables)
        {
            // Asynchronous continuations keep SetResult from running the waiting handler on the
            // test thread.
            release[table.Name + ".json.gz"] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }

        foreach (var table in tables)
        {
            table.Load(_world.Host);
        }

        _world.PumpUntil(() => Count(started) == 5, "five downloads");
        // Ten extra frames give the sixth table a chance to start too early; the count must still
        // be five.
        _world.Frames(10);
        Assert.Equal(5, Count(started));
        Assert.Equal(5, KavraTable.LoadersCount);
        Assert.DoesNotContain("T6.json.gz", Snapshot(started));

        // Finishing the second table, at index 1, frees one slot. T6 is the only table still
        // waiting, so it becomes the sixth entry, at index 5.
        release["T2.json.gz"].SetResult();
        _world.PumpUntil(() => tables[1].Loaded, "the second table");
        _world.PumpUntil(() => Count(started) == 6, "the sixth download");
        Assert.Equal("T6.json.gz", Snapshot(started)[5]);

        foreach (var gate in release.Values)
        {
            // TrySetResult, because the gate of T2 is already completed and SetResult would throw
            // on it.
            gate.TrySetResult();
        }

        _world.PumpUntil(() => tables.All(t => t.Loaded), "every table");
        // The peak stays at five although six requests arrived: T2's handler lowers inFlight
        // before it answers, and T6 starts only after that answer has been loaded.
        Assert.Equal(5, maxInFlight);
        Assert.Equal(0, KavraTable.LoadersCount);
    }

    [Fact]
    public async Task A_load_whose_owner_is_destroyed_gives_its_place_back()
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var requested = 0;
        await using var backend = await ContentBackend.StartAsync(routes => routes.MapGet("/stalled/{file}", async () =>
        {
            Interlocked.Increment(ref requested);
            await gate.Task;
            return Results.Bytes(Gzip("{\"list\": []}"), "application/gzip");
        }));
        UseTablesAt(backend.BaseUrl + "/stalled");
        // The load gets an owner of its own, apart from the world's host, so that destroying it
        // ends this load's routine and nothing else.
        var owner = new GameObject("owner").AddComponent<FrameWorld.HostComponent>();
        var table = new KavraTableItems();
        var finished = 0;
        table.LoadingFinished += _ => finished++;

        table.Load(owner);
        // Waiting for the request to reach the server ensures the owner is destroyed in
        // mid-download, with the slot taken.
        _world.PumpUntil(() => Volatile.Read(ref requested) == 1, "the request");
        Assert.Equal(1, KavraTable.LoadersCount);
        EngineObject.Destroy(owner.GameObject);
        // Frames run so that the destruction takes effect before the server answers.
        _world.Frames(2);
        // The answer is released only now: it must neither raise LoadingFinished nor disturb the
        // slot count, and the held handler can return.
        gate.SetResult();
        _world.Frames(5);

        Assert.Equal(0, KavraTable.LoadersCount);
        Assert.Equal(0, finished);
    }

    /// <summary>
    /// Takes the same lock as the handlers, since List is not safe to read while another thread
    /// adds to it.
    /// </summary>
    private static int Count(List<string> started)
    {
        lock (started)
        {
            return started.Count;
        }
    }

    private static List<string> Snapshot(List<string> started)
    {
        lock (started)
        {
            // Returns a copy, so the caller can index or search it while handlers go on adding.
            return [.. started];
        }
    }

    /// <summary>
    /// Sets a single base path, to which a table appends its file name: "/held" leads to
    /// "/held/T1.json.gz".
    /// </summary>
    private static void UseTablesAt(string path) => KavraConfig.Instance.Init(new ExpandoObject { ["tables_path"] = new List<object?> { path } });

    private static byte[] Gzip(string text) => Gzip(Encoding.UTF8.GetBytes(text));

    private static byte[] Gzip(byte[] bytes)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest))
        {
            // Leaving the using block writes the gzip trailer and closes the output; ToArray still
            // works on a closed MemoryStream.
            gzip.Write(bytes);
        }

        return output.ToArray();
    }

    /// <summary>
    /// Zeros compress to a small fraction of their size, so the body sent is short although it
    /// inflates past the bound.
    /// </summary>
    private static byte[] GzipZeros(int count) => Gzip(new byte[count]);

    /// <summary>
    /// A table whose file name the test chooses, so that six distinct downloads can compete for the
    /// slots.
    /// </summary>
    private sealed class NamedTable(string name) : KavraTable
    {
        public string Name { get; } = name;

        public void Load(Component component) => StartLoading(component, Name);
    }
}
