using Raylib_cs;
using EngineFont = Brannok.Engine.Rendering.Text.Font;

namespace Brannok.Engine.Raylib;

/// <summary>Font atlases rasterised once at a large size and mip-mapped, so text stays crisp scaled down.</summary>
internal sealed class RaylibFonts : IDisposable
{
    /// <summary>Rasterisation size in pixels; text larger than this is magnified.</summary>
    public const int AtlasSize = 128;

    private readonly Dictionary<EngineFont, Font> _atlases = [];

    public Font Get(EngineFont font)
    {
        if (_atlases.TryGetValue(font, out var atlas))
        {
            return atlas;
        }

        var codepoints = GlyphSet.Codepoints;
        atlas = Raylib_cs.Raylib.LoadFontEx(font.Path, AtlasSize, codepoints, codepoints.Length);
        if (atlas.Texture.Id == 0)
        {
            throw new InvalidOperationException($"Cannot load font \"{font.Path}\"");
        }

        Raylib_cs.Raylib.GenTextureMipmaps(ref atlas.Texture);
        Raylib_cs.Raylib.SetTextureFilter(atlas.Texture, TextureFilter.Trilinear);
        _atlases[font] = atlas;
        return atlas;
    }

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values)
        {
            Raylib_cs.Raylib.UnloadFont(atlas);
        }

        _atlases.Clear();
    }
}
