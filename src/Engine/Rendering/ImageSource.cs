using System.Buffers.Binary;

namespace Brannok.Engine.Rendering;

/// <summary>
/// A PNG image, from a file or from memory. Only the header is read here (for its pixel size);
/// a backend decodes the pixels once and caches the texture by this object.
/// </summary>
public sealed class ImageSource
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private ImageSource(string key, byte[] png)
    {
        Key = key;
        Png = png;
        (Width, Height) = ReadSize(png, key);
    }

    /// <summary>Where the image came from (its path, or the name given for in-memory data).</summary>
    public string Key { get; }

    public byte[] Png { get; }
    public int Width { get; }
    public int Height { get; }

    public static ImageSource FromFile(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Cannot read image \"{path}\": {e.Message}", e);
        }
        return new ImageSource(path, data);
    }

    public static ImageSource FromPng(byte[] png, string name)
    {
        ArgumentNullException.ThrowIfNull(png);
        return new ImageSource(name, png);
    }

    private static (int Width, int Height) ReadSize(byte[] png, string key)
    {
        // Signature, then the IHDR chunk: length, "IHDR", width, height (big-endian).
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(PngSignature) || png[12] != 'I' || png[15] != 'R')
        {
            throw new InvalidDataException($"Image \"{key}\" is not a PNG file");
        }

        var width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        var height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        if (width <= 0 || height <= 0)
        {
            throw new InvalidDataException($"Image \"{key}\" has no pixels");
        }

        return (width, height);
    }
}
