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
}
