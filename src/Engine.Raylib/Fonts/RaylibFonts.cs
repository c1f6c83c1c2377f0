using Raylib_cs;
using EngineFont = Brannok.Engine.Rendering.Text.Font;
using TextLayout = Brannok.Engine.Rendering.Text.TextLayout;

namespace Brannok.Engine.Raylib.Fonts;

/// <summary>
/// Font atlases as textures, rasterised at a large size and mip-mapped, so text stays crisp scaled down. An atlas holds
/// the glyph blocks its texts have used so far (ASCII, punctuation and symbols from the start): a game in English never
/// rasterises Cyrillic, and a block first seen in a text is added by taking a larger atlas from <paramref name="atlases"/>.
/// </summary>
internal sealed class RaylibFonts(FontAtlases atlases) : IDisposable
{
    // A class as the value: the dictionary's code over references is precompiled, over a struct it is compiled at start.
    private readonly Dictionary<EngineFont, LoadedAtlas> _loaded = [];

    /// <summary>The atlas of <paramref name="font"/> with every glyph block <paramref name="layout"/> needs.</summary>
    public Font Get(EngineFont font, TextLayout layout)
    {
        var wanted = GlyphSet.AlwaysBlocks;
        foreach (var line in layout.Lines)
        {
            wanted |= GlyphSet.BlocksOf(line.Text);
        }

        return Get(font, wanted);
    }

    /// <summary>Uploads the atlas of <paramref name="font"/> with the glyph <paramref name="blocks"/> now, ahead of the first text drawn with it.</summary>
    public void Upload(EngineFont font, uint blocks) => Get(font, blocks);

    private Font Get(EngineFont font, uint wanted)
    {
        var loaded = _loaded.GetValueOrDefault(font);
        if (loaded is not null && (loaded.Blocks & wanted) == wanted)
        {
            return loaded.Atlas;
        }

        var blocks = wanted | (loaded?.Blocks ?? 0);
        var atlas = Upload(atlases.Take(font, blocks));
        if (loaded is not null)
        {
            // Quads drawn from the old atlas this frame are still in the batch.
            Rlgl.DrawRenderBatchActive();
            Raylib_cs.Raylib.UnloadFont(loaded.Atlas);
        }
        _loaded[font] = new LoadedAtlas(atlas, blocks);
        return atlas;
    }

    /// <summary>Makes the texture and the native glyph tables the text drawing reads (freed by UnloadFont).</summary>
    private static unsafe Font Upload(PreparedAtlas prepared)
    {
        var image = prepared.Image;
        var count = image.Glyphs.Length;
        var glyphs = (GlyphInfo*)Raylib_cs.Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        var rects = (Rectangle*)Raylib_cs.Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (var i = 0; i < count; i++)
        {
            var glyph = image.Glyphs[i];
            glyphs[i] = new GlyphInfo { Value = glyph.Value, OffsetX = glyph.OffsetX, OffsetY = glyph.OffsetY, AdvanceX = glyph.AdvanceX };
            rects[i] = glyph.Rect;
        }

        var texture = Load(prepared, prepared.Coverage, PixelFormat.UncompressedGrayscale);
        if (texture.Id != 0 && !CoverageSwizzle.TryApply(texture.Id))
        {
            // Unswizzled, the coverage would draw as gray on opaque black: gray and alpha then, twice the bytes.
            Raylib_cs.Raylib.UnloadTexture(texture);
            texture = Load(prepared, AtlasMipmaps.GrayAlpha(prepared.Coverage), PixelFormat.UncompressedGrayAlpha);
        }
        var font = new Font { BaseSize = image.BaseSize, GlyphCount = count, GlyphPadding = image.Padding, Texture = texture, Recs = rects, Glyphs = glyphs };
        if (texture.Id == 0)
        {
            Raylib_cs.Raylib.UnloadFont(font);
            throw new InvalidOperationException("Cannot upload a font atlas");
        }
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return font;
    }

    private static Texture2D Load(PreparedAtlas prepared, byte[] pixels, PixelFormat format)
        => MipChain.Upload(pixels, prepared.Image.Width, prepared.Image.Height, format);

    private sealed record LoadedAtlas(Font Atlas, uint Blocks);

    public void Dispose()
    {
        foreach (var loaded in _loaded.Values)
        {
            Raylib_cs.Raylib.UnloadFont(loaded.Atlas);
        }

        _loaded.Clear();
    }
}
