using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using Brannok.Engine.Logging;
using EngineFont = Brannok.Engine.Rendering.Text.Font;

namespace Brannok.Engine.Raylib.Fonts;

/// <summary>
/// Font atlases made when the game is built and shipped in its build folder, so that not even a player's first start
/// rasterises the fonts of the language it speaks. A file is a cached atlas (<see cref="FontAtlasCache"/>) that carries
/// its whole mip chain as its pixels, compressed with gzip (an atlas is mostly empty: 2 MB become about 100 KB); it
/// is unpacked straight into the chain the texture upload takes, and taken only as the cache's are: whole, of the same
/// font file, size and glyphs.
/// </summary>
public sealed class ShippedFontAtlases
{
    private readonly Logger _logger;

    internal ShippedFontAtlases(string folder, Logger logger)
    {
        Folder = folder;
        _logger = logger;
    }

    /// <summary>
    /// The faces a window prepares while it opens and a build makes atlases of: one list, because an atlas made for
    /// other faces than the window asks for is never taken.
    /// </summary>
    public static EngineFont[] StartFaces => [EngineFont.Default, EngineFont.Bold];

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
        packed.Write(Encode(request, atlas));
        return path;
    }

    /// <summary>What a shipped file holds before it is compressed.</summary>
    internal static byte[] Encode(FontAtlasRequest request, FontAtlasImage atlas) =>
        FontAtlasCache.Encode(atlas, request.FontHash, AtlasMipmaps.CoverageChain(atlas.Coverage, atlas.Width, atlas.Height));

    /// <summary>
    /// The shipped atlas of <paramref name="request"/> ready to upload (its image's coverage is the whole chain, the
    /// first level first), or null when none ships, or it is stale or damaged (told to the log).
    /// </summary>
    internal PreparedAtlas? TryLoad(FontAtlasRequest request)
    {
        var path = PathOf(request);
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            var packed = File.ReadAllBytes(path);
            using var stream = new GZipStream(new MemoryStream(packed, writable: false), CompressionMode.Decompress);
            return Unpack(stream, UnpackedLength(packed), request);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            var problem = exception is InvalidDataException ? $"is damaged ({exception.Message})" : $"cannot be read ({exception.Message})";
            _logger.Warning($"The shipped font atlas '{path}' {problem}: the font is rasterised");
            return null;
        }
    }

    /// <summary>Reads the file's parts one after another, the chain into an array of its own: null when it is stale.</summary>
    private static PreparedAtlas? Unpack(Stream stream, long unpackedLength, FontAtlasRequest request)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var header = Read(stream, FontAtlasCache.HeaderLength, hash);
        if (!FontAtlasCache.HasMagic(header))
        {
            throw new InvalidDataException("not an atlas");
        }
        if (!FontAtlasCache.IsOf(header, request))
        {
            return null;
        }
        var sizes = FontAtlasCache.ReadHeader(header) ?? throw new InvalidDataException("not the sizes of an atlas");
        var chainLength = MipChain.Length(sizes.Width, sizes.Height, 1);
        // Checked before the chain's array is made: damaged sizes must not cost an allocation of hundreds of megabytes.
        if (FontAtlasCache.HeaderLength + (long)sizes.Count * FontAtlasCache.GlyphLength + chainLength + FontAtlasCache.HashLength != unpackedLength)
        {
            throw new InvalidDataException("its sizes do not match its length");
        }
        var glyphs = FontAtlasCache.ReadGlyphs(Read(stream, sizes.Count * FontAtlasCache.GlyphLength, hash));
        var chain = Read(stream, chainLength, hash);
        var stored = Read(stream, FontAtlasCache.HashLength, hash: null);
        if (!hash.GetHashAndReset().AsSpan().SequenceEqual(stored) || stream.ReadByte() != -1)
        {
            throw new InvalidDataException("its checksum does not match");
        }
        var atlas = new FontAtlasImage(sizes.BaseSize, sizes.Padding, glyphs, sizes.Width, sizes.Height, chain);
        return atlas.Matches(request) ? new PreparedAtlas(atlas, chain) : null;
    }

    /// <summary>The unpacked length a gzip's trailer gives (modulo 2^32: an atlas is far smaller), or -1 when it has none.</summary>
    private static long UnpackedLength(byte[] packed) =>
        packed.Length >= 18 ? BinaryPrimitives.ReadUInt32LittleEndian(packed.AsSpan(packed.Length - 4)) : -1;

    private static byte[] Read(Stream stream, int length, IncrementalHash? hash)
    {
        var bytes = new byte[length];
        try
        {
            stream.ReadExactly(bytes);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("cut short");
        }
        hash?.AppendData(bytes);
        return bytes;
    }
}
