/*
 * Checks how much of a packed atlas is kept: the computed height on its own, then a real
 * rasterised font whose glyphs must fit into the cropped image.
 */
using Brannok.Engine.Raylib.Fonts;
using EngineFont = Brannok.Engine.Rendering.Text.Font;

namespace Brannok.Engine.Raylib.Tests.Fonts;

public sealed class FontAtlasImageTests
{
    /// <summary>
    /// Heights go up to the next multiple of 64: 640 is 10 * 64 and stays, 641 becomes 704. The
    /// packed height is the ceiling, so 10 used rows of 32 give 32 and not 64.
    /// </summary>
    [Theory]
    [InlineData(659, 1024, 704)]
    [InlineData(640, 1024, 640)]
    [InlineData(641, 1024, 704)]
    [InlineData(1000, 1024, 1024)]
    [InlineData(10, 1024, 64)]
    [InlineData(10, 32, 32)]
    public void An_atlas_keeps_the_rows_its_glyphs_use_in_steps_that_keep_the_mip_levels_aligned(int used, int packed, int kept)
    {
        Assert.Equal(kept, FontAtlasImage.CroppedHeight(used, packed));
    }

    [Fact]
    public void A_rasterised_atlas_is_cropped_below_its_packed_height_with_every_glyph_inside()
    {
        var atlas = FontAtlasImage.Rasterise(FontAtlasRequest.For(EngineFont.Default, GlyphSet.AlwaysBlocks));

        Assert.True(atlas.Height < atlas.Width / 2, $"{atlas.Width}x{atlas.Height}");
        Assert.Equal(0, atlas.Height % FontAtlasImage.CropStep);
        Assert.Equal(atlas.Width * atlas.Height, atlas.Coverage.Length);
        // The padding below a glyph has to be inside as well, not just its rectangle.
        Assert.All(atlas.Glyphs, glyph => Assert.True(glyph.Rect.Y + glyph.Rect.Height + atlas.Padding <= atlas.Height, $"glyph {glyph.Value}"));
    }
}
