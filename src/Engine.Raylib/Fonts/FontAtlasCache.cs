using System.Buffers.Binary;
using System.Security.Cryptography;
using Brannok.Engine.Logging;
using Raylib_cs;

namespace Brannok.Engine.Raylib.Fonts;

/// <summary>
/// Font atlases kept as files in a folder (the data folder's "cache/fonts"), so that a font is rasterised once,
/// not at every start. A file names the font, size and glyph blocks; inside it carries the font file's hash and the
/// code points, so an atlas of another version of the font or of another glyph set is not taken, and a checksum, so a
/// damaged file is made again instead of drawn from.
/// </summary>
internal sealed class FontAtlasCache(string folder, Logger logger)
{
    private static readonly byte[] Magic = "BRNKFNT1"u8.ToArray();
    internal const int HashLength = 32;
    internal const int HeaderLength = 8 + HashLength + 5 * sizeof(int);
    internal const int GlyphLength = 4 * sizeof(int) + 4 * sizeof(float);
    // Far beyond any font's: a header claiming more is damaged, and nothing of that size is allocated for it.
    private const int MaxGlyphs = 1 << 16;
    private const int MaxSide = 1 << 14;

    public string Folder { get; } = folder;

    public string PathOf(FontAtlasRequest request) => Path.Combine(Folder, $"{request.Name}-{request.Size}.atlas");

    /// <summary>The cached atlas of <paramref name="request"/>, or null when there is none, or it is stale or damaged.</summary>
    public FontAtlasImage? TryLoad(FontAtlasRequest request)
    {
        var path = PathOf(request);
        // The usual case on a fresh start, told without an exception: its first throw in a process costs milliseconds.
        if (!File.Exists(path))
        {
            return null;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            logger.Warning($"The font atlas '{path}' cannot be read ({exception.Message}): it is made again");
            return null;
        }

        var atlas = Decode(bytes, request, out var damaged);
        if (damaged)
        {
            logger.Warning($"The font atlas '{path}' is damaged: it is made again");
        }
        return atlas;
    }

    /// <summary>Writes <paramref name="atlas"/> for later starts; a folder that cannot be written only costs the next start the rasterising.</summary>
    public void Save(FontAtlasRequest request, FontAtlasImage atlas)
    {
        var path = PathOf(request);
        var temporary = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            File.WriteAllBytes(temporary, Encode(atlas, request.FontHash));
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            logger.Warning($"The font atlas '{path}' cannot be written: {exception.Message}");
            TryDelete(temporary);
        }
    }

    internal static byte[] Encode(FontAtlasImage atlas, byte[] fontHash) => Encode(atlas, fontHash, atlas.Coverage);

    /// <summary>The file of <paramref name="atlas"/> with <paramref name="pixels"/> as its pixels (its coverage, or a whole mip chain of it).</summary>
    internal static byte[] Encode(FontAtlasImage atlas, byte[] fontHash, ReadOnlySpan<byte> pixels)
    {
        var body = HeaderLength + atlas.Glyphs.Length * GlyphLength + pixels.Length;
        var bytes = new byte[body + HashLength];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        fontHash.CopyTo(span[8..]);
        var at = 8 + HashLength;
        foreach (var value in new[] { atlas.BaseSize, atlas.Padding, atlas.Glyphs.Length, atlas.Width, atlas.Height })
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], value);
            at += sizeof(int);
        }
        foreach (var glyph in atlas.Glyphs)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], glyph.Value);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + 4)..], glyph.OffsetX);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + 8)..], glyph.OffsetY);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + 12)..], glyph.AdvanceX);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 16)..], glyph.Rect.X);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 20)..], glyph.Rect.Y);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 24)..], glyph.Rect.Width);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 28)..], glyph.Rect.Height);
            at += GlyphLength;
        }
        pixels.CopyTo(span[at..]);
        SHA256.HashData(span[..body], span[body..]);
        return bytes;
    }

    /// <summary>
    /// The atlas of <paramref name="request"/> in <paramref name="bytes"/>; null when they are damaged (<paramref name="damaged"/>)
    /// or whole but stale: made from another version of the font, at another size or with other glyphs.
    /// </summary>
    internal static FontAtlasImage? Decode(ReadOnlySpan<byte> bytes, FontAtlasRequest request, out bool damaged)
    {
        damaged = true;
        if (bytes.Length < HeaderLength + HashLength || !HasMagic(bytes))
        {
            return null;
        }
        var body = bytes.Length - HashLength;
        if (!SHA256.HashData(bytes[..body]).AsSpan().SequenceEqual(bytes[body..]))
        {
            return null;
        }
        damaged = false;
        if (!IsOf(bytes, request))
        {
            return null;
        }

        var header = ReadHeader(bytes);
        var at = HeaderLength;
        if (header is not { } h || (long)h.Count * GlyphLength + (long)h.Width * h.Height != body - HeaderLength)
        {
            damaged = true;
            return null;
        }
        var glyphs = ReadGlyphs(bytes.Slice(at, h.Count * GlyphLength));
        at += h.Count * GlyphLength;
        var atlas = new FontAtlasImage(h.BaseSize, h.Padding, glyphs, h.Width, h.Height, bytes.Slice(at, h.Width * h.Height).ToArray());
        return atlas.Matches(request) ? atlas : null;
    }

    /// <summary>The counts and sizes in an atlas file's first <see cref="HeaderLength"/> bytes: null when they cannot be an atlas's.</summary>
    internal static AtlasHeader? ReadHeader(ReadOnlySpan<byte> bytes)
    {
        var header = bytes[(8 + HashLength)..];
        var baseSize = BinaryPrimitives.ReadInt32LittleEndian(header);
        var padding = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
        var count = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
        var width = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
        var height = BinaryPrimitives.ReadInt32LittleEndian(header[16..]);
        return count is >= 0 and <= MaxGlyphs && width is > 0 and <= MaxSide && height is > 0 and <= MaxSide
            ? new AtlasHeader(baseSize, padding, count, width, height)
            : null;
    }

    internal static bool HasMagic(ReadOnlySpan<byte> bytes) => bytes[..8].SequenceEqual(Magic);

    /// <summary>The file was made from <paramref name="request"/>'s font file.</summary>
    internal static bool IsOf(ReadOnlySpan<byte> bytes, FontAtlasRequest request) => bytes.Slice(8, HashLength).SequenceEqual(request.FontHash);

    internal static AtlasGlyph[] ReadGlyphs(ReadOnlySpan<byte> bytes)
    {
        var glyphs = new AtlasGlyph[bytes.Length / GlyphLength];
        for (var i = 0; i < glyphs.Length; i++)
        {
            var glyph = bytes[(i * GlyphLength)..];
            glyphs[i] = new AtlasGlyph(
                BinaryPrimitives.ReadInt32LittleEndian(glyph),
                BinaryPrimitives.ReadInt32LittleEndian(glyph[4..]),
                BinaryPrimitives.ReadInt32LittleEndian(glyph[8..]),
                BinaryPrimitives.ReadInt32LittleEndian(glyph[12..]),
                new Rectangle(
                    BinaryPrimitives.ReadSingleLittleEndian(glyph[16..]),
                    BinaryPrimitives.ReadSingleLittleEndian(glyph[20..]),
                    BinaryPrimitives.ReadSingleLittleEndian(glyph[24..]),
                    BinaryPrimitives.ReadSingleLittleEndian(glyph[28..])));
        }
        return glyphs;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Left for the next save to replace.
        }
    }
}
