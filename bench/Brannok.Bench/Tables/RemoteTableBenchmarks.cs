/*
 * Times a full table load against a backend running in the same process. Setup writes generated
 * JSON to a temporary folder, starts a backend on it, points KavraConfig at that backend's tables
 * path and creates the engine with a component to load through. The benchmark loads a new table
 * object per call and runs frames until its finish event sets a flag.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Brannok.DevBackend;
using Brannok.Engine;
using Kavra.Client;
using Kavra.Communicator.Tables;
using Kavra.Core.Dynamic;

namespace Brannok.Bench.Tables;

/// <summary>
/// The "Items" table of <see cref="ROWS"/> rows downloaded from the development backend over loopback (served
/// gzipped), inflated, parsed and mapped by id, frames running as fast as they can until it has loaded.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RemoteTableBenchmarks
{
    public const int ROWS = 10_000;

    private string _folder = "";
    private DevBackendHost? _backend;
    private EngineRuntime? _runtime;
    private Component? _host;

    [GlobalSetup]
    public void Setup()
    {
        // A new GUID gives each setup a folder of its own, so cleanup can delete it whole without
        // touching another run's files.
        _folder = Path.Combine(Path.GetTempPath(), "brannok-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_folder, "tables"));
        File.WriteAllText(Path.Combine(_folder, "tables", "Items.json"), ItemsJson());
        _backend = DevBackendHost.StartAsync(new DevBackendOptions { ContentDirectory = _folder, DataDirectory = Path.Combine(_folder, "data") }).GetAwaiter().GetResult();
        // The path is read from the started backend, so this has to follow StartAsync.
        KavraConfig.Instance.Init(new ExpandoObject { ["tables_path"] = new List<object?> { _backend.TablesPath } });
        _runtime = new EngineRuntime();
        _host = new GameObject("TableHost").AddComponent<Host>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The engine goes before the backend it loads from, and the folder last because the
        // backend's content and data directories are inside it.
        _runtime?.Dispose();
        _backend?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public int DownloadInflateAndMap()
    {
        var table = new KavraTableItems();
        var done = false;
        // Subscribed before Load, so a finish raised during that call is not missed.
        table.LoadingFinished += _ => done = true;
        table.Load(_host!);
        while (!done)
        {
            _runtime!.RunFrame();
        }
        // The finish event alone does not count as success: a table that is not loaded throws
        // instead of yielding a timing.
        return table.Loaded ? table.Items.Count : throw new InvalidOperationException("the table did not load");
    }

    /// <summary>
    /// Builds the rows from the id alone, so each run gets the same document: id 10 gets typeID 1,
    /// groupID 3 and bundleID 10.
    /// </summary>
    private static string ItemsJson()
    {
        var rows = new StringBuilder("{\"list\":[");
        for (var id = 1; id <= ROWS; id++)
        {
            rows.Append(id == 1 ? "" : ",").Append("{\"id\":").Append(id)
                .Append(",\"name\":\"Item ").Append(id).Append("\",\"note\":\"a thing to wear\",\"type\":\"skin\",\"typeID\":").Append(id % 9)
                .Append(",\"stringID\":\"item_").Append(id).Append("\",\"slotID\":\"head\",\"groupID\":").Append(id % 7)
                .Append(",\"attrs\":{\"bundleID\":").Append(id % 13).Append(",\"effectID\":0,\"effectTime\":60,\"maxAmount\":1}}");
        }
        return rows.Append("]}").ToString();
    }

    private sealed class Host : Component
    {
    }
}
