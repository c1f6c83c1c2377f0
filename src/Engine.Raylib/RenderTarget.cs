using Raylib_cs;

namespace Brannok.Engine.Raylib;

/// <summary>
/// Textures to draw into with their colour alone. rlgl's render textures come with a depth buffer as large again,
/// which drawing in 2D never tests but the software GL still allocates, touches and clears with the colour.
/// </summary>
internal static unsafe class RenderTarget
{
    private const PixelFormat Format = PixelFormat.UncompressedR8G8B8A8;

    /// <summary>A <paramref name="width"/> × <paramref name="height"/> target; rlgl's own, with its depth, where the GL will not take one without.</summary>
    public static RenderTexture2D Load(int width, int height)
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0)
        {
            return Raylib_cs.Raylib.LoadRenderTexture(width, height);
        }

        Rlgl.EnableFramebuffer(framebuffer);
        // Filtered and wrapped as rlgl makes a render texture's colour.
        var texture = Rlgl.LoadTexture(null, width, height, Format, 1);
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = Format },
        };
        if (complete)
        {
            return target;
        }

        Raylib_cs.Raylib.UnloadRenderTexture(target);
        return Raylib_cs.Raylib.LoadRenderTexture(width, height);
    }
}
