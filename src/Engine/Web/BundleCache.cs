using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Brannok.Engine.Web;

/// <summary>
/// Downloaded content bundles kept in the data folder, one file per (cache name, version): a later request
/// for the same entry is served from disk, once the server has confirmed the content is unchanged where it
/// said what identifies it. A download goes to a temporary file beside its entry and is
/// renamed into place only when complete, so a cut or timed-out transfer never leaves a partial entry.
/// Requests for an entry already being downloaded share that download.
/// </summary>
public sealed class BundleCache
{
    public const string FolderName = "BundleCache";

    /// <summary>The version of entries that carry no real version hash.</summary>
    public const string ZeroVersion = "00000000000000000000000000000000";

    /// <summary>The ending of a download still being written; one left by an ended process goes once it is stale.</summary>
    public const string PartialExtension = ".part";

    private const string EntryExtension = ".bundle";
    private const string ValidatorExtension = ".validator";

    /// <summary>How long a partial download may go unwritten before it counts as left behind.</summary>
    public static readonly TimeSpan StalePartialAge = TimeSpan.FromMinutes(1);

    private static readonly RuntimeLocal<BundleCache?> s_current = new();

    private readonly ConcurrentDictionary<string, InFlightDownload> _inFlight = new(StringComparer.Ordinal);

    /// <summary>How much the current runtime's cache keeps: a backend on a new port each run makes new entries every run.</summary>
    public const long DefaultSizeLimit = 256L * 1024 * 1024;

    public BundleCache(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        Directory = Path.GetFullPath(directory);
    }

    /// <summary>The current runtime's cache, in its data folder (see <see cref="Application.DataPath"/>).</summary>
    public static BundleCache Current
    {
        get
        {
            var runtime = EngineRuntime.Current;
            var cache = s_current.Get(runtime);
            if (cache == null)
            {
                cache = new BundleCache(Path.Combine(Application.DataPath, FolderName));
                cache.RemoveStalePartials(DateTime.UtcNow);
                cache.Trim(DefaultSizeLimit);
                s_current.Set(runtime, cache);
            }

            return cache;
        }
    }

    public string Directory { get; }

    /// <summary>
    /// Where the entry lives. The cache name (often a URL) is hashed, so no name can reach outside the cache folder.
    /// </summary>
    public string EntryPath(string cacheName, string version)
    {
        ArgumentException.ThrowIfNullOrEmpty(cacheName);
        return Path.Combine(Directory, HashName(cacheName), CheckVersion(version) + EntryExtension);
    }

    public bool IsCached(string cacheName, string version) => File.Exists(EntryPath(cacheName, version));

    /// <summary>
    /// Removes the least recently used entries until the cache holds at most <paramref name="maxBytes"/>.
    /// Entries count as used when downloaded and each time they are served.
    /// </summary>
    public void Trim(long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        if (!System.IO.Directory.Exists(Directory))
        {
            return;
        }

        var entries = new DirectoryInfo(Directory).EnumerateFiles("*" + EntryExtension, SearchOption.AllDirectories)
            .OrderByDescending(f => f.LastWriteTimeUtc)
            .ToList();
        long kept = 0;
        foreach (var entry in entries)
        {
            kept += entry.Length;
            if (kept > maxBytes)
            {
                TryDelete(ValidatorPath(entry.FullName));
                TryDelete(entry.FullName);
                RemoveIfEmpty(entry.DirectoryName!);
            }
        }
    }

    /// <summary>
    /// Removes partial downloads nothing has written to for <see cref="StalePartialAge"/>: a download in progress
    /// writes all the time (and times out long before), so these were left by a process that was killed.
    /// </summary>
    public void RemoveStalePartials(DateTime utcNow)
    {
        if (!System.IO.Directory.Exists(Directory))
        {
            return;
        }

        foreach (var partial in new DirectoryInfo(Directory).EnumerateFiles("*" + PartialExtension, SearchOption.AllDirectories))
        {
            if (utcNow - partial.LastWriteTimeUtc > StalePartialAge)
            {
                TryDelete(partial.FullName);
                RemoveIfEmpty(partial.DirectoryName!);
            }
        }
    }

