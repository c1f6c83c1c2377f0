using Brannok.Engine.Content;

namespace Brannok.Engine.Web;

/// <summary>A bundle fetched through the bundle cache; <see cref="AssetBundle"/> is the loaded bundle once it succeeded.</summary>
public sealed class AssetBundleOperation : WebOperation
{
    internal AssetBundleOperation(EngineRuntime runtime, string url) : base(runtime, url)
    {
    }

    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>Loads the downloaded file on the main thread; an unusable file is dropped from the cache so the next request fetches it again.</summary>
    internal void LoadFrom(CachedFileOperation download, BundleCache cache, string cacheName, string version)
    {
        if (download.Result != WebRequestResult.Success)
        {
            Complete(new WebOutcome(download.Result, download.Error, download.ResponseCode));
            return;
        }

        try
        {
            var bundle = AssetBundle.Load(download.FilePath);
            Complete(WebOutcome.Success(download.ResponseCode), () => AssetBundle = bundle);
        }
        catch (AssetBundleLoadException exception)
        {
            cache.Remove(cacheName, version);
            Complete(new WebOutcome(WebRequestResult.DataProcessingError, exception.Message, download.ResponseCode));
        }
    }
}
