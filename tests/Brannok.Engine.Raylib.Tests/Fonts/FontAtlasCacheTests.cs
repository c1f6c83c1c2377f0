/*
 * Checks that font atlases survive a round trip through the cache folder, and that a missing,
 * stale or damaged file leads to a new atlas rather than a wrong one. Some tests call
 * FontAtlasCache directly with Save and TryLoad; others go through FontAtlases.Take, which asks
 * the cache first, rasterises when it has nothing usable and writes the result back. Tests of the
 * second kind use a new FontAtlases for the second Take, so that the file on disk is consulted
 * again. Each test works in its own temporary folder.
 */
using Brannok.Engine.Logging;
using Brannok.Engine.Raylib.Fonts;
using EngineFont = Brannok.Engine.Rendering.Text.Font;

namespace Brannok.Engine.Raylib.Tests.Fonts;

public sealed class FontAtlasCacheTests
{
    /// <summary>
    /// Must not contain 'a', which the stale-atlas test adds to get a different glyph set.
    /// </summary>
    private static readonly int[] Letters = [.. Enumerable.Range('A', 26)];

    [Fact]
    public void An_atlas_read_back_from_the_cache_is_the_one_rasterised()
    {
        using var folder = new TempFolder();
        var cache = new FontAtlasCache(folder.Path, Logger.Shared);
        var request = Request(Letters);
        var rasterised = FontAtlasImage.Rasterise(request);

        cache.Save(request, rasterised);
        var cached = cache.TryLoad(request);

        Assert.NotNull(cached);
        Assert.Equal(rasterised.Glyphs, cached.Glyphs);
        Assert.Equal((rasterised.Width, rasterised.Height, rasterised.Padding), (cached.Width, cached.Height, cached.Padding));
        Assert.Equal(rasterised.Coverage, cached.Coverage);
    }

    [Theory]
    [InlineData("no cache folder")]
    [InlineData("no atlas file")]
    public void A_missing_atlas_is_none_and_not_a_warning(string missing)
    {
        using var folder = new TempFolder();
        var logger = new Logger();
        // The nested path is never created here, so the first case looks into a folder that does
        // not exist and the second into one that is empty. The separate logger holds only what
        // this cache logs.
        var cache = new FontAtlasCache(missing == "no cache folder" ? Path.Combine(folder.Path, "cache", "fonts") : folder.Path, logger);

        Assert.Null(cache.TryLoad(Request(Letters)));
        Assert.Empty(logger.RecentLines());
    }

    [Theory]
    [InlineData("another version of the font")]
    [InlineData("another glyph set")]
    [InlineData("another size")]
    public void A_stale_atlas_is_not_taken(string change)
    {
        using var folder = new TempFolder();
        var cache = new FontAtlasCache(folder.Path, Logger.Shared);
        var saved = Request(Letters);
        cache.Save(saved, FontAtlasImage.Rasterise(saved));

        // Each case changes one input of the saved request and keeps the others: one byte more in
        // the font, one more code point, or size 33 instead of 32. An atlas found for such a
        // request would draw wrong glyphs.
        var wanted = change switch
        {
            "another version of the font" => new FontAtlasRequest(saved.Name, [.. saved.FontBytes, 0], saved.Size, saved.Codepoints),
            "another glyph set" => Request([.. Letters, 'a']),
            _ => new FontAtlasRequest(saved.Name, saved.FontBytes, saved.Size + 1, saved.Codepoints),
        };

        Assert.Null(cache.TryLoad(wanted));
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("one pixel changed")]
    [InlineData("empty")]
    [InlineData("not an atlas")]
    public void A_damaged_atlas_is_made_again_and_written_back_whole(string damage)
    {
        using var folder = new TempFolder();
        var cache = new FontAtlasCache(folder.Path, Logger.Shared);
        var first = new FontAtlases(cache).Take(EngineFont.Default, GlyphSet.AlwaysBlocks);
        // Exactly one file must exist after the first Take; its intact bytes are kept as the
        // reference for the comparison at the end.
        var file = Assert.Single(Directory.GetFiles(folder.Path));
        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, damage switch
        {
            "cut short" => bytes[..(bytes.Length / 2)],
            "one pixel changed" => Flipped(bytes, bytes.Length - 100),
            "empty" => [],
            _ => "{\"not\": \"an atlas\"}"u8.ToArray(),
        });

