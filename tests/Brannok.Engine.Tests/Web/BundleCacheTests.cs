using Brannok.Engine.Web;
using Microsoft.Extensions.Time.Testing;

namespace Brannok.Engine.Tests.Web;

public class BundleCacheTests
{
    private static readonly byte[] Bundle = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();

    [Fact]
    public void A_download_is_stored_under_its_name_and_version_and_later_served_from_disk()
    {
        using var runtime = new EngineRuntime();
        using var folder = new TempDirectory();
        using var server = new LoopbackHttpServer();
        server.Serve("/level5.scene", new LoopbackHttpServer.Answer(200, Bundle));
        var cache = new BundleCache(folder.Path);
        var url = server.BaseUrl + "level5.scene";

        var first = cache.Download(url, url, BundleCache.ZeroVersion, timeoutSeconds: 20);
        runtime.RunUntilDone(first);
        var second = cache.Download(url, url, BundleCache.ZeroVersion, timeoutSeconds: 20);
        runtime.RunUntilDone(second);

        Assert.Equal(WebRequestResult.Success, first.Result);
        Assert.False(first.FromCache);
        Assert.True(second.FromCache);
        Assert.Equal(first.FilePath, second.FilePath);
        Assert.StartsWith(folder.Path, first.FilePath);
        Assert.Equal(Bundle, File.ReadAllBytes(first.FilePath));
        Assert.Single(server.Requests);
        Assert.False(cache.IsCached(url, "01"));
    }

    [Fact]
    public void Requests_for_an_entry_being_downloaded_share_the_download()
    {
        using var runtime = new EngineRuntime();
        using var folder = new TempDirectory();
        using var server = new LoopbackHttpServer();
        server.Serve("/level6.scene", new LoopbackHttpServer.Answer(200, Bundle));
        var cache = new BundleCache(folder.Path);
        var url = server.BaseUrl + "level6.scene";

        var first = cache.Download(url, url, BundleCache.ZeroVersion, 20);
        var second = cache.Download(url, url, BundleCache.ZeroVersion, 20);
        runtime.RunUntilDone(first);
        runtime.RunUntilDone(second);

        Assert.Equal(WebRequestResult.Success, first.Result);
        Assert.Equal(WebRequestResult.Success, second.Result);
        Assert.Single(server.Requests);
    }

    public static TheoryData<string, LoopbackHttpServer.Reply> FailedReplies() => new()
    {
        { "cut off mid-way", new LoopbackHttpServer.CutAnswer(Bundle, Bundle.Length / 2) },
        { "not found", new LoopbackHttpServer.Answer(404, "gone"u8.ToArray()) },
    };

    [Theory]
    [MemberData(nameof(FailedReplies))]
    public void A_failed_download_leaves_nothing_in_the_cache(string situation, LoopbackHttpServer.Reply reply)
    {
        using var runtime = new EngineRuntime();
        using var folder = new TempDirectory();
        using var server = new LoopbackHttpServer();
        server.Serve("/level7.scene", reply);
        var cache = new BundleCache(folder.Path);
        var url = server.BaseUrl + "level7.scene";

        var operation = cache.Download(url, url, BundleCache.ZeroVersion, 20);
        runtime.RunUntilDone(operation);

        Assert.NotEqual(WebRequestResult.Success, operation.Result);
        Assert.False(cache.IsCached(url, BundleCache.ZeroVersion), situation);
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder.Path));
    }

    [Fact]
    public void A_download_that_stalls_mid_way_times_out_and_leaves_nothing_in_the_cache()
    {
        using var runtime = new EngineRuntime();
        using var folder = new TempDirectory();
        using var server = new LoopbackHttpServer();
        server.Serve("/level8.scene", new LoopbackHttpServer.StalledAnswer(Bundle, 1000));
        var wall = new FakeTimeProvider();
        WebRequest.TimeoutClock = wall;
        var cache = new BundleCache(folder.Path);
        var url = server.BaseUrl + "level8.scene";

        var operation = cache.Download(url, url, BundleCache.ZeroVersion, 20);
        Assert.True(SpinWait.SpinUntil(() => Directory.EnumerateFiles(folder.Path, "*.part", SearchOption.AllDirectories).Any(), TimeSpan.FromSeconds(5)));
        wall.Advance(TimeSpan.FromSeconds(20));
        runtime.RunUntilDone(operation);

        Assert.StartsWith("Request timeout", operation.Error);
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder.Path));
    }

    [Fact]
    public void A_downloaded_file_that_is_not_a_bundle_is_a_data_error_and_leaves_the_cache()
    {
        using var runtime = new EngineRuntime();
        using var folder = new TempDirectory();
        using var server = new LoopbackHttpServer();
        server.Serve("/level9.scene", "<html>not a bundle</html>");
        var cache = new BundleCache(folder.Path);
        var url = server.BaseUrl + "level9.scene";

        var operation = cache.GetAssetBundle(url, url, BundleCache.ZeroVersion, 20);
        runtime.RunUntilDone(operation);

        Assert.Equal(WebRequestResult.DataProcessingError, operation.Result);
        Assert.StartsWith("Failed to load AssetBundle! " + cache.EntryPath(url, BundleCache.ZeroVersion), operation.Error);
        Assert.Null(operation.AssetBundle);
        Assert.False(cache.IsCached(url, BundleCache.ZeroVersion));
    }

    [Fact]
    public void Trimming_keeps_the_most_recently_used_entries_within_the_limit()
    {
        using var runtime = new EngineRuntime();
        using var folder = new TempDirectory();
        var cache = new BundleCache(folder.Path);
        var now = DateTime.UtcNow;
        foreach (var (name, age) in new[] { ("old", 30), ("middle", 20), ("new", 10) })
        {
            var path = cache.EntryPath(name, BundleCache.ZeroVersion);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, new byte[1000]);
            File.SetLastWriteTimeUtc(path, now.AddDays(-age));
        }

        // Serving the oldest entry makes it the most recently used.
        runtime.RunUntilDone(cache.Download("file:///unused", "old", BundleCache.ZeroVersion, 20));
        cache.Trim(2500);

        Assert.True(cache.IsCached("old", BundleCache.ZeroVersion));
        Assert.True(cache.IsCached("new", BundleCache.ZeroVersion));
        Assert.False(cache.IsCached("middle", BundleCache.ZeroVersion));
        Assert.Equal(2, Directory.GetDirectories(folder.Path).Length);
    }

    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("http://127.0.0.1:1/a/../../b")]
    public void Any_cache_name_maps_inside_the_cache_folder(string name)
    {
        using var folder = new TempDirectory();
        var cache = new BundleCache(folder.Path);

        var path = Path.GetFullPath(cache.EntryPath(name, BundleCache.ZeroVersion));

        Assert.StartsWith(cache.Directory + Path.DirectorySeparatorChar, path);
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("")]
    [InlineData("zz")]
    public void A_version_that_is_not_a_hex_hash_is_refused(string version)
    {
        using var folder = new TempDirectory();
        var cache = new BundleCache(folder.Path);

        Assert.ThrowsAny<ArgumentException>(() => cache.EntryPath("level5", version));
    }
}
