using System.Collections.Concurrent;
using Brannok.Engine.Hosting;
using EngineFont = Brannok.Engine.Rendering.Text.Font;

namespace Brannok.Engine.Raylib.Fonts;

/// <summary>An atlas ready to become a texture: its glyphs and the coverage of its whole mip chain.</summary>
internal sealed record PreparedAtlas(FontAtlasImage Image, byte[] Coverage);

/// <summary>
/// Makes the atlases the window's texts need off the main thread: taken from those shipped with the game or from the
/// cache, or rasterised and then cached, together with their mip chains (and the fonts' metrics). Started before the
/// window opens, they are made while it does; the main thread only uploads them. With <paramref name="cacheLater"/> a rasterised atlas is written to the cache only once
/// <see cref="CacheMade"/> is called (after the first frame, say), not while the start competes for the processor.
/// </summary>
internal sealed class FontAtlases(FontAtlasCache? cache, bool cacheLater = false, ShippedFontAtlases? shipped = null)
{
    /// <summary>Rasterisation size in pixels; text larger than this is magnified.</summary>
    public const int AtlasSize = 128;

    // Keyed by a class (and queued as one): the collections' code over references is precompiled, over a tuple it is
    // compiled at start.
    private readonly ConcurrentDictionary<AtlasKey, Lazy<Task<PreparedAtlas>>> _making = new();
    private readonly ConcurrentQueue<Rasterised> _uncached = new();
    private volatile bool _cacheAtOnce = !cacheLater;

    /// <summary>Writes the atlases rasterised so far to the cache, and any made from now on as soon as they are.</summary>
    public void CacheMade()
    {
        _cacheAtOnce = true;
        WriteUncached();
    }

    /// <summary>Begins the atlas of <paramref name="font"/> with the glyph <paramref name="blocks"/>, unless it is on its way already.</summary>
    public void Start(EngineFont font, uint blocks) => _ = Making(font, blocks);

    /// <summary>The atlas of <paramref name="font"/> with <paramref name="blocks"/>, waited for (or made now); a later call makes it anew.</summary>
    public PreparedAtlas Take(EngineFont font, uint blocks)
    {
        var atlas = Making(font, blocks).GetAwaiter().GetResult();
        _making.TryRemove(new AtlasKey(font, blocks), out _);
        return atlas;
    }

    // On threads of their own: at start-up nothing else uses the thread pool before the first frame, whose own start
    // would otherwise be paid here.
    private Task<PreparedAtlas> Making(EngineFont font, uint blocks) =>
        _making.GetOrAdd(new AtlasKey(font, blocks), key => new Lazy<Task<PreparedAtlas>>(() => DedicatedThread.Run(() => Make(key.Font, key.Blocks)))).Value;

    private PreparedAtlas Make(EngineFont font, uint blocks)
    {
        // What laying out the font's texts needs is read here too, off the main thread.
        _ = font.Metrics;
        var request = FontAtlasRequest.For(font, blocks);
        if (shipped?.TryLoad(request) is { } ready)
        {
            return ready;
        }
        var image = cache?.TryLoad(request);
        if (image is null)
        {
            image = FontAtlasImage.Rasterise(request);
            if (cache is not null)
            {
                _uncached.Enqueue(new Rasterised(request, image));
                // Read after the enqueue: an atlas made while CacheMade drains is written by one of the two.
                if (_cacheAtOnce)
                {
                    WriteUncached();
                }
            }
        }
        return new PreparedAtlas(image, AtlasMipmaps.CoverageChain(image.Coverage, image.Width, image.Height));
    }

    private sealed record AtlasKey(EngineFont Font, uint Blocks);

    private sealed record Rasterised(FontAtlasRequest Request, FontAtlasImage Image);

    private void WriteUncached()
    {
        while (_uncached.TryDequeue(out var made))
        {
            cache!.Save(made.Request, made.Image);
        }
    }
}
