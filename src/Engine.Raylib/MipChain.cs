using System.Runtime.CompilerServices;

namespace Brannok.Engine.Raylib;

/// <summary>
/// A texture's whole mip chain made on the CPU: each level halves the one above with a 2×2 box filter (a side already
/// one pixel long stays so), down to 1×1, the levels one after another as the texture upload takes them. The GPU's
/// own mipmap generation under software GL compiles shaders for its blits on the main thread at the first texture it
/// is asked for.
/// </summary>
internal static class MipChain
{
    /// <summary>The number of levels a <paramref name="width"/> × <paramref name="height"/> texture has down to 1×1.</summary>
    public static int LevelCount(int width, int height) => 1 + (int)Math.Log2(Math.Max(width, height));

    /// <summary>The bytes of every level of a <paramref name="width"/> × <paramref name="height"/> image of <paramref name="channels"/> bytes a pixel.</summary>
    public static int Length(int width, int height, int channels)
    {
        var total = 0;
        for (int level = 0, levels = LevelCount(width, height); level < levels; level++, width = Math.Max(1, width / 2), height = Math.Max(1, height / 2))
        {
            total += width * height * channels;
        }
        return total;
    }

    /// <summary>Uploads a whole <paramref name="chain"/> (<see cref="Of"/>) of a <paramref name="width"/> × <paramref name="height"/> texture in <paramref name="format"/>.</summary>
    public static unsafe Raylib_cs.Texture2D Upload(byte[] chain, int width, int height, Raylib_cs.PixelFormat format)
    {
        fixed (byte* data = chain)
        {
            return Raylib_cs.Raylib.LoadTextureFromImage(new Raylib_cs.Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = LevelCount(width, height),
                Format = format,
            });
        }
    }

    /// <summary>Every level of the one-byte (coverage) or four-byte (RGBA) pixels of a <paramref name="width"/> × <paramref name="height"/> image.</summary>
    public static byte[] Of(ReadOnlySpan<byte> pixels, int width, int height, int channels) => channels switch
    {
        1 => Of<OneChannel>(pixels, width, height),
        4 => Of<FourChannels>(pixels, width, height),
        _ => throw new ArgumentOutOfRangeException(nameof(channels), channels, "One or four bytes a pixel"),
    };

    private static byte[] Of<TChannels>(ReadOnlySpan<byte> pixels, int width, int height)
        where TChannels : struct, IChannels
    {
        var channels = TChannels.Count;
        var levels = LevelCount(width, height);
        var chain = new byte[Length(width, height, channels)];
        pixels[..(width * height * channels)].CopyTo(chain);
        var above = 0;
        var offset = width * height * channels;
        for (int level = 1, w = width, h = height; level < levels; level++)
        {
            var nextW = Math.Max(1, w / 2);
            var nextH = Math.Max(1, h / 2);
            Halve<TChannels>(chain.AsSpan(above, w * h * channels), w, h, chain.AsSpan(offset, nextW * nextH * channels), nextW, nextH);
            above = offset;
            offset += nextW * nextH * channels;
            w = nextW;
            h = nextH;
        }

        return chain;
    }

    // Run once a texture, over megabytes at start-up: compiled optimised at once, for each channel count, its inner loop unrolled.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Halve<TChannels>(ReadOnlySpan<byte> source, int width, int height, Span<byte> target, int targetWidth, int targetHeight)
        where TChannels : struct, IChannels
    {
        var channels = TChannels.Count;
        for (var y = 0; y < targetHeight; y++)
        {
            var row0 = Math.Min(2 * y, height - 1) * width;
            var row1 = Math.Min(2 * y + 1, height - 1) * width;
            for (var x = 0; x < targetWidth; x++)
            {
                var x0 = Math.Min(2 * x, width - 1);
                var x1 = Math.Min(2 * x + 1, width - 1);
                var to = (y * targetWidth + x) * channels;
                int topLeft = (row0 + x0) * channels, topRight = (row0 + x1) * channels;
                int bottomLeft = (row1 + x0) * channels, bottomRight = (row1 + x1) * channels;
                for (var c = 0; c < channels; c++)
                {
                    var sum = source[topLeft + c] + source[topRight + c] + source[bottomLeft + c] + source[bottomRight + c];
                    target[to + c] = (byte)((sum + 2) / 4);
                }
            }
        }
    }

    private interface IChannels
    {
        static abstract int Count { get; }
    }

    private readonly struct OneChannel : IChannels
    {
        public static int Count => 1;
    }

    private readonly struct FourChannels : IChannels
    {
        public static int Count => 4;
    }
}
