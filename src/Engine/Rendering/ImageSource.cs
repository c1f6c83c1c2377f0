using System.Buffers.Binary;

namespace Brannok.Engine.Rendering;

/// <summary>
/// A PNG image, from a file or from memory. Only the header is read here (for its pixel size);
/// a backend decodes the pixels once and caches the texture by this object.
/// </summary>
public sealed class ImageSource
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    // Stands for a decoding taken by the window, so that a scene built again does not decode the image once more.
    private static readonly Task<object?> s_taken = Task.FromResult<object?>(null);

    private Task<object?>? _decoding;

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

    /// <summary>
    /// How the open window turns an image into what it uploads (null while none is open: headless runs and tools
    /// decode nothing ahead). Called on a worker, so it must not touch the GL.
    /// </summary>
    public static Func<ImageSource, object?>? AheadDecoder { get; set; }

    /// <summary>
    /// Decodes the image on a worker with <see cref="AheadDecoder"/>, once, so that the frame it first appears in
    /// only uploads it (a scene's pictures are decoded while the scene is built).
    /// </summary>
    public void DecodeAhead()
    {
        if (AheadDecoder is not { } decoder || Volatile.Read(ref _decoding) is not null)
        {
            return;
        }

        var decoding = new Task<object?>(() => decoder(this));
        if (Interlocked.CompareExchange(ref _decoding, decoding, null) is null)
        {
            decoding.Start(TaskScheduler.Default);
        }
    }

    /// <summary>
    /// Takes what <see cref="DecodeAhead"/> made, waiting for it if it is being made (or making it here if no worker has
    /// started yet); false when it was not asked for or has been taken already. The image keeps no reference to it, and
    /// is not decoded ahead after this (the window that asked holds its texture).
    /// </summary>
    public bool TryTakeDecoded(out object? decoded)
    {
        var decoding = Interlocked.Exchange(ref _decoding, s_taken);
        if (decoding is null || decoding == s_taken)
        {
            decoded = null;
            return false;
        }

        decoded = decoding.GetAwaiter().GetResult();
        return true;
    }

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
