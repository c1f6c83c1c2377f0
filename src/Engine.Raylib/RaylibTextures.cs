using Brannok.Engine.Logging;
using Brannok.Engine.Rendering;
using Raylib_cs;

namespace Brannok.Engine.Raylib;

/// <summary>
/// GPU textures decoded from PNG sources on first use and kept until the window closes. An image that
/// cannot be decoded is reported once and then drawn as nothing. An image decoded ahead (<see cref="Decode"/>
/// on a worker) is only uploaded here.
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

        var pixels = source.TryTakeDecoded(out var decoded) ? (DecodedPixels?)decoded : Decode(source);
        if (pixels is null)
        {
            _broken.Add(source);
            Log.Error($"Cannot decode image \"{source.Key}\"; it is not drawn");
            return null;
        }
        texture = MipChain.Upload(pixels.Chain, pixels.Width, pixels.Height, PixelFormat.UncompressedR8G8B8A8);
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib_cs.Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        _textures[source] = texture;
        return texture;
    }

    /// <summary>
    /// The image as RGBA (one texture format for all images, so the software GL builds one shader for drawing them)
    /// with its mip chain made here rather than by the GL; null when it cannot be decoded. Touches no GL: safe on any thread.
    /// </summary>
    public static unsafe DecodedPixels? Decode(ImageSource source)
    {
        var image = Raylib_cs.Raylib.LoadImageFromMemory(".png", source.Png);
        if (image.Width == 0)
        {
            return null;
        }

        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }
            var chain = MipChain.Of(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height, 4);
            return new DecodedPixels(chain, image.Width, image.Height);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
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
