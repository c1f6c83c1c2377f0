namespace Brannok.Engine.Raylib.Fonts;

/// <summary>
/// The texture data of an atlas with its whole mip chain (<see cref="MipChain"/>), made on any thread ahead of the
/// upload. One byte a pixel, the coverage: the upload takes half the bytes of gray and alpha, which only
/// <see cref="GrayAlpha"/> makes where the texture cannot show coverage as alpha.
/// </summary>
internal static class AtlasMipmaps
{
    /// <summary>The number of levels a <paramref name="width"/> × <paramref name="height"/> texture has down to 1×1.</summary>
    public static int LevelCount(int width, int height) => MipChain.LevelCount(width, height);

    /// <summary>The coverage of every level, one after another, the layout the texture upload takes.</summary>
    public static byte[] CoverageChain(byte[] coverage, int width, int height) => MipChain.Of(coverage, width, height, 1);

    /// <summary>Gray-alpha pixels of a coverage chain: gray 255 throughout, the coverage in alpha.</summary>
    public static byte[] GrayAlpha(byte[] coverage)
    {
        var pixels = new byte[coverage.Length * 2];
        for (var i = 0; i < coverage.Length; i++)
        {
            pixels[2 * i] = 255;
            pixels[2 * i + 1] = coverage[i];
        }
        return pixels;
    }
}