        var again = new FontAtlases(cache).Take(EngineFont.Default, GlyphSet.AlwaysBlocks);

        Assert.Equal(first.Image.Coverage, again.Image.Coverage);
        // Comparing the file shows that the damaged one was replaced. It also requires that
        // encoding the same atlas twice gives the same bytes.
        Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    [Fact]
    public void Atlases_cached_later_are_written_when_asked_and_those_made_afterwards_at_once()
    {
        using var folder = new TempFolder();
        var atlases = new FontAtlases(new FontAtlasCache(folder.Path, Logger.Shared), cacheLater: true);

        var regular = atlases.Take(EngineFont.Default, GlyphSet.AlwaysBlocks);
        // With cacheLater, a made atlas stays in memory until CacheMade is called. From then on
        // Take writes directly, which is why the bold face brings the count to 2 without a second
        // call.
        Assert.Empty(Directory.GetFiles(folder.Path));
        atlases.CacheMade();
        Assert.Single(Directory.GetFiles(folder.Path));
        atlases.Take(EngineFont.Bold, GlyphSet.AlwaysBlocks);

        Assert.Equal(2, Directory.GetFiles(folder.Path).Length);
        var cached = new FontAtlasCache(folder.Path, Logger.Shared).TryLoad(
            FontAtlasRequest.For(EngineFont.Default, GlyphSet.AlwaysBlocks));
        Assert.Equal(regular.Image.Coverage, cached?.Coverage);
    }

    [Fact]
    public void A_whole_cached_atlas_is_drawn_from_instead_of_rasterising_the_font()
    {
        using var folder = new TempFolder();
        var cache = new FontAtlasCache(folder.Path, Logger.Shared);
        var made = new FontAtlases(cache).Take(EngineFont.Default, GlyphSet.AlwaysBlocks).Image;
        // The same atlas with a mark in its pixels that rasterising would not make.
        var marked = new FontAtlasImage(made.BaseSize, made.Padding, made.Glyphs, made.Width, made.Height, [.. made.Coverage]);
        // The pixels were copied into a new array, so the mark does not reach the atlas that the
        // first FontAtlases made.
        marked.Coverage[0] = 77;
        var file = Assert.Single(Directory.GetFiles(folder.Path));
        // The marked atlas goes under the file name that Take chose, with the hash of the same
        // font. With a differing hash it would count as stale, and the mark would be lost to
        // rasterising.
        File.WriteAllBytes(file, FontAtlasCache.Encode(marked, Request(GlyphSet.CodepointsOf(GlyphSet.AlwaysBlocks), EngineFont.Default).FontHash));

        var taken = new FontAtlases(cache).Take(EngineFont.Default, GlyphSet.AlwaysBlocks);

        Assert.Equal(77, taken.Image.Coverage[0]);
    }

    private static FontAtlasRequest Request(int[] codepoints, EngineFont? font = null)
    {
        font ??= EngineFont.Default;
        // The font file is read into a new array on each call, so two requests agree by content
        // and not by sharing an array.
        return new FontAtlasRequest(font.Name + "-test", File.ReadAllBytes(font.Path), 32, codepoints);
    }

    private static byte[] Flipped(byte[] bytes, int index)
    {
        // Works on a copy, because the caller still needs the undamaged bytes to compare with.
        var copy = bytes.ToArray();
        copy[index] ^= 0x40;
        return copy;
    }
}
