namespace Brannok.Engine.Web;

/// <summary>A download into the bundle cache; <see cref="FilePath"/> is the complete cached file once it succeeded.</summary>
public sealed class CachedFileOperation : WebOperation
{
    internal CachedFileOperation(EngineRuntime runtime, string url, string filePath) : base(runtime, url) => FilePath = filePath;

    public string FilePath { get; }

    /// <summary>The file was already in the cache; nothing was downloaded.</summary>
    public bool FromCache { get; internal set; }
}
