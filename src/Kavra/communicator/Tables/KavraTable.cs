using System.Collections;
using System.Globalization;
using Brannok.Engine;
using Brannok.Engine.Web;
using Kavra.Client;
using Kavra.Core.Dynamic;
using Kavra.Core.Logging;

namespace Kavra.Communicator.Tables;

/// <summary>
/// A remote table: one gzip-compressed JSON file "{tables path}/{name}.json.gz" whose "list" holds the rows.
/// The load routine downloads it (at most <see cref="MAX_PARALLEL_LOADS"/> tables at once in the application,
/// each attempt bounded by <see cref="REQUEST_TIMEOUT_SECONDS"/>), inflates, parses and hands each row to
/// <see cref="AddTableItem"/>, trying up to <see cref="MAX_ATTEMPTS"/> times.
/// </summary>
public class KavraTable
{
    public const string URL_PATTERN = "{0}/{1}.json.gz";
    public const int MAX_PARALLEL_LOADS = 5;
    public const int MAX_ATTEMPTS = 3;
    public const int REQUEST_TIMEOUT_SECONDS = 5;
    public const float RETRY_DELAY_SECONDS = 0.1f;

    // One application is one engine runtime, so the count of downloads in progress is one per runtime.
    private static readonly RuntimeLocal<LoaderCount> mLoadersCount = new(_ => new LoaderCount());

    /// <summary>Raised once at the end of every load with its outcome.</summary>
    public event Action<bool>? LoadingFinished;

    /// <summary>True once a download has been parsed.</summary>
    public bool Loaded { get; private set; }

    /// <summary>False while loading; at the end, the opposite of <see cref="Loaded"/>.</summary>
    public bool LoadingFailed { get; private set; }

    /// <summary>Table downloads in progress in the current application.</summary>
    public static int LoadersCount => mLoadersCount.Value.Count;

    /// <summary>Takes one row of the file; the base keeps nothing.</summary>
    protected virtual void AddTableItem(ExpandoObject item_data)
    {
    }

    /// <summary>
    /// Starts the load routine of <paramref name="table_name"/> on <paramref name="component"/>, which owns it. A table
    /// loaded before is downloaded again: its rows were just emptied, and reporting success without them would lose them.
    /// </summary>
    protected Routine StartLoading(Component component, string table_name)
    {
        ArgumentNullException.ThrowIfNull(component);
        Loaded = false;
        return component.StartRoutine(LoadRoutine(table_name, mLoadersCount.Value));
    }

    private IEnumerator LoadRoutine(string table_name, LoaderCount loaders)
    {
        while (loaders.Count >= MAX_PARALLEL_LOADS)
        {
            yield return null;
        }

        loaders.Count++;
        try
        {
            var url = string.Format(CultureInfo.InvariantCulture, URL_PATTERN, KavraConfig.Instance.GetTablesPath(), table_name);
            DebugLogger.Log("[KavraTable] Loading table " + url);
            LoadingFailed = false;
            var attempts = 0;
            while (!Loaded && attempts < MAX_ATTEMPTS)
            {
                if (attempts > 0)
                {
                    yield return new WaitForSecondsRealtime(RETRY_DELAY_SECONDS);
                    DebugLogger.Log(string.Format(CultureInfo.InvariantCulture, "[KavraTable] Retry #{0} to load table - {1}", attempts, table_name));
                }
                attempts++;
                var request = WebRequest.Get(url, REQUEST_TIMEOUT_SECONDS);
                yield return request;
                Take(request, table_name);
            }
            LoadingFailed = !Loaded;
        }
        finally
        {
            // Also when the owner's object is destroyed mid-load: its place among the parallel loads is given back.
            loaders.Count--;
        }
        LoadingFinished?.Invoke(Loaded);
    }

    private void Take(WebRequestOperation request, string table_name)
    {
        if (request.Result != WebRequestResult.Success)
        {
            DebugLogger.LogError("[KavraTable] Network error: Failed to load table - " + table_name + " - " + request.Error);
            return;
        }
        DebugLogger.Log("[KavraTable] table file loaded - " + table_name);
        if (request.Data is not { Length: > 0 } data)
        {
            DebugLogger.LogError("[KavraTable] Error: loaded data is null or empty. Table: " + table_name);
            return;
        }
        try
        {
            var table = ExpandoObject.FromJSONString(TableFile.Inflate(data)) ?? throw new InvalidDataException("the table file holds null");
            if (table["list"] is IList rows)
            {
                foreach (var row in rows)
                {
                    AddTableItem(row as ExpandoObject ?? throw new InvalidDataException("a row is not an object"));
                }
            }
            DebugLogger.Log("[KavraTable] table ready - " + table_name);
            Loaded = true;
        }
        catch (Exception e)
        {
            DebugLogger.LogError("[KavraTable] failed to parse table - " + table_name);
            DebugLogger.LogError("[KavraTable] " + e.Message);
        }
    }

    private sealed class LoaderCount
    {
        public int Count;
    }
}
