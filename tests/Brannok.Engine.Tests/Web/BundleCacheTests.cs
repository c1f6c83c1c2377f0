/*
 * Checks the disk cache for downloaded bundles against a local HTTP server and a temporary folder.
 * Serve sets up a reply, a test starts a download on _cache, and _runtime runs until the operation
 * is done; only then are its result, the files on disk and the server's request count examined. An
 * entry is identified by its cache name and version, not by its URL. The request count tells
 * whether the server was asked, while FromCache tells where the content came from.
 */
using Brannok.Engine.Web;
using Microsoft.Extensions.Time.Testing;

namespace Brannok.Engine.Tests.Web;

public sealed class BundleCacheTests : IDisposable
{
    /// <summary>
    /// Bytes step by 7 and wrap at 256 (index 37 gives 259 - 256 = 3), so the content depends on
    /// position and its reversed copy is different data.
    /// </summary>
    private static readonly byte[] Bundle = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();

    private readonly EngineRuntime _runtime = new();
    private readonly TempFolder _folder = new();
    private readonly LoopbackHttpServer _server = new();
    private readonly BundleCache _cache;

    /// <summary>
    /// The cache needs the folder's path, so it is created here, after the field initialisers have
    /// run.
    /// </summary>
    public BundleCacheTests() => _cache = new BundleCache(_folder.Path);

    public void Dispose()
    {
        _server.Dispose();
        _folder.Dispose();
        _runtime.Dispose();
    }

    /// <summary>Serves the reply at the path and returns the URL, which the tests also use as the _cache name.</summary>
    private string Serve(string path, LoopbackHttpServer.Reply reply)
    {
        _server.Serve(path, reply);
        // BaseUrl already ends in a slash, so the leading one of the path is dropped to avoid a
        // double slash.
        return _server.BaseUrl + path.TrimStart('/');
    }

    [Fact]
    public void A_download_is_stored_under_its_name_and_version_and_later_served_from_disk()
    {
        var url = Serve("/level5.scene", new LoopbackHttpServer.Answer(200, Bundle));

        var first = _cache.Download(url, url, BundleCache.ZeroVersion, timeoutSeconds: 20);
        _runtime.RunUntilDone(first);
        var second = _cache.Download(url, url, BundleCache.ZeroVersion, timeoutSeconds: 20);
        _runtime.RunUntilDone(second);

        Assert.Equal(WebRequestResult.Success, first.Result);
        Assert.False(first.FromCache);
        Assert.True(second.FromCache);
        Assert.Equal(first.FilePath, second.FilePath);
        Assert.StartsWith(_folder.Path, first.FilePath);
        Assert.Equal(Bundle, File.ReadAllBytes(first.FilePath));
        // The plain answer carries no tag to check with, so the second download is served from
        // disk without asking the server at all.
        Assert.Single(_server.Requests);
        // The version is part of the key, so the same name under another version is a miss.
        Assert.False(_cache.IsCached(url, "01"));
    }

    [Theory]
    [InlineData("unchanged", true)]
    [InlineData("changed on the server", false)]
    [InlineData("server out of reach", true)]
    public void An_entry_the_server_tagged_is_checked_with_it_and_fetched_again_only_when_its_content_changed(string situation, bool fromCache)
    {
        var fixedBundle = Bundle.Reverse().ToArray();
        var url = Serve("/level5.scene", new LoopbackHttpServer.TaggedAnswer(Bundle, "\"v1\""));
        // The entry is named "level5.scene" and not after its URL, so the second download can use
        // a different address and still find it.
        _runtime.RunUntilDone(_cache.Download(url, "level5.scene", BundleCache.ZeroVersion, 20));

        var secondUrl = url;
        switch (situation)
        {
            case "changed on the server":
                _server.Serve("/level5.scene", new LoopbackHttpServer.TaggedAnswer(fixedBundle, "\"v2\""));
                break;
            case "server out of reach":
                // Nothing of the test's server answers on this port, so the check with the tag
                // fails and the stored copy has to serve.
                secondUrl = "http://127.0.0.1:1/level5.scene";
                break;
        }

        var second = _cache.Download(secondUrl, "level5.scene", BundleCache.ZeroVersion, 20);
        _runtime.RunUntilDone(second);

        Assert.Equal(WebRequestResult.Success, second.Result);
        Assert.Equal(fromCache, second.FromCache);
        Assert.Equal(situation == "changed on the server" ? fixedBundle : Bundle, File.ReadAllBytes(second.FilePath));
        // An unchanged entry still costs a second request, the check itself; with the unreachable
        // address only the first download is counted.
        Assert.Equal(situation == "server out of reach" ? 1 : 2, _server.Requests.Count);
    }

    [Fact]
    public void Requests_for_an_entry_being_downloaded_share_the_download()
    {
        var url = Serve("/level6.scene", new LoopbackHttpServer.Answer(200, Bundle));

        var first = _cache.Download(url, url, BundleCache.ZeroVersion, 20);
        // Called before the runtime has run the first operation to its end, so the second call
        // meets a download still in progress and joins it.
        var second = _cache.Download(url, url, BundleCache.ZeroVersion, 20);
        _runtime.RunUntilDone(first);
        _runtime.RunUntilDone(second);

        Assert.Equal(WebRequestResult.Success, first.Result);
        Assert.Equal(WebRequestResult.Success, second.Result);
        Assert.Single(_server.Requests);
    }

    /// <summary>
    /// Two kinds of failure: a body that ends after 150,000 of its 300,000 bytes, and a complete
    /// answer with an error status whose body must not be stored as a bundle.
    /// </summary>
    public static TheoryData<string, LoopbackHttpServer.Reply> FailedReplies() => new()
    {
        { "cut off mid-way", new LoopbackHttpServer.CutAnswer(Bundle, Bundle.Length / 2) },
        { "not found", new LoopbackHttpServer.Answer(404, "gone"u8.ToArray()) },
    };

