using System.Security.Cryptography;
using EngineFont = Brannok.Engine.Rendering.Text.Font;

namespace Brannok.Engine.Raylib.Fonts;

/// <summary>
/// What one atlas is made from: the font file's bytes, the rasterisation size in pixels and the code points it holds;
/// <see cref="Name"/> tells it from the atlases of other fonts and glyph sets (a file name).
/// </summary>
internal sealed class FontAtlasRequest
{
    public FontAtlasRequest(string name, byte[] fontBytes, int size, int[] codepoints)
    {
        Name = name;
        FontBytes = fontBytes;
        Size = size;
        Codepoints = codepoints;
        FontHash = SHA256.HashData(fontBytes);
    }

    /// <summary>The atlas of <paramref name="font"/> with the glyph <paramref name="blocks"/> at the window's rasterisation size.</summary>
    public static FontAtlasRequest For(EngineFont font, uint blocks) =>
        new($"{font.Name}-{blocks:x}", File.ReadAllBytes(font.Path), FontAtlases.AtlasSize, GlyphSet.CodepointsOf(blocks));

    public string Name { get; }

    public byte[] FontBytes { get; }

    /// <summary>SHA-256 of <see cref="FontBytes"/>: a cached atlas of another version of the font is not this one.</summary>
    public byte[] FontHash { get; }

    public int Size { get; }

    public int[] Codepoints { get; }
}
