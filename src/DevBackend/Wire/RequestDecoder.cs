using System.Text.Unicode;
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;

namespace Brannok.DevBackend.Wire;

/// <summary>Reads one request text; anything but a Haxe map in valid UTF-8 is refused.</summary>
public static class RequestDecoder
{
    /// <summary>Read from the received bytes: no string or character copy of the request is made.</summary>
    public static ExpandoObject? TryDecode(ReadOnlySpan<byte> utf8)
    {
        if (utf8.IsEmpty || !Utf8.IsValid(utf8))
        {
            return null;
        }

        try
        {
            return HaxeUnserializer.Run(utf8) as ExpandoObject;
        }
        catch (Exception)
        {
            return null;
        }
    }
}
