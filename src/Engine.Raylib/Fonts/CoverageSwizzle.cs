using System.Runtime.InteropServices;

namespace Brannok.Engine.Raylib.Fonts;

/// <summary>
/// Makes a one-channel texture read as white with its channel as alpha, the way glyph coverage is drawn: the GL's
/// texture swizzle, which the window's layer does not offer. False where the GL library cannot be called directly.
/// </summary>
internal static partial class CoverageSwizzle
{
    private const int Texture2D = 0x0DE1;
    private const int TextureSwizzleRgba = 0x8E46;
    private const int One = 1;
    private const int Red = 0x1903;

    public static unsafe bool TryApply(uint texture)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            var mask = stackalloc int[] { One, One, One, Red };
            glBindTexture(Texture2D, texture);
            glTexParameteriv(Texture2D, TextureSwizzleRgba, mask);
            glBindTexture(Texture2D, 0);
            return true;
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glBindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glTexParameteriv(int target, int name, int* values);
}
