namespace Brannok.Engine.Raylib.Fonts;

/// <summary>
/// The characters rasterised from each font: Latin, Cyrillic, common punctuation and the symbols the game draws with,
/// in blocks, so that an atlas holds only the blocks its texts use (ASCII, punctuation and symbols always).
/// </summary>
public static class GlyphSet
{
    private static readonly (int First, int Last)[] Ranges =
    [
        (0x20, 0x7E),     // ASCII
        (0xA0, 0xFF),     // Latin-1 supplement
        (0x100, 0x17F),   // Latin extended-A
        (0x400, 0x45F),   // Cyrillic
        (0x2010, 0x2026), // dashes, quotes, bullet, ellipsis
        (0x20AC, 0x20BD), // euro, rouble
        (0x2116, 0x2116), // numero
        (0x25B6, 0x25B6), // play triangle (the advert mark)
    ];

    /// <summary>The blocks every atlas holds: ASCII, the punctuation and the symbols, which texts in any language use.</summary>
    public const uint AlwaysBlocks = 1 | 1 << 4 | 1 << 5 | 1 << 6 | 1 << 7;

    public static int[] Codepoints { get; } = CodepointsOf(uint.MaxValue);

    /// <summary>The blocks (one bit each) that hold the characters of <paramref name="text"/>; characters outside the set add none.</summary>
    public static uint BlocksOf(string text)
    {
        var blocks = AlwaysBlocks;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value <= 0x7E)
            {
                continue;
            }
            for (var i = 0; i < Ranges.Length; i++)
            {
                if (rune.Value >= Ranges[i].First && rune.Value <= Ranges[i].Last)
                {
                    blocks |= 1u << i;
                    break;
                }
            }
        }
        return blocks;
    }

    public static int[] CodepointsOf(uint blocks)
    {
        var codepoints = new List<int>();
        for (var i = 0; i < Ranges.Length; i++)
        {
            if ((blocks & (1u << i)) != 0)
            {
                codepoints.AddRange(Enumerable.Range(Ranges[i].First, Ranges[i].Last - Ranges[i].First + 1));
            }
        }
        return [.. codepoints];
    }
}
