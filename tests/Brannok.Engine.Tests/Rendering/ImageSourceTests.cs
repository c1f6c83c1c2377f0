using Brannok.Engine.Rendering;

namespace Brannok.Engine.Tests.Rendering;

public class ImageSourceTests
{
    /// <summary>The 8-byte signature and the start of an IHDR chunk: all that is read for the size.</summary>
    internal static byte[] PngHeader(int width, int height) =>
    [
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
        (byte)(width >> 24), (byte)(width >> 16), (byte)(width >> 8), (byte)width,
        (byte)(height >> 24), (byte)(height >> 16), (byte)(height >> 8), (byte)height,
    ];

    [Fact]
    public void Size_is_read_from_the_header()
    {
        var image = ImageSource.FromPng(PngHeader(300, 200), "in-memory");
        Assert.Equal((300, 200), (image.Width, image.Height));
        Assert.Equal("in-memory", image.Key);
    }

    public static TheoryData<byte[]> NotPng => new()
    {
        Array.Empty<byte>(),
        "GIF89a-------------------"u8.ToArray(),
        PngHeader(0, 10),
    };

    [Theory]
    [MemberData(nameof(NotPng))]
    public void Anything_else_is_refused_with_its_name(byte[] data)
    {
        var error = Assert.Throws<InvalidDataException>(() => ImageSource.FromPng(data, "broken.png"));
        Assert.Contains("broken.png", error.Message);
    }

    [Fact]
    public void A_missing_file_is_a_clear_error() =>
        Assert.Contains("no-such.png", Assert.Throws<InvalidDataException>(() => ImageSource.FromFile("no-such.png")).Message);

    /// <summary>
    /// The window's decoder runs once an image and what it made is taken once: a scene built again with
    /// the image (a level retried) neither decodes it again nor keeps a second copy for a window that has its texture.
    /// </summary>
    [Fact]
    public void An_image_is_decoded_ahead_once_and_taken_once()
    {
        var image = ImageSource.FromPng(PngHeader(4, 4), "ahead.png");
        var undecoded = ImageSource.FromPng(PngHeader(4, 4), "undecoded.png");
        var calls = 0;
        ImageSource.AheadDecoder = source =>
        {
            if (source != image)
            {
                return null;
            }

            Interlocked.Increment(ref calls);
            return "pixels";
        };
        try
        {
            image.DecodeAhead();
            image.DecodeAhead();
            Assert.True(image.TryTakeDecoded(out var decoded));
            Assert.Equal("pixels", decoded);

            image.DecodeAhead();
            Assert.False(image.TryTakeDecoded(out _));
            Assert.False(undecoded.TryTakeDecoded(out _));
            Assert.Equal(1, calls);
        }
        finally
        {
            ImageSource.AheadDecoder = null;
        }
    }

    [Fact]
    public void Without_a_window_nothing_is_decoded_ahead()
    {
        var image = ImageSource.FromPng(PngHeader(4, 4), "headless.png");
        image.DecodeAhead();
        Assert.False(image.TryTakeDecoded(out _));
    }
}
