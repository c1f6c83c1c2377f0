using Brannok.Engine.Content;

namespace Brannok.Engine.Web;

/// <summary>A bundle fetched through the bundle cache; <see cref="AssetBundle"/> is the loaded bundle once it succeeded.</summary>
public sealed class AssetBundleOperation : WebOperation
{
    private readonly EngineRuntime _runtime;

    internal AssetBundleOperation(EngineRuntime runtime, string url) : base(runtime, url) => _runtime = runtime;

    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>How much of the bundle's file has arrived; unpacking it afterwards takes a moment more.</summary>
    public override float Progress => IsDone ? 1f : Download?.Progress ?? 0f;

    internal CachedFileOperation? Download { get; set; }

    /// <summary>
    /// Unpacks the downloaded file off the main thread and offers its scenes on the main
    /// thread; an unusable file is dropped from the cache so the next request fetches it again.
    /// </summary>
    internal void LoadFrom(CachedFileOperation download, BundleCache cache, string cacheName, string version)
    {
        if (download.Result != WebRequestResult.Success)
        {
            Complete(new WebOutcome(download.Result, download.Error, download.ResponseCode));
            return;
        }

        // Off the main thread whatever the file's size: a small file can unpack to a lot.
        _ = Task.Run(() => Unpack(download, cache, cacheName, version));
    }

    private void Unpack(CachedFileOperation download, BundleCache cache, string cacheName, string version)
    {
        try
        {
            var bundle = AssetBundle.Unpack(download.FilePath);
            Finish(WebOutcome.Success(download.ResponseCode), () => AssetBundle = bundle.Register(_runtime));
        }
        catch (Exception exception)
        {
            // Whatever is wrong with a downloaded file, the load fails as a load and the file leaves the cache;
            // a failure that escaped here would leave the operation unfinished and the entry cached for good.
            cache.Remove(cacheName, version);
            var message = exception is AssetBundleLoadException
                ? exception.Message
                : new AssetBundleLoadException(download.FilePath, exception.Message, exception).Message;
            Finish(new WebOutcome(WebRequestResult.DataProcessingError, message, download.ResponseCode));
        }
    }
}
