namespace Brannok.Engine.Platform;

/// <summary>
/// Where the application keeps its files: the per-user data folder (or the <c>--data-dir</c> override)
/// and the streaming-assets folder shipped next to the executable.
/// </summary>
public sealed class AppPaths
{
    public const string DefaultApplicationName = "Brannok";
    public const string StreamingAssetsFolderName = "StreamingAssets";

    private AppPaths(string dataDirectory, string streamingAssetsDirectory)
    {
        DataDirectory = dataDirectory;
        StreamingAssetsDirectory = streamingAssetsDirectory;
    }

    public string DataDirectory { get; }

    public string StreamingAssetsDirectory { get; }

    /// <summary>
    /// Resolves and creates the data folder. Throws <see cref="IOException"/> with the folder named when it cannot be created.
    /// </summary>
    /// <param name="dataDirectoryOverride">The <c>--data-dir</c> value, if given (relative to the working folder).</param>
    /// <param name="applicationName">Folder name under the per-user application data folder.</param>
    /// <param name="executableDirectory">Folder of the executable; the running application's base folder when null.</param>
    public static AppPaths Resolve(string? dataDirectoryOverride = null, string applicationName = DefaultApplicationName, string? executableDirectory = null)
    {
        var data = string.IsNullOrWhiteSpace(dataDirectoryOverride)
            ? Path.Combine(UserDataRoot(), applicationName)
            : Path.GetFullPath(dataDirectoryOverride);
        try
        {
            Directory.CreateDirectory(data);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new IOException($"The data folder '{data}' cannot be created: {exception.Message}", exception);
        }

        var streaming = Path.Combine(Path.GetFullPath(executableDirectory ?? AppContext.BaseDirectory), StreamingAssetsFolderName);
        return new AppPaths(data, streaming);
    }

    public string StreamingAsset(string relativePath) => Path.Combine(StreamingAssetsDirectory, relativePath);

    private static string UserDataRoot()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            // No home folder (a bare service account): fall back to the temp folder rather than the working folder.
            root = Path.GetTempPath();
        }

        return root;
    }
}
