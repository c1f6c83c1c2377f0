/*
 * Turns the bytes of a TrueType font into the few numbers text layout needs. Parsing finds each
 * table through the table directory, collects line metrics, advances and the character map, and
 * constructs the object only once they pass its checks; nothing changes it afterwards. Measuring
 * then goes from codepoint to glyph to advance in font units, scaled by font size over ascender
 * minus descender.
 */
using System.Buffers.Binary;

namespace Brannok.Engine.Rendering.Text;

/// <summary>
/// Horizontal metrics read from a TrueType file (advances and line heights), so text can be laid out
/// and wrapped identically with or without a window. A font size is the ascent-to-descent height in pixels.
/// </summary>
public sealed class FontMetrics
{
    private readonly Dictionary<int, ushort> _glyphByCodepoint;
    private readonly ushort[] _advances;

    private FontMetrics(int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advances, Dictionary<int, ushort> glyphByCodepoint)
    {
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _advances = advances;
        _glyphByCodepoint = glyphByCodepoint;
    }

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>Font units per pixel of font size.</summary>
    private float UnitsPerSizePixel => Ascender - Descender;

    public bool HasGlyph(int codepoint) => _glyphByCodepoint.ContainsKey(codepoint);

    /// <summary>Advance of one character at <paramref name="fontSize"/>; characters without a glyph use the missing-glyph box.</summary>
    public float Advance(int codepoint, float fontSize)
    {
        // A codepoint absent from the map yields 0, the missing glyph.
        var glyph = _glyphByCodepoint.GetValueOrDefault(codepoint);
        // Glyphs past the end share the last advance, since hmtx omits repeated trailing ones:
        // with 3 advances, glyph 10 reads index 2. Parse rejects an empty table, so the index
        // cannot become -1.
        var advance = _advances[Math.Min(glyph, _advances.Length - 1)];
        // With ascender 1900 and descender -500, an advance of 1200 at size 24 gives 1200 * 24 /
        // 2400 = 12 pixels.
        return advance * fontSize / UnitsPerSizePixel;
    }

    public float Ascent(float fontSize) => Ascender * fontSize / UnitsPerSizePixel;

    /// <summary>Distance between baselines of consecutive lines.</summary>
    public float LineHeight(float fontSize) => (Ascender - Descender + LineGap) * fontSize / UnitsPerSizePixel;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        var width = 0f;
        // Runes rather than chars, so a surrogate pair counts as one character. Advances are
        // simply summed, without kerning.
        foreach (var rune in text.EnumerateRunes())
        {
            width += Advance(rune.Value, fontSize);
        }

        return width;
    }

    public static FontMetrics Load(string path) => Parse(File.ReadAllBytes(path));

    public static FontMetrics Parse(byte[] font)
    {
        ArgumentNullException.ThrowIfNull(font);
        try
        {
            var tables = ReadTableDirectory(font);
            var head = tables["head"];
            var hhea = tables["hhea"];
            var unitsPerEm = U16(font, head + 18);
            var ascender = I16(font, hhea + 4);
            var descender = I16(font, hhea + 6);
            var lineGap = I16(font, hhea + 8);
            var metricCount = U16(font, hhea + 34);
            var hmtx = tables["hmtx"];
            var advances = new ushort[metricCount];
            for (var i = 0; i < metricCount; i++)
            {
                // Each hmtx entry is 4 bytes, the advance and then a side bearing that is skipped.
                advances[i] = U16(font, hmtx + i * 4);
            }

            var cmap = ReadUnicodeCmap(font, tables["cmap"]);
            // Later scaling divides by ascender minus descender, so that must be positive.
            if (unitsPerEm == 0 || metricCount == 0 || ascender <= descender)
            {
                throw new InvalidDataException("Font metrics are empty");
            }

            return new FontMetrics(unitsPerEm, ascender, descender, lineGap, advances, cmap);
        }
        catch (Exception e) when (e is KeyNotFoundException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            throw new InvalidDataException("Not a readable TrueType font", e);
        }
    }

    private static Dictionary<string, int> ReadTableDirectory(byte[] font)
    {
        var count = U16(font, 4);
        var tables = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            // A 12-byte header precedes 16-byte records, with the table's offset 8 bytes into
            // each: record 2 starts at 44.
            var record = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(font, record, 4);
            tables[tag] = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8));
        }
        return tables;
    }

    /// <summary>Reads the Unicode BMP mapping (cmap format 4).</summary>
    private static Dictionary<int, ushort> ReadUnicodeCmap(byte[] font, int cmap)
    {
        var subtableCount = U16(font, cmap + 2);
        for (var i = 0; i < subtableCount; i++)
        {
            var record = cmap + 4 + i * 8;
            var platform = U16(font, record);
            var encoding = U16(font, record + 2);
            var offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 4));
            // Platform 0 is Unicode; platform 3 with encoding 1 is Windows Unicode BMP. The first
            // such subtable in format 4 wins.
            var isUnicode = platform == 0 || (platform == 3 && encoding == 1);
            if (isUnicode && U16(font, offset) == 4)
            {
                return ReadFormat4(font, offset);
            }
        }
        throw new InvalidDataException("Font has no Unicode character map");
    }

    private static Dictionary<int, ushort> ReadFormat4(byte[] font, int table)
    {
        // The table stores twice the segment count.
        var segments = U16(font, table + 6) / 2;
        var endCodes = table + 14;
        // The extra 2 skips a padding field after the end codes. For 3 segments the arrays start
        // at 14, 22, 28 and 34.
        var startCodes = endCodes + segments * 2 + 2;
        var deltas = startCodes + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        var map = new Dictionary<int, ushort>();
        for (var s = 0; s < segments; s++)
        {
            var start = U16(font, startCodes + s * 2);
            var end = U16(font, endCodes + s * 2);
            var delta = I16(font, deltas + s * 2);
            var rangeOffsetAt = rangeOffsets + s * 2;
            var rangeOffset = U16(font, rangeOffsetAt);
            // c is a ushort, so stopping at 0xFFFF also keeps it from wrapping to 0 when a segment
            // ends there.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // Glyph numbers wrap modulo 65536: c = 5 with delta -10 gives 65531.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts bytes from its own position in the table.
                    glyph = U16(font, rangeOffsetAt + rangeOffset + (c - start) * 2);
                    // Zero means no glyph here, and adding the delta would turn it into a real
                    // one.
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }
                // Unmapped characters stay out, so HasGlyph reports false for them.
                if (glyph != 0)
                {
                    map[c] = (ushort)glyph;
                }
            }
        }
        return map;
    }

    private static ushort U16(byte[] data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));

    private static short I16(byte[] data, int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at));
}