    [Theory]
    [MemberData(nameof(FailedReplies))]
    public void A_failed_download_leaves_nothing_in_the_cache(string situation, LoopbackHttpServer.Reply reply)
    {
        var url = Serve("/level7.scene", reply);

        var operation = _cache.Download(url, url, BundleCache.ZeroVersion, 20);
        _runtime.RunUntilDone(operation);

        Assert.NotEqual(WebRequestResult.Success, operation.Result);
        Assert.False(_cache.IsCached(url, BundleCache.ZeroVersion), situation);
        // Folders are listed too, so the entry's own folder must be gone along with its partial
        // file.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_folder.Path));
    }

    [Fact]
    public void A_download_that_stalls_mid_way_times_out_and_leaves_nothing_in_the_cache()
    {
        var wall = new FakeTimeProvider();
        // Must be set before the download starts, so that its timeout is measured on the fake
        // clock, which moves only when the test advances it.
        WebRequest.TimeoutClock = wall;
        var url = Serve("/level8.scene", new LoopbackHttpServer.StalledAnswer(Bundle, 1000));

        var operation = _cache.Download(url, url, BundleCache.ZeroVersion, 20);
        // Waits in real time for the partial file, which shows that the body has begun to arrive.
        // Advancing the clock earlier could pass the 20 seconds before the request had started its
        // timeout.
        Assert.True(SpinWait.SpinUntil(() => Directory.EnumerateFiles(_folder.Path, "*.part", SearchOption.AllDirectories).Any(), TimeSpan.FromSeconds(30)), "the download never started");
        wall.Advance(TimeSpan.FromSeconds(20));
        _runtime.RunUntilDone(operation);

        Assert.StartsWith("Request timeout", operation.Error);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_folder.Path));
    }

    [Fact]
    public void A_downloaded_file_that_is_not_a_bundle_is_a_data_error_and_leaves_the_cache()
    {
        var url = Serve("/level9.scene", new LoopbackHttpServer.Answer(200, "<html>not a bundle</html>"u8.ToArray()));

        var operation = _cache.GetAssetBundle(url, url, BundleCache.ZeroVersion, 20);
        _runtime.RunUntilDone(operation);

        // The download itself succeeds with status 200; the failure arises when the file is opened
        // as a bundle, and the entry is then dropped so that a later request does not find the bad
        // file again.
        Assert.Equal(WebRequestResult.DataProcessingError, operation.Result);
        Assert.StartsWith("Failed to load AssetBundle! " + _cache.EntryPath(url, BundleCache.ZeroVersion), operation.Error);
        Assert.Null(operation.AssetBundle);
        Assert.False(_cache.IsCached(url, BundleCache.ZeroVersion));
    }

    [Fact]
    public void A_downloaded_bundle_is_unpacked_off_the_main_thread_and_offers_its_scene_once_the_operation_is_done()
    {
        var bytes = Content.BundleBytes.Level(Content.BundleBytes.MinimalScene);
        var url = Serve("/level7.scene", new LoopbackHttpServer.Answer(200, bytes));

        var operation = _cache.GetAssetBundle(url, url, BundleCache.ZeroVersion, 20);
        _runtime.RunUntilDone(operation);

        Assert.Equal(WebRequestResult.Success, operation.Result);
        Assert.Equal("level7", operation.AssetBundle?.Name);
        // The scene's name comes from the bundle's content and differs from the bundle's name,
        // which is taken from the file name without its extension.
        Assert.Equal("Root", SceneManager.LoadScene("LoadableLevel7").RootObjects[0].Name);
    }

    [Fact]
    public void Trimming_keeps_the_most_recently_used_entries_within_the_limit()
    {
        var now = DateTime.UtcNow;
        foreach (var (name, age) in new[] { ("old", 30), ("middle", 20), ("new", 10) })
        {
            var path = _cache.EntryPath(name, BundleCache.ZeroVersion);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, new byte[1000]);
            // The write time stands for the last use, so the entries start out 30, 20 and 10 days
            // old.
            File.SetLastWriteTimeUtc(path, now.AddDays(-age));
        }

        // Serving the oldest entry makes it the most recently used.
        _runtime.RunUntilDone(_cache.Download("file:///unused", "old", BundleCache.ZeroVersion, 20));
        // Three entries of 1000 bytes exceed 2500, so one must go. Since "old" has just been used,
        // "middle" is now the least recent; 2000 bytes remain.
        _cache.Trim(2500);

        Assert.True(_cache.IsCached("old", BundleCache.ZeroVersion));
        Assert.True(_cache.IsCached("new", BundleCache.ZeroVersion));
        Assert.False(_cache.IsCached("middle", BundleCache.ZeroVersion));
        // The folder of the removed entry must disappear as well, not just its file.
        Assert.Equal(2, Directory.GetDirectories(_folder.Path).Length);
    }

    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("http://127.0.0.1:1/a/../../b")]
    public void Any_cache_name_maps_inside_the_cache_folder(string name)
    {
        // GetFullPath resolves any ".." segments, so the check looks at where the path really
        // leads and not at how it is spelled.
        var path = Path.GetFullPath(_cache.EntryPath(name, BundleCache.ZeroVersion));

        // The trailing separator matters: without it a sibling folder whose name merely begins
        // with the cache folder's name would pass.
        Assert.StartsWith(_cache.Directory + Path.DirectorySeparatorChar, path);
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("")]
    [InlineData("zz")]
    public void A_version_that_is_not_a_hex_hash_is_refused(string version)
        => Assert.ThrowsAny<ArgumentException>(() => _cache.EntryPath("level5", version));
}
