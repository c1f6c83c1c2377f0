using Raylib_cs;

namespace Brannok.Engine.Raylib.Fonts;

/// <summary>One glyph of an atlas: its code point, where it sits in the atlas, and how it is placed on the line.</summary>
internal readonly record struct AtlasGlyph(int Value, int OffsetX, int OffsetY, int AdvanceX, Rectangle Rect);

/// <summary>
/// A font atlas in memory, before it becomes a texture: the glyphs and the atlas's coverage (one byte per pixel).
/// Made by rasterising the font (CPU only, so any thread can do it, also before the window exists) or read from the cache.
/// </summary>
internal sealed class FontAtlasImage(int baseSize, int padding, AtlasGlyph[] glyphs, int width, int height, byte[] coverage)
{
    public int BaseSize { get; } = baseSize;

    /// <summary>Free pixels around each glyph's rectangle in the atlas.</summary>
    public int Padding { get; } = padding;

    public AtlasGlyph[] Glyphs { get; } = glyphs;

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>
    /// Width × height bytes, row by row: how much of each pixel the glyphs cover (a shipped atlas's whole mip chain,
    /// this level first).
    /// </summary>
    public byte[] Coverage { get; } = coverage;

    /// <summary>Rasterises <paramref name="request"/>'s code points from its font at its size, packed as the window's font loader packs them.</summary>
    public static unsafe FontAtlasImage Rasterise(FontAtlasRequest request)
    {
        const int padding = 4;
        var count = request.Codepoints.Length;
        GlyphInfo* glyphs;
        fixed (byte* font = request.FontBytes)
        fixed (int* codepoints = request.Codepoints)
        {
            glyphs = Raylib_cs.Raylib.LoadFontData(font, request.FontBytes.Length, request.Size, codepoints, count, FontType.Default);
        }
        if (glyphs == null)
        {
            throw new InvalidOperationException($"Cannot load font \"{request.Name}\"");
        }

        Rectangle* rects = null;
        var atlas = Raylib_cs.Raylib.GenImageFontAtlas(glyphs, &rects, count, request.Size, padding, 0);
        try
        {
            if (atlas.Data == null || atlas.Format != PixelFormat.UncompressedGrayAlpha)
            {
                throw new InvalidOperationException($"Cannot make the atlas of font \"{request.Name}\"");
            }
            var placed = new AtlasGlyph[count];
            var usedHeight = 0;
            for (var i = 0; i < count; i++)
            {
                placed[i] = new AtlasGlyph(glyphs[i].Value, glyphs[i].OffsetX, glyphs[i].OffsetY, glyphs[i].AdvanceX, rects[i]);
                usedHeight = Math.Max(usedHeight, (int)MathF.Ceiling(rects[i].Y + rects[i].Height) + padding);
            }
            var height = CroppedHeight(usedHeight, atlas.Height);
            // Gray is 255 throughout; the glyphs are all in the alpha channel.
            var grayAlpha = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * height * 2);
            var coverage = new byte[atlas.Width * height];
            for (var i = 0; i < coverage.Length; i++)
            {
                coverage[i] = grayAlpha[2 * i + 1];
            }
            return new FontAtlasImage(request.Size, padding, placed, atlas.Width, height, coverage);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(atlas);
            Raylib_cs.Raylib.MemFree(rects);
            Raylib_cs.Raylib.UnloadFontData(glyphs, count);
        }
    }

    /// <summary>
    /// The rows an atlas keeps of the <paramref name="packedHeight"/> the packer gave it (a power of two, often a third
    /// empty): those its glyphs use, rounded up to a multiple of <see cref="CropStep"/>, so that the mip levels text is
    /// drawn from (down to 1/64 of the glyphs' size) have the same texels at the same texture coordinates as the whole atlas.
    /// </summary>
    internal static int CroppedHeight(int usedHeight, int packedHeight) =>
        Math.Min(packedHeight, Math.Max(CropStep, (usedHeight + CropStep - 1) / CropStep * CropStep));

    internal const int CropStep = 64;

    /// <summary>The atlas holds exactly the glyphs of <paramref name="request"/>, in its order, at its size.</summary>
    public bool Matches(FontAtlasRequest request)
    {
        if (BaseSize != request.Size || Glyphs.Length != request.Codepoints.Length)
        {
            return false;
        }
        // A loop, not a query over the glyphs: that would be compiled at start (its code over a struct is not precompiled).
        for (var i = 0; i < Glyphs.Length; i++)
        {
            if (Glyphs[i].Value != request.Codepoints[i])
            {
                return false;
            }
        }
        return true;
    }
}
