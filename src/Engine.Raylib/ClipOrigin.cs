using System.Runtime.InteropServices;

namespace Brannok.Engine.Raylib;

/// <summary>
/// Where the GL clip space's y points in the bound framebuffer. A window's framebuffer is rasterised top row first, a
/// texture's bottom row first; drawing into a texture with the origin at the upper left makes its pixels come out
/// exactly as the window's would, edge rules and colour rounding included. rlgl has no call for it, so it is looked up.
/// </summary>
internal static unsafe partial class ClipOrigin
{
    private const int LowerLeft = 0x8CA1;
    private const int UpperLeft = 0x8CA2;
    private const int NegativeOneToOne = 0x935E;

    private static readonly delegate* unmanaged<int, int, void> SetClipControl = Find();

    /// <summary>False where the GL in use cannot move its origin (before 4.5 without the extension).</summary>
    public static bool Available => SetClipControl != null;

    public static void Upper() => SetClipControl(UpperLeft, NegativeOneToOne);

    public static void Lower() => SetClipControl(LowerLeft, NegativeOneToOne);

    private static delegate* unmanaged<int, int, void> Find()
    {
        try
        {
            return (delegate* unmanaged<int, int, void>)GetProcAddress("glClipControl"u8);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static nint GetProcAddress(ReadOnlySpan<byte> name)
    {
        fixed (byte* pointer = name)
        {
            return glXGetProcAddress(pointer);
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial nint glXGetProcAddress(byte* name);
}
