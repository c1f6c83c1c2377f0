/*
 * Checks that the glyph blocks chosen for a text cover its characters and printable ASCII, without
 * pulling in the whole glyph set.
 */
using Brannok.Engine.Raylib.Fonts;

namespace Brannok.Engine.Raylib.Tests;

public sealed class GlyphSetTests
{
    /// <summary>
    /// True means the text needs nothing beyond AlwaysBlocks. That is not the same as ASCII: the
    /// last row has arrows, currency and typographic signs and still qualifies.
    /// </summary>
    [Theory]
    [InlineData("Next level", true)]
    [InlineData("Café, garçon", false)]
    [InlineData("Следующий уровень", false)]
    [InlineData("Zażółć — 5 €", false)]
    [InlineData("▶ 150 ₽ №1 — “ok”…", true)]
    public void The_blocks_of_a_text_hold_each_of_its_characters_and_ASCII_always(string text, bool inTheBlocksEveryAtlasHolds)
    {
        var codepoints = GlyphSet.CodepointsOf(GlyphSet.BlocksOf(text)).ToHashSet();

        // Goes by runes, so a character stored as a surrogate pair would count as one code point.
        Assert.All(text.EnumerateRunes(), rune => Assert.Contains(rune.Value, codepoints));
        Assert.All(Enumerable.Range(0x20, 0x7E - 0x20 + 1), ascii => Assert.Contains(ascii, codepoints));
        Assert.Equal(inTheBlocksEveryAtlasHolds, GlyphSet.BlocksOf(text) == GlyphSet.AlwaysBlocks);
    }

    [Fact]
    public void An_English_text_needs_far_fewer_glyphs_than_the_whole_set() =>
        Assert.InRange(GlyphSet.CodepointsOf(GlyphSet.BlocksOf("Play")).Length, 1, GlyphSet.Codepoints.Length / 2);
}
