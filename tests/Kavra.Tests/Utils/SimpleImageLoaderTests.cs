/*
 * Checks the image loader end to end: real HTTP downloads from a backend started by each test,
 * with engine frames pumped by hand. A test starts its loads, then calls PumpUntil with the state
 * it waits for, and only then asserts on callbacks, cache, log lines and loader counts. Where the
 * state in the middle of a download matters, HeldImages keeps the responses back until the test
 * releases them, so nothing depends on timing. The fixture's log capture and frame world are
 * fields that Dispose takes down after the test.
 */
using System.Buffers.Binary;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;
using Kavra.Tests.Support;
using Kavra.Utils;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kavra.Tests.Utils;

/// <summary>The image loader against images served over loopback by the development backend.</summary>
[Collection(NetworkCollection.NAME)]
public sealed class SimpleImageLoaderTests : IDisposable
{
    private readonly LogCapture _logs = new();
    private readonly FrameWorld _world = new();

    /// <summary>
    /// The world goes first, so the log capture is still in place while the world is torn down.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        _logs.Dispose();
    }

    /// <summary>The signature and header of a PNG of the given size; the loader reads no further.</summary>
    private static byte[] Png(int width, int height)
    {
        // The 8-byte signature, the 4-byte chunk length and the 4-byte chunk type come first,
        // which puts the width at offset 16 and the height at 20, both big-endian as PNG requires.
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 0, 0, 0, 0, 0, 8, 6, 0, 0, 0, 0, 0, 0, 0];
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    [Fact]
    public async Task At_most_three_download_at_once_and_the_fourth_starts_when_one_has_finished()
    {
        var held = new HeldImages();
        await using var backend = await ContentBackend.StartAsync(held.Map);
        var arrived = new List<string>();

        // Five different addresses, so that no load can share another's download and each needs a
        // place of its own.
        var urls = Enumerable.Range(1, 5).Select(i => $"{backend.BaseUrl}/held/{i}.png").ToArray();
        foreach (var url in urls)
        {
            Assert.NotNull(SimpleImageLoader.Load(url, texture => arrived.Add(texture.Key), cache: false));
        }
        _world.PumpUntil(() => held.Started.Count == 3, "three downloads");
        // Ten more frames give a fourth download the chance to start, so the next assertion would
        // catch a limit that does not hold.
        _world.Frames(10);
        // Sorted before comparing, because three parallel requests may reach the server in any
        // order.
        Assert.Equal(["1.png", "2.png", "3.png"], held.Started.Order());
        // Five loads are pending but the count is 3: loads that wait for a place are not counted.
        Assert.Equal(3, SimpleImageLoader.LoadersCount);

        held.Release("2.png");
        _world.PumpUntil(() => held.Started.Count == 4, "the fourth download");
        // By the time the freed place is used again, the finished image has been delivered, and
        // its texture's key is the URL it came from.
        Assert.Equal([urls[1]], arrived);
        // The waiting loads start in the order they were asked for: 4 goes before 5.
        Assert.Equal("4.png", held.Started[3]);

        // The request for 5.png may not have arrived yet; ReleaseAll also opens the gates made
        // after it.
        held.ReleaseAll();
        _world.PumpUntil(() => arrived.Count == 5, "every image");
        Assert.Equal(0, SimpleImageLoader.LoadersCount);
    }

    [Fact]
    public async Task Two_loads_of_one_url_share_one_download_and_the_texture_which_is_then_cached()
    {
        var held = new HeldImages();
        await using var backend = await ContentBackend.StartAsync(held.Map);
        var url = backend.BaseUrl + "/held/face.png";
        var textures = new List<ImageSource>();

        // Both loads are made before a frame is pumped, so the second one meets a first that is
        // still unfinished.
        var first = SimpleImageLoader.Load(url, textures.Add, cache: true)!;
        var second = SimpleImageLoader.Load(url, textures.Add, cache: true)!;
        _world.PumpUntil(() => held.Started.Count == 1, "the download");
        held.ReleaseAll();
        _world.PumpUntil(() => textures.Count == 2, "both callbacks");
        // Gives the finished loaders time to be destroyed before their liveness is checked.
        _world.Frames(2);

        Assert.Single(held.Started);
        Assert.Same(textures[0], textures[1]);
        Assert.False(EngineObject.IsAlive(first));
        Assert.False(EngineObject.IsAlive(second));
        Assert.Same(textures[0], SimpleImageLoader.Cached(url));

        ImageSource? again = null;
        // With the texture cached, Load returns no loader and has already run the callback when it
        // returns, so no frame is pumped before the next assertion.
        Assert.Null(SimpleImageLoader.Load(url, texture => again = texture, cache: true));
        Assert.Same(textures[0], again);
        Assert.Single(held.Started);
    }

    /// <summary>
    /// Each case fails for a different reason. The second has a valid header but is 33 bytes over
    /// the bound; the third is only 33 bytes long but claims 25,000,000 pixels.
    /// </summary>
    public static TheoryData<string, byte[]> BadImages => new()
    {
        { "text instead of an image", "<html>not found</html>"u8.ToArray() },
        { "a PNG larger than the byte bound", [.. Png(8, 8), .. new byte[SimpleImageLoader.MAX_IMAGE_BYTES]] },
        { "a PNG claiming too many pixels", Png(5000, 5000) },
        { "an empty body", [] },
    };

    /// <summary>
    /// The cases are enumerated when the test runs and not at discovery, which keeps the large body
    /// out of the listing of tests.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadImages), DisableDiscoveryEnumeration = true)]
    public async Task A_failed_or_unusable_download_calls_nothing_and_caches_nothing(string name, byte[] body)
    {
        // Bad bodies are served with status 200 and an image content type, so the loader has to
        // reject them by their content.
        await using var backend = await ContentBackend.StartAsync(routes => routes.MapGet("/bad/x.png", () => Results.Bytes(body, "image/png")));
        var url = backend.BaseUrl + "/bad/x.png";
        var called = false;

        // Caching is asked for, as otherwise the check that nothing was cached would prove
        // nothing.
        var loader = SimpleImageLoader.Load(url, _ => called = true, cache: true);
        // No callback will come, so the end of the loader is the signal to wait for.
        _world.PumpUntil(() => !EngineObject.IsAlive(loader), name);

        Assert.False(called);
        Assert.Null(SimpleImageLoader.Cached(url));
        Assert.True(_logs.Contains("[SimpleImageLoader] Error loading image: " + url));
        Assert.Equal(0, SimpleImageLoader.LoadersCount);
    }

    [Fact]
    public async Task A_missing_image_is_logged_and_an_empty_url_is_refused()
    {
        await using var backend = await ContentBackend.StartAsync();
        var called = false;
        // A blank address gives no loader at all, so there is nothing to pump for.
        Assert.Null(SimpleImageLoader.Load(" ", _ => called = true, cache: true));
        var loader = SimpleImageLoader.Load(backend.Host.ImagesBaseUrl + "missing.png", _ => called = true, cache: false);
        _world.PumpUntil(() => !EngineObject.IsAlive(loader), "the failed download");
        Assert.False(called);
        Assert.True(_logs.Contains("[SimpleImageLoader] Error loading image: " + backend.Host.ImagesBaseUrl + "missing.png"));
    }

    [Fact]
    public async Task A_cancelled_loader_gives_its_place_up_unless_it_downloads_for_the_cache()
    {
        var held = new HeldImages();
        await using var backend = await ContentBackend.StartAsync(held.Map);
        var calls = 0;
        var plain = SimpleImageLoader.Load(backend.BaseUrl + "/held/a.png", _ => calls++, cache: false)!;
        var caching = SimpleImageLoader.Load(backend.BaseUrl + "/held/b.png", _ => calls++, cache: true)!;
        _world.PumpUntil(() => held.Started.Count == 2, "two downloads");

        // Both are cancelled while the server still holds their responses, so neither can have
        // finished by itself.
        plain.Cancel();
        caching.Cancel();
        _world.Frames(1);
        Assert.False(EngineObject.IsAlive(plain));
        // The caching loader outlives its cancellation and keeps its place, because its download
        // is still to fill the cache.
        Assert.True(EngineObject.IsAlive(caching));
        Assert.Equal(1, SimpleImageLoader.LoadersCount);

        held.ReleaseAll();
        _world.PumpUntil(() => SimpleImageLoader.Cached(backend.BaseUrl + "/held/b.png") != null, "the cache to fill");
        // Cancelling took the callback away even from the load that went on to fill the cache.
        Assert.Equal(0, calls);
    }

    [Fact]
    public async Task A_sprite_goes_into_its_image_and_the_preloader_shows_only_while_pending()
    {
        await using var backend = await ContentBackend.StartAsync();
        backend.WriteImage("face.png", Png(40, 20));
        var image = new GameObject("portrait").AddComponent<UIImage>();
        // The image starts disabled and the preloader inactive, so the changes asserted below can
        // only come from the load.
        image.Enabled = false;
        var preloader = new GameObject("spinner");
        preloader.SetActive(false);

        SimpleImageLoader.LoadSprite(backend.Host.ImagesBaseUrl + "face.png", image, activate: true, preloader);
        // Checked before a frame is pumped: the preloader is shown within the call itself.
        Assert.True(preloader.ActiveSelf);
        _world.PumpUntil(() => image.Image != null, "the sprite");

        Assert.Equal((40, 20), (image.Image!.Width, image.Image.Height));
        Assert.True(image.Enabled);
        Assert.False(preloader.ActiveSelf);

        Sprite? sprite = null;
        // The first load left the picture in the cache, so this one returns null and hands over
        // the sprite at once.
        Assert.Null(SimpleImageLoader.LoadSprite(backend.Host.ImagesBaseUrl + "face.png", s => sprite = s));
        Assert.Equal((new Rect(0, 0, 40, 20), SimpleImageLoader.SPRITE_PIVOT), (sprite!.rect, sprite.pivot));
        // With nothing left to wait for, the preloader is inactive when the call returns.
        SimpleImageLoader.LoadSprite(backend.Host.ImagesBaseUrl + "face.png", image, activate: true, preloader);
        Assert.False(preloader.ActiveSelf);
    }

    /// <summary>A route whose images are answered only when the test releases them, in the order asked for.</summary>
    private sealed class HeldImages
    {
        /// <summary>
        /// Guards the fields below, which the server's request handlers and the test thread both
        /// use.
        /// </summary>
        private readonly object _lock = new();
        /// <summary>
        /// One entry per request in order of arrival, repeats included, so a second download of the
        /// same file would show up here.
        /// </summary>
        private readonly List<string> _started = [];
        private readonly Dictionary<string, TaskCompletionSource> _gates = [];
        private bool _released;

        public List<string> Started
        {
            get
            {
                lock (_lock)
                {
                    // A copy, so the caller can enumerate it while further requests are being
                    // added.
                    return [.. _started];
                }
            }
        }

        public void Map(Microsoft.AspNetCore.Routing.IEndpointRouteBuilder routes) => routes.MapGet("/held/{file}", async (string file) =>
        {
            // Gate records the request before the wait begins, so a test sees it in Started while
            // the response is held.
            await Gate(file).Task;
            return Results.Bytes(Png(4, 4), "image/png");
        });

        /// <summary>
        /// Passes started: false so that a release is not recorded as a request. Releasing a file
        /// before it is asked for also works: the gate is made already open.
        /// </summary>
        public void Release(string file) => Gate(file, started: false).TrySetResult();

        public void ReleaseAll()
        {
            lock (_lock)
            {
                _released = true;
                foreach (var gate in _gates.Values)
                {
                    gate.TrySetResult();
                }
            }
        }

        /// <summary>
        /// Finds or makes the gate of a file; a request and a release may come in either order and
        /// still meet at the same one.
        /// </summary>
        private TaskCompletionSource Gate(string file, bool started = true)
        {
            lock (_lock)
            {
                if (started)
                {
                    _started.Add(file);
                }
                if (!_gates.TryGetValue(file, out var gate))
                {
                    // Without this option a waiting handler could continue inside TrySetResult, on
                    // the test thread and, in ReleaseAll, while the lock is held.
                    gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    _gates[file] = gate;
                }
                if (_released)
                {
                    gate.TrySetResult();
                }
                return gate;
            }
        }
    }
}
