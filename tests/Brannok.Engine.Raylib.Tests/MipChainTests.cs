/*
 * Checks the byte layout of MipChain.Of: the source level comes first, then each halved level down
 * to one pixel, with channels averaged separately.
 */
namespace Brannok.Engine.Raylib.Tests;

public sealed class MipChainTests
{
    [Fact]
    public void Each_channel_of_a_level_averages_its_own_channel_of_two_by_two_pixels_above()
    {
        byte[] rgba =
        [
            255, 0, 0, 255, 0, 255, 0, 255,
            0, 0, 255, 0, 255, 255, 255, 1,
        ];

        // Red, green and blue each sum to 510 and alpha to 511; 127.5 and 127.75 both round to
        // 128.
        var chain = MipChain.Of(rgba, 2, 2, 4);

        Assert.Equal([.. rgba, 128, 128, 128, 128], chain);
    }

    [Fact]
    public void A_side_one_pixel_long_stays_one_pixel_while_the_other_halves()
    {
        byte[] rgba =
        [
            0, 0, 0, 0, 100, 100, 100, 100, 200, 200, 200, 200, 40, 40, 40, 40,
        ];

        var chain = MipChain.Of(rgba, 4, 1, 4);

        // 4x1, then 2x1, then 1x1.
        Assert.Equal([.. rgba, 50, 50, 50, 50, 120, 120, 120, 120, 85, 85, 85, 85], chain);
    }
}
