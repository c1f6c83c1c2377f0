namespace Brannok.Engine.Web;

/// <summary>
/// How much content from outside the game may take, in one place. Bytes are counted as they arrive after
/// any decompression, so an endless body or a compression bomb stops at the limit. The real level bundles
/// are a few hundred kilobytes unpacked; each limit leaves hundreds of times that.
/// </summary>
public static class ContentLimits
{
    /// <summary>A web request read into memory (a version file, a table, a strings file).</summary>
    public const long MaxResponseBytes = 16L * 1024 * 1024;

    /// <summary>A download into the bundle cache.</summary>
    public const long MaxDownloadBytes = 64L * 1024 * 1024;

    /// <summary>Everything one bundle unpacks to, all its files together.</summary>
    public const long MaxBundleUnpackedBytes = 64L * 1024 * 1024;

    /// <summary>Pixels of one picture in a bundle (its texture takes four bytes each).</summary>
    public const long MaxImagePixels = 4096L * 4096;
}