    /// <summary>Drops an entry, for example one that turned out not to be loadable.</summary>
    public void Remove(string cacheName, string version)
    {
        var path = EntryPath(cacheName, version);
        TryDelete(ValidatorPath(path));
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // Still in use or already gone: the next download replaces it anyway.
        }
    }

    /// <summary>
    /// Gets the entry, downloading <paramref name="url"/> into it when it is missing. An entry stored with what
    /// the server said identifies its content is checked with the server first and fetched again when the
    /// content changed; when the server cannot be reached the stored copy is used. The time-out (seconds, 0 for
    /// none) covers the download and runs on <see cref="WebRequest.TimeoutClock"/>. Must be called on the main thread.
    /// </summary>
    public CachedFileOperation Download(string url, string cacheName, string version, double timeoutSeconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        var runtime = EngineRuntime.Current;
        var path = EntryPath(cacheName, version);
        var operation = new CachedFileOperation(runtime, url, path);
        var known = File.Exists(path) ? ReadValidator(path) : null;
        if (known == null && File.Exists(path))
        {
            // Nothing to ask the server with: the stored copy is the content.
            MarkUsed(path);
            operation.Finish(WebOutcome.Success(0), () => operation.FromCache = true);
            return operation;
        }

        var shared = _inFlight.GetOrAdd(path, key =>
        {
            var relay = new ProgressRelay();
            var options = new WebFetchOptions(timeoutSeconds, WebRequest.TimeoutClock, relay.Report, ContentLimits.MaxDownloadBytes) { IfChanged = known };
            return new InFlightDownload(new Lazy<Task<(WebOutcome Outcome, bool FromCache)>>(() => Task.Run(async () =>
            {
                using var owned = options;
                return await DownloadEntryAsync(url, key, options).ConfigureAwait(false);
            })), relay);
        });
        shared.Progress.Join(operation);
        shared.Work.Value.ContinueWith(
            task =>
            {
                _inFlight.TryRemove(new KeyValuePair<string, InFlightDownload>(path, shared));
                if (task.IsCompletedSuccessfully)
                {
                    var (outcome, fromCache) = task.Result;
                    operation.Finish(outcome, () => operation.FromCache = fromCache);
                }
                else
                {
                    operation.Finish(WebOutcome.ConnectionError($"Cannot store the download in the cache ({task.Exception?.GetBaseException().Message}): {url}"));
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return operation;
    }

    /// <summary>
    /// <see cref="Download"/>, then loads the cached file as a bundle on the main thread. A file that is not a
    /// usable bundle ends the operation with <see cref="WebRequestResult.DataProcessingError"/> and is removed.
    /// </summary>
    public AssetBundleOperation GetAssetBundle(string url, string cacheName, string version, double timeoutSeconds)
    {
        var operation = new AssetBundleOperation(EngineRuntime.Current, url);
        var download = Download(url, cacheName, version, timeoutSeconds);
        operation.Download = download;
        download.Completed += _ => operation.LoadFrom(download, this, cacheName, version);
        return operation;
    }

    private static async Task<(WebOutcome Outcome, bool FromCache)> DownloadEntryAsync(string url, string path, WebFetchOptions options)
    {
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var partial = path + "." + Guid.NewGuid().ToString("N") + PartialExtension;
        try
        {
            WebOutcome outcome;
            await using (var file = new FileStream(partial, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                outcome = await WebTransport.FetchAsync(url, file, options).ConfigureAwait(false);
                if (options.IfChanged != null && (outcome.ResponseCode == (int)System.Net.HttpStatusCode.NotModified || outcome.Result == WebRequestResult.ConnectionError))
                {
                    // Unchanged, or no server to ask: the stored copy serves.
                    MarkUsed(path);
                    return (WebOutcome.Success(outcome.ResponseCode), true);
                }

                if (outcome.Result != WebRequestResult.Success)
                {
                    return (outcome, false);
                }

                file.Flush(flushToDisk: true);
            }

            File.Move(partial, path, overwrite: true);
            WriteValidator(path, options.Received);
            return (outcome, false);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return (WebOutcome.ConnectionError($"Cannot store the download in the cache ({exception.Message}): {url}"), false);
        }
        finally
        {
            TryDelete(partial);
            RemoveIfEmpty(Path.GetDirectoryName(path)!);
        }
    }

    private static string ValidatorPath(string entryPath) => Path.ChangeExtension(entryPath, ValidatorExtension);

    private static ContentValidator? ReadValidator(string entryPath)
    {
        try
        {
            var path = ValidatorPath(entryPath);
            return File.Exists(path) ? ContentValidator.Parse(File.ReadAllText(path)) : null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void WriteValidator(string entryPath, ContentValidator? validator)
    {
        var path = ValidatorPath(entryPath);
        if (validator is null || validator.IsEmpty)
        {
            TryDelete(path);
            return;
        }

        File.WriteAllText(path, validator.Serialize());
    }

    /// <summary>A failed first download leaves no empty entry folder behind.</summary>
    private static void RemoveIfEmpty(string folder)
    {
        try
        {
            if (!System.IO.Directory.EnumerateFileSystemEntries(folder).Any())
            {
                System.IO.Directory.Delete(folder);
            }
        }
        catch (IOException)
        {
            // Another download of the entry has just started writing into it.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static void MarkUsed(string path)
    {
        try
        {
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
        }
        catch (IOException)
        {
            // Only the order of trimming suffers.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static string HashName(string cacheName)
        => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(cacheName)))[..40];

    private static string CheckVersion(string version)
    {
        ArgumentException.ThrowIfNullOrEmpty(version);
        if (version.Length > 64 || !version.All(char.IsAsciiHexDigit))
        {
            throw new ArgumentException($"A cache version is a hexadecimal hash, not '{version}'.", nameof(version));
        }

        return version.ToLowerInvariant();
    }

    private sealed record InFlightDownload(Lazy<Task<(WebOutcome Outcome, bool FromCache)>> Work, ProgressRelay Progress);
}
