/*
 * Pins down the mip levels computed for a font atlas: their pixel values, their number and their
 * conversion to gray and alpha.
 */
using Brannok.Engine.Raylib.Fonts;

namespace Brannok.Engine.Raylib.Tests.Fonts;

public sealed class AtlasMipmapsTests
{
    [Fact]
    public void Each_level_averages_two_by_two_pixels_of_the_one_above_down_to_one_pixel()
    {
        byte[] coverage =
        [
            0, 255, 100, 100,
            255, 0, 100, 104,
        ];

        var chain = AtlasMipmaps.CoverageChain(coverage, 4, 2);

        // 4x2, then 2x1, then 1x1.
        Assert.Equal(3, AtlasMipmaps.LevelCount(4, 2));
        // The levels follow one another, largest first. The left block gives (0 + 255 + 255 + 0) /
        // 4 = 127.5, rounded up to 128, the right one 101, and the last level (128 + 101) / 2 =
        // 114.5, so 115.
        byte[] alphas = [0, 255, 100, 100, 255, 0, 100, 104, 128, 101, 115];
        Assert.Equal(alphas, chain);
    }

    [Fact]
    public void As_gray_and_alpha_the_coverage_is_the_alpha_of_white()
    {
        byte[] coverage = [0, 128, 255];

        Assert.Equal([255, 0, 255, 128, 255, 255], AtlasMipmaps.GrayAlpha(coverage));
    }

    /// <summary>
    /// 2048 is halved 11 times to reach 1, and the full size counts as a level too, which makes 12.
    /// </summary>
    [Theory]
    [InlineData(2048, 1024, 12)]
    [InlineData(1, 1, 1)]
    [InlineData(512, 2048, 12)]
    public void A_texture_has_a_level_for_each_halving_of_its_longer_side(int width, int height, int levels) =>
        Assert.Equal(levels, AtlasMipmaps.LevelCount(width, height));
}
