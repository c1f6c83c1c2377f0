using TextLayout = Brannok.Engine.Rendering.Text.TextLayout;
using Raylib_cs;
using EngineFont = Brannok.Engine.Rendering.Text.Font;

namespace Brannok.Engine.Raylib;

/// <summary>
/// Font atlases rasterised at a large size and mip-mapped, so text stays crisp scaled down. An atlas holds the glyph
/// blocks its texts have used so far (ASCII, punctuation and symbols from the start): a game in English never rasterises Cyrillic, and a block
/// first seen in a text is added by rasterising the atlas once more.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    /// <summary>Rasterisation size in pixels; text larger than this is magnified.</summary>
    public const int AtlasSize = 128;

    private readonly Dictionary<EngineFont, (Font Atlas, uint Blocks)> _atlases = [];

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

    /// <summary>Rasterises the atlas of <paramref name="font"/> ahead of its first text, while there is time to spare.</summary>
    public void Prepare(EngineFont font) => Get(font, GlyphSet.AlwaysBlocks);

    private Font Get(EngineFont font, uint wanted)
    {
        var found = _atlases.TryGetValue(font, out var loaded);
        if (found && (loaded.Blocks & wanted) == wanted)
        {
            return loaded.Atlas;
        }

        var blocks = wanted | loaded.Blocks;
        var codepoints = GlyphSet.CodepointsOf(blocks);
        var atlas = Raylib_cs.Raylib.LoadFontEx(font.Path, AtlasSize, codepoints, codepoints.Length);
        if (atlas.Texture.Id == 0)
        {
            throw new InvalidOperationException($"Cannot load font \"{font.Path}\"");
        }
        Raylib_cs.Raylib.GenTextureMipmaps(ref atlas.Texture);
        Raylib_cs.Raylib.SetTextureFilter(atlas.Texture, TextureFilter.Trilinear);
        if (found)
        {
            // Quads drawn from the old atlas this frame are still in the batch.
            Rlgl.DrawRenderBatchActive();
            Raylib_cs.Raylib.UnloadFont(loaded.Atlas);
        }
        _atlases[font] = (atlas, blocks);
        return atlas;
    }

    public void Dispose()
    {
        foreach (var (atlas, _) in _atlases.Values)
        {
            Raylib_cs.Raylib.UnloadFont(atlas);
        }

        _atlases.Clear();
    }
}
