using Brannok.Engine.Web;
using Brannok.Game.Tests.Support;

namespace Brannok.Game.Tests.Flow;

/// <summary>The built game against a content server that sends without end: its memory and its data folder stay small.</summary>
public sealed class HostileContentServerTests : IDisposable
{
    /// <summary>The game itself takes about a hundred megabytes; the largest buffer a limit allows is 64 MB.</summary>
    private const long PeakBound = 400L * 1024 * 1024;

    private const long DataFolderBound = 4L * 1024 * 1024;

    private readonly string _data = Directory.CreateTempSubdirectory("brannok-hostile-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public async Task A_gzip_bomb_for_the_version_file_and_endless_bundles_stop_at_their_limits()
    {
        using var server = new HostileContentServer();
        var data = Path.Combine(_data, "data");
        var prefs = Engine.Platform.KeyValueStore.Open(data);
        prefs.SetInt("live_lastOpenedLevel", 5);
        prefs.SetInt("live_currentLevel", 5);
        prefs.Flush();

        // Headless without a frame count runs on the wall clock, so the downloads have real seconds to go wrong in.
        var (peak, log) = await GameProcess.RunForAsync(data, TimeSpan.FromSeconds(8), "--headless", "--backend", server.BaseUrl);

        Assert.Contains(log, line => line.Contains($"larger than the {ContentLimits.MaxResponseBytes} bytes allowed: {server.BaseUrl}content/version.json", StringComparison.Ordinal));
        Assert.Contains(log, line => line.Contains($"larger than the {ContentLimits.MaxDownloadBytes} bytes allowed: {server.BaseUrl}content/level5.scene", StringComparison.Ordinal));
        Assert.InRange(peak, 1, PeakBound);
        // The run ends by a kill: a prefetch still on its way stays as a partial file, within the download limit,
        // until the next start clears stale partials; everything else is what the folder keeps.
        var files = new DirectoryInfo(data).EnumerateFiles("*", SearchOption.AllDirectories).ToList();
        var partials = files.Where(f => f.Name.EndsWith(BundleCache.PartialExtension, StringComparison.Ordinal)).ToList();
        Assert.All(partials, f => Assert.InRange(f.Length, 0, ContentLimits.MaxDownloadBytes));
        Assert.InRange(files.Except(partials).Sum(f => f.Length), 0, DataFolderBound);
    }
}
