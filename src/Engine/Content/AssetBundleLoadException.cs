namespace Brannok.Engine.Content;

/// <summary>A bundle file that cannot be used: "Failed to load AssetBundle!", its path and the reason.</summary>
public sealed class AssetBundleLoadException : Exception
{
    public const string FailureText = "Failed to load AssetBundle!";

    public AssetBundleLoadException(string path, string reason, Exception? inner = null)
        : base($"{FailureText} {path}: {reason}", inner)
    {
        BundlePath = path;
        Reason = reason;
    }

    public string BundlePath { get; }

    public string Reason { get; }
}
