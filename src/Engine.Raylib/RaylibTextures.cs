using Brannok.Engine.Logging;
using Brannok.Engine.Rendering;
using Raylib_cs;

namespace Brannok.Engine.Raylib;

/// <summary>
/// GPU textures decoded from PNG sources on first use and kept until the window closes. An image that
/// cannot be decoded is reported once and then drawn as nothing.
/// </summary>
internal sealed class RaylibTextures : IDisposable
{
    private readonly Dictionary<ImageSource, Texture2D> _textures = [];
    private readonly HashSet<ImageSource> _broken = [];

    public Texture2D? Get(ImageSource source)
    {
        if (_textures.TryGetValue(source, out var texture))
        {
            return texture;
        }

        if (_broken.Contains(source))
        {
            return null;
        }

        var image = Raylib_cs.Raylib.LoadImageFromMemory(".png", source.Png);
        if (image.Width == 0)
        {
            _broken.Add(source);
            Log.Error($"Cannot decode image \"{source.Key}\"; it is not drawn");
            return null;
        }
        texture = WithMipmaps(ref image);
        Raylib_cs.Raylib.UnloadImage(image);
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib_cs.Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        _textures[source] = texture;
        return texture;
    }

    /// <summary>
    /// The image as RGBA (one texture format for all images, so the software GL builds one shader for drawing them)
    /// with its mip chain made here rather than by the GL.
    /// </summary>
    private static unsafe Texture2D WithMipmaps(ref Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        }
        var chain = MipChain.Of(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height, 4);
        return MipChain.Upload(chain, image.Width, image.Height, PixelFormat.UncompressedR8G8B8A8);
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            Raylib_cs.Raylib.UnloadTexture(texture);
        }

        _textures.Clear();
    }
}
