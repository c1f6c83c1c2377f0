/*
 * Checks that size limits hold for fetches into memory, downloads into the bundle cache, bundle
 * unpacking and picture dimensions, and that old partial downloads are cleaned up. The fetch tests
 * combine each Fetch target with each kind of oversized reply, served by a local server, and
 * expect the same data error from both targets. The bundle tests need no server: they build
 * archives in memory and pass them straight to AssetBundle.Load.
 */
using System.IO.Compression;
using Brannok.Engine.Content;
using Brannok.Engine.Tests.Content;
using Brannok.Engine.Web;

namespace Brannok.Engine.Tests.Web;

/// <summary>Content servers that send more than any real content: every fetch stops at its limit, counted after unpacking.</summary>
public sealed class ContentLimitTests : IDisposable
{
    private readonly EngineRuntime _runtime = new();
    private readonly TempFolder _folder = new();
    private readonly LoopbackHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _folder.Dispose();
        _runtime.Dispose();
    }

    /// <summary>Zeros that gzip shrinks about a thousand times: a small answer that unpacks far past the limit.</summary>
    private static byte[] GzipBomb(long unpackedBytes)
    {
        using var compressed = new MemoryStream();
        // The gzip stream must be disposed before the result is read, because it writes its last
        // block and trailer only then; ToArray still works on the closed memory stream.
        using (var gzip = new GZipStream(compressed, CompressionLevel.SmallestSize))
        {
            var zeros = new byte[1024 * 1024];
            // Whole blocks of 1 MiB are written, so the size is rounded up: a request for 1.5 MiB
            // unpacks to 2 MiB.
            for (long written = 0; written < unpackedBytes; written += zeros.Length)
            {
                gzip.Write(zeros);
            }
        }

        return compressed.ToArray();
    }

    public enum Fetch
    {
        IntoMemory,
        IntoBundleCache,
    }

    /// <summary>
    /// Pairs two targets with three replies, giving six cases; a new Fetch value joins in by itself
    /// but also needs its own branch in LimitOf and in the test.
    /// </summary>
    public static TheoryData<Fetch, string> Attacks()
    {
        var data = new TheoryData<Fetch, string>();
        foreach (var fetch in Enum.GetValues<Fetch>())
        {
            foreach (var attack in new[] { "endless body", "declared length past the limit", "gzip bomb" })
            {
                data.Add(fetch, attack);
            }
        }

        return data;
    }

    private static long LimitOf(Fetch fetch) => fetch == Fetch.IntoMemory ? ContentLimits.MaxResponseBytes : ContentLimits.MaxDownloadBytes;

    [Theory]
    [MemberData(nameof(Attacks))]
    public void A_fetch_stops_at_its_limit_and_reports_a_data_error(Fetch fetch, string attack)
    {
        var limit = LimitOf(fetch);
        // One reply never ends, one announces a length just one byte too long, and the last
        // unpacks to at least four times the limit, so counting only the compressed bytes would
        // miss it.
        LoopbackHttpServer.Reply reply = attack switch
        {
            "endless body" => new LoopbackHttpServer.EndlessAnswer(new byte[64 * 1024]),
            "declared length past the limit" => new LoopbackHttpServer.EndlessAnswer(new byte[64 * 1024], DeclaredLength: limit + 1),
            _ => new LoopbackHttpServer.GzipAnswer(GzipBomb(limit * 4)),
        };
        _server.Serve("/level9.scene", reply);
        var url = _server.BaseUrl + "level9.scene";

        WebOperation operation = fetch == Fetch.IntoMemory
            ? WebRequest.Get(url, timeoutSeconds: 20)
            : new BundleCache(_folder.Path).Download(url, url, BundleCache.ZeroVersion, timeoutSeconds: 20);
        _runtime.RunUntilDone(operation);

        Assert.Equal(WebRequestResult.DataProcessingError, operation.Result);
        Assert.Contains($"larger than the {limit} bytes allowed", operation.Error);
        // Socket buffers hold some more on the way; the server was not read much past the limit.
        Assert.InRange(_server.EndlessBytesSent, 0, limit + 16 * 1024 * 1024);
        // What was received before the stop must not be handed out: the memory fetch returns no
        // data, and the cache keeps neither a file nor a folder.
        if (operation is WebRequestOperation inMemory)
        {
            Assert.Empty(inMemory.Data);
        }
        else
        {
            Assert.Empty(Directory.EnumerateFileSystemEntries(_folder.Path, "*", SearchOption.AllDirectories));
        }
    }

    [Fact]
    public void A_bundle_whose_files_together_unpack_past_the_limit_is_refused_before_they_are_read()
    {
        // Each file alone is well within the limit; all of them are not.
        var file = new string('0', (int)(ContentLimits.MaxBundleUnpackedBytes / 4));
        // Five files of a quarter of the limit each make 125 percent. They are not real pictures,
        // so getting the size message shows that the total is checked before any picture is
        // examined.
        var files = Enumerable.Range(0, 5).Select(i => ($"images/zeros{i}.png", file)).ToArray();
        var bytes = BundleBytes.Zip([("manifest.json", BundleBytes.Manifest()), .. files]);

        var error = Assert.Throws<AssetBundleLoadException>(() => AssetBundle.Load(bytes, "level5.scene"));

        Assert.Contains($"more than the {ContentLimits.MaxBundleUnpackedBytes} bytes allowed", error.Message);
    }

    /// <summary>
    /// Builds only the start of a PNG, with no pixel data, so a load can judge the picture by
    /// nothing but the size it claims.
    /// </summary>
    private static byte[] PngHeader(int width, int height)
    {
        byte[] header = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 0, 0, 0, 0, 0, 8, 6, 0, 0, 0];
        // The width follows the 8-byte signature, the 4-byte length and the 4-byte IHDR name,
        // hence offset 16, with the height 4 bytes later; PNG stores both in big-endian order.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(20), height);
        return header;
    }

    [Theory]
    [InlineData(50_000, 50_000, "pixels, more than")]
    [InlineData(0, 0, "is not a PNG file")]
    public void A_bundle_picture_that_claims_too_many_pixels_or_is_not_a_PNG_fails_the_load(int width, int height, string reason)
    {
        using var buffer = new MemoryStream();
        // Disposing the archive writes its central directory, without which the zip cannot be
        // read; leaveOpen keeps the buffer usable afterwards.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, bytes) in new[]
            {
                ("manifest.json", System.Text.Encoding.UTF8.GetBytes(BundleBytes.Manifest())),
                ("scenes/LoadableLevel7.json", System.Text.Encoding.UTF8.GetBytes(BundleBytes.MinimalScene)),
                ("images/hero.png", width > 0 ? PngHeader(width, height) : "<svg/>"u8.ToArray()),
            })
            {
                // Disposed at the end of each pass, as an archive in Create mode allows only one
                // entry to be open for writing at a time.
                using var entry = zip.CreateEntry(path).Open();
                entry.Write(bytes);
            }
        }

        var error = Assert.Throws<AssetBundleLoadException>(() => AssetBundle.Load(buffer.ToArray(), "level7.scene"));

        Assert.Contains(reason, error.Message);
        Assert.Contains("hero.png", error.Message);
    }

    [Fact]
    public void Partial_downloads_left_by_a_killed_process_are_removed_and_fresh_ones_kept()
    {
        var cache = new BundleCache(_folder.Path);
        var entryFolder = Directory.CreateDirectory(Path.Combine(_folder.Path, "0123abcd")).FullName;
        var stale = Path.Combine(entryFolder, "00000000000000000000000000000000.bundle.1.part");
        var fresh = Path.Combine(entryFolder, "00000000000000000000000000000000.bundle.2.part");
        File.WriteAllBytes(stale, new byte[1000]);
        File.WriteAllBytes(fresh, new byte[1000]);
        var now = DateTime.UtcNow;
        // One second past the age limit makes this file stale, while the other has an age of zero.
        // Both are judged against the same now, so the time the test takes does not matter.
        File.SetLastWriteTimeUtc(stale, now - BundleCache.StalePartialAge - TimeSpan.FromSeconds(1));
        File.SetLastWriteTimeUtc(fresh, now);

        cache.RemoveStalePartials(now);

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
    }
}
