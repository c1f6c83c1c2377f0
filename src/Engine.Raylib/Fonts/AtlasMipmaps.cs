namespace Brannok.Engine.Raylib.Fonts;

/// <summary>
/// The texture data of an atlas with its whole mip chain, made on the CPU (any thread) so that the GPU need not
/// generate it when the atlas is uploaded: each level halves the one above with a 2×2 box filter, down to 1×1.
/// One byte a pixel, the coverage: the upload takes half the bytes of gray and alpha, which only
/// <see cref="GrayAlpha"/> makes where the texture cannot show coverage as alpha.
/// </summary>
internal static class AtlasMipmaps
{
    /// <summary>The number of levels a <paramref name="width"/> × <paramref name="height"/> texture has down to 1×1.</summary>
    public static int LevelCount(int width, int height) => 1 + (int)Math.Log2(Math.Max(width, height));

    /// <summary>The coverage of every level, one after another, the layout the texture upload takes.</summary>
    public static byte[] CoverageChain(byte[] coverage, int width, int height)
    {
        var levels = LevelCount(width, height);
        var total = 0;
        for (int level = 0, w = width, h = height; level < levels; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h;
        }

        var alphas = new byte[total];
        coverage.CopyTo(alphas, 0);
        var above = 0;
        var offset = width * height;
        for (int level = 1, w = width, h = height; level < levels; level++)
        {
            var nextW = Math.Max(1, w / 2);
            var nextH = Math.Max(1, h / 2);
            Halve(alphas.AsSpan(above, w * h), w, h, alphas.AsSpan(offset, nextW * nextH), nextW, nextH);
            above = offset;
            offset += nextW * nextH;
            w = nextW;
            h = nextH;
        }

        return alphas;
    }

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

    private static void Halve(ReadOnlySpan<byte> source, int width, int height, Span<byte> target, int targetWidth, int targetHeight)
    {
        for (var y = 0; y < targetHeight; y++)
        {
            var row0 = Math.Min(2 * y, height - 1) * width;
            var row1 = Math.Min(2 * y + 1, height - 1) * width;
            for (var x = 0; x < targetWidth; x++)
            {
                var x0 = Math.Min(2 * x, width - 1);
                var x1 = Math.Min(2 * x + 1, width - 1);
                target[y * targetWidth + x] = (byte)((source[row0 + x0] + source[row0 + x1] + source[row1 + x0] + source[row1 + x1] + 2) / 4);
            }
        }
    }
}
