using System.Buffers.Binary;
using System.IO.Compression;
using Brannok.Engine.Logging;
using EngineFont = Brannok.Engine.Rendering.Text.Font;

namespace Brannok.Engine.Raylib.Fonts;

/// <summary>
/// Font atlases made when the game is built and shipped in its build folder, so that not even a player's first start
/// rasterises the fonts of the language it speaks. A file is a cached atlas (<see cref="FontAtlasCache"/>) compressed
/// with gzip (an atlas is mostly empty: 2 MB become about 100 KB) and is taken only as the cache's are: whole, of the
/// same font file, size and glyphs.
/// </summary>
public sealed class ShippedFontAtlases
{
    /// <summary>An atlas file larger than this when unpacked is damaged, not an atlas.</summary>
    private const int MaxUnpackedLength = 64 << 20;

    private readonly Logger _logger;

    internal ShippedFontAtlases(string folder, Logger logger)
    {
        Folder = folder;
        _logger = logger;
    }

    /// <summary>Where a build puts them: "content/fonts/atlases" in the folder the program runs from.</summary>
    public static string BuildFolder => Path.Combine(AppContext.BaseDirectory, "content", "fonts", "atlases");

    public string Folder { get; }

    internal string PathOf(FontAtlasRequest request) => Path.Combine(Folder, $"{request.Name}-{request.Size}.atlas.gz");

    /// <summary>
    /// Makes in <paramref name="folder"/> the atlases of <paramref name="fonts"/> that a window prepares for each of
    /// <paramref name="texts"/> (the strings of each language), replacing what was there; returns the files written.
    /// </summary>
    public static IReadOnlyList<string> Make(string folder, IEnumerable<EngineFont> fonts, IEnumerable<string> texts)
    {
        Directory.CreateDirectory(folder);
        foreach (var old in Directory.GetFiles(folder, "*.atlas.gz"))
        {
            File.Delete(old);
        }
        var blockSets = texts.Select(GlyphSet.BlocksOf).Distinct().ToList();
        var written = new List<string>();
        var shipped = new ShippedFontAtlases(folder, Logger.Shared);
        foreach (var font in fonts)
        {
            foreach (var blocks in blockSets)
            {
                var request = FontAtlasRequest.For(font, blocks);
                written.Add(shipped.Write(request, FontAtlasImage.Rasterise(request)));
            }
        }
        return written;
    }

    internal string Write(FontAtlasRequest request, FontAtlasImage atlas)
    {
        var path = PathOf(request);
        using var file = File.Create(path);
        using var packed = new GZipStream(file, CompressionLevel.SmallestSize);
        packed.Write(FontAtlasCache.Encode(atlas, request.FontHash));
        return path;
    }

    /// <summary>The shipped atlas of <paramref name="request"/>, or null when none ships, or it is stale or damaged (told to the log).</summary>
    internal FontAtlasImage? TryLoad(FontAtlasRequest request)
    {
        var path = PathOf(request);
        if (!File.Exists(path))
        {
            return null;
        }
        byte[] unpacked;
        try
        {
            unpacked = Unpack(File.ReadAllBytes(path));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _logger.Warning($"The shipped font atlas '{path}' cannot be read ({exception.Message}): the font is rasterised");
            return null;
        }

        var atlas = FontAtlasCache.Decode(unpacked, request, out var damaged);
        if (damaged)
        {
            _logger.Warning($"The shipped font atlas '{path}' is damaged: the font is rasterised");
        }
        return atlas;
    }

    /// <summary>The gzip's content, unpacked into one array of the length its trailer gives (checked against the content).</summary>
    private static byte[] Unpack(byte[] packed)
    {
        // The trailer ends with the unpacked length (modulo 2^32: an atlas is far smaller).
        var length = packed.Length >= 18 ? BinaryPrimitives.ReadInt32LittleEndian(packed.AsSpan(packed.Length - 4)) : -1;
        if (length is < 0 or > MaxUnpackedLength)
        {
            throw new InvalidDataException("not a gzip file of an atlas");
        }
        var unpacked = new byte[length];
        using var stream = new GZipStream(new MemoryStream(packed, writable: false), CompressionMode.Decompress);
        try
        {
            stream.ReadExactly(unpacked);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("shorter than its trailer says");
        }
        if (stream.ReadByte() != -1)
        {
            throw new InvalidDataException("longer than its trailer says");
        }
        return unpacked;
    }
}
