using System.Runtime.InteropServices;

namespace Brannok.Engine.Raylib;

/// <summary>
/// Asks the X server whether it answers before the native window layer tries: that layer ends the
/// whole process when the display named by DISPLAY cannot be reached.
/// </summary>
internal static partial class X11Display
{
    public static bool CanOpen(string name)
    {
        try
        {
            var display = XOpenDisplay(name);
            if (display == IntPtr.Zero)
            {
                return false;
            }

            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
