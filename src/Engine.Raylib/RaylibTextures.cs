using Brannok.Engine.Rendering;
using Raylib_cs;

namespace Brannok.Engine.Raylib;

/// <summary>GPU textures decoded from PNG sources on first use and kept until the window closes.</summary>
internal sealed class RaylibTextures : IDisposable
{
    private readonly Dictionary<ImageSource, Texture2D> _textures = [];

    public Texture2D Get(ImageSource source)
    {
        if (_textures.TryGetValue(source, out var texture)) return texture;
        var image = Raylib_cs.Raylib.LoadImageFromMemory(".png", source.Png);
        if (image.Width == 0) throw new InvalidDataException($"Cannot decode image \"{source.Key}\"");
        texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.UnloadImage(image);
        Raylib_cs.Raylib.GenTextureMipmaps(ref texture);
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib_cs.Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        _textures[source] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values) Raylib_cs.Raylib.UnloadTexture(texture);
        _textures.Clear();
    }
}
