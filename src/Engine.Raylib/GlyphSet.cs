namespace Brannok.Engine.Raylib;

/// <summary>The characters rasterised from each font: Latin, Cyrillic, common punctuation and the symbols the game draws with.</summary>
public static class GlyphSet
{
    private static readonly (int First, int Last)[] Ranges =
    [
        (0x20, 0x7E),     // ASCII
        (0xA0, 0x17F),    // Latin-1 supplement, Latin extended-A
        (0x400, 0x45F),   // Cyrillic
        (0x2010, 0x2026), // dashes, quotes, bullet, ellipsis
        (0x20AC, 0x20AC), // euro
        (0x20BD, 0x20BD), // rouble
        (0x2116, 0x2116), // numero
        (0x25B6, 0x25B6), // play triangle (the advert mark)
    ];

    public static int[] Codepoints { get; } = Ranges.SelectMany(r => Enumerable.Range(r.First, r.Last - r.First + 1)).ToArray();
}
