/*
 * Checks the atlases made at build time: which files Make writes, that FontAtlases prefers them to
 * the cache and to rasterising, and that unusable ones are refused. A file is the encoded atlas
 * with its mip chain, packed with gzip. To tell a loaded atlas from a rasterised one, Marked
 * changes the first pixel: 77 in the result means the file was used, and the plain coverage means
 * the font was rasterised. Passing null as the cache leaves only those two sources.
 */
using System.IO.Compression;
using Brannok.Engine.Logging;
using Brannok.Engine.Raylib.Fonts;
using EngineFont = Brannok.Engine.Rendering.Text.Font;

namespace Brannok.Engine.Raylib.Tests.Fonts;

public sealed class ShippedFontAtlasesTests
{
    /// <summary>
    /// The blocks that the French text below needs: the ones every atlas holds plus the block of
    /// bit 1. The shift binds tighter than the or.
    /// </summary>
    private const uint Latin = GlyphSet.AlwaysBlocks | 1 << 1;

    [Fact]
    public void The_build_makes_one_atlas_a_face_for_each_glyph_set_the_languages_need_and_a_window_takes_them()
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, "stale.atlas.gz"), "from an earlier build");

        var written = ShippedFontAtlases.Make(folder.Path, [EngineFont.Default, EngineFont.Bold], ["Play", "Jouer à présent", "Spielen", "Играть"]);

        // Four texts come down to three glyph sets, as "Play" and "Spielen" both need only
        // AlwaysBlocks; two faces times three sets make 6 files. The next check also proves that
        // the stale file was deleted.
        Assert.Equal(6, written.Count);
        Assert.Equal(written.Order(), Directory.GetFiles(folder.Path).Order());
        var shipped = new ShippedFontAtlases(folder.Path, Logger.Shared);
        var cache = Path.Combine(folder.Path, "cache");
        var atlases = new FontAtlases(new FontAtlasCache(cache, Logger.Shared), shipped: shipped);
        var french = atlases.Take(EngineFont.Bold, GlyphSet.BlocksOf("Jouer à présent"));
        var rasterised = FontAtlasImage.Rasterise(FontAtlasRequest.For(EngineFont.Bold, Latin));
        // Coverage of the taken atlas is the whole mip chain, whereas the image's own Coverage is
        // only the full-size level, so the expected chain is computed first.
        Assert.Equal(AtlasMipmaps.CoverageChain(rasterised.Coverage, rasterised.Width, rasterised.Height), french.Coverage);
        Assert.Equal(rasterised.Glyphs, french.Image.Glyphs);
        // Taken as shipped: nothing was rasterised to cache.
        Assert.False(Directory.Exists(cache));
    }

    [Fact]
    public void A_shipped_atlas_with_its_mip_chain_is_drawn_from_instead_of_the_cache_or_rasterising()
    {
        using var folder = new TempFolder();
        var shipped = new ShippedFontAtlases(folder.Path, Logger.Shared);
        shipped.Write(Request(), Marked(Rasterised()));

        var taken = new FontAtlases(null, shipped: shipped).Take(EngineFont.Default, Latin);

        Assert.Equal(77, taken.Coverage[0]);
        Assert.Equal(MipChain.Length(taken.Image.Width, taken.Image.Height, 1), taken.Coverage.Length);
    }

    /// <summary>
    /// The second value tells whether a warning is due. A stale file is refused without one, a
    /// damaged file must be named in the log.
    /// </summary>
    [Theory]
    [InlineData("another version of the font", false)]
    [InlineData("another glyph set", false)]
    [InlineData("cut short", true)]
    [InlineData("one byte of the packed pixels changed", true)]
    [InlineData("a trailer claiming another length", true)]
    [InlineData("packed pixels changed, packing whole", true)]
    [InlineData("sizes of a huge atlas, packing whole", true)]
    [InlineData("not packed", true)]
    [InlineData("empty", true)]
    public void A_stale_or_damaged_shipped_atlas_is_refused_and_the_font_rasterised(string change, bool damaged)
    {
        using var folder = new TempFolder();
        var logger = new Logger();
        var shipped = new ShippedFontAtlases(folder.Path, logger);
        var request = Request();
        // Only the two stale cases write the file for a different request; TryLoad is later asked
        // with the unchanged one. The other cases start from a matching file and damage it below.
        var made = change switch
        {
            "another version of the font" => new FontAtlasRequest(request.Name, [.. request.FontBytes, 0], request.Size, request.Codepoints),
            "another glyph set" => new FontAtlasRequest(request.Name, request.FontBytes, request.Size, request.Codepoints[..^1]),
            _ => request,
        };
        var marked = Marked(FontAtlasImage.Rasterise(made));
        var path = shipped.Write(made, marked);
        var packed = File.ReadAllBytes(path);
        // The content before packing. Changing it and packing it again gives a valid gzip stream,
        // so the damage can only be noticed by checks on the atlas data itself.
        var encoded = ShippedFontAtlases.Encode(request, marked);
        switch (change)
        {
            case "cut short":
                File.WriteAllBytes(path, packed[..(packed.Length / 2)]);
                break;
            case "one byte of the packed pixels changed":
                packed[packed.Length / 2] ^= 0x40;
                File.WriteAllBytes(path, packed);
                break;
            case "a trailer claiming another length":
                // A gzip stream ends with its unpacked length in four bytes, lowest first, so this
                // alters the claimed length while the packed data stays whole.
                packed[^4]++;
                File.WriteAllBytes(path, packed);
                break;
            case "packed pixels changed, packing whole":
                encoded[^100] ^= 0x40;
                File.WriteAllBytes(path, Packed(encoded));
                break;
            case "sizes of a huge atlas, packing whole":
                // Width and height in the header: the file then claims a chain of hundreds of megabytes.
                BitConverter.GetBytes(1 << 14).CopyTo(encoded, FontAtlasCache.HeaderLength - 8);
                // 16384 * 16384 pixels are 268,435,456 bytes for the first level alone, while the
                // file itself remains as small as before.
                BitConverter.GetBytes(1 << 14).CopyTo(encoded, FontAtlasCache.HeaderLength - 4);
                File.WriteAllBytes(path, Packed(encoded));
                break;
            case "not packed":
                File.WriteAllBytes(path, encoded);
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
        }

        // Measures TryLoad alone, on this thread: the rasterising that follows is outside the 16
        // MiB bound. Trusting the claimed sizes before checking them would break it.
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var loaded = shipped.TryLoad(request);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore < 16 << 20, "a damaged file cost a large allocation");
        var taken = new FontAtlases(null, shipped: shipped).Take(EngineFont.Default, Latin);

        Assert.Null(loaded);
        // Equal to a fresh rasterisation, which also rules out that the marked pixel from the
        // refused file was drawn.
        Assert.Equal(Rasterised().Coverage, taken.Image.Coverage);
        Assert.Equal(damaged, logger.RecentLines().Any(line => line.Level == LogLevel.Warning && line.Message.Contains(path)));
    }

    private static FontAtlasRequest Request() => FontAtlasRequest.For(EngineFont.Default, Latin);

    private static FontAtlasImage Rasterised() => FontAtlasImage.Rasterise(Request());

    /// <summary>The atlas with a mark in its pixels that rasterising would not make.</summary>
    private static FontAtlasImage Marked(FontAtlasImage made)
    {
        var marked = new FontAtlasImage(made.BaseSize, made.Padding, made.Glyphs, made.Width, made.Height, [.. made.Coverage]);
        marked.Coverage[0] = 77;
        return marked;
    }

    private static byte[] Packed(byte[] bytes)
    {
        using var packed = new MemoryStream();
        // The gzip stream has to be closed before the result is taken, as closing writes the last
        // block and the trailer. ToArray still works on the MemoryStream that this closes too.
        using (var gzip = new GZipStream(packed, CompressionLevel.Fastest))
        {
            gzip.Write(bytes);
        }
        return packed.ToArray();
    }
}
