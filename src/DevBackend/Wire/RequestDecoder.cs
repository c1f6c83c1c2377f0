using System.Buffers;
using System.Text;
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;

namespace Brannok.DevBackend.Wire;

/// <summary>Reads one request text; anything but a Haxe map is refused.</summary>
public static class RequestDecoder
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The text is decoded into a pooled array for the reader: no string of the whole request is made.</summary>
    public static ExpandoObject? TryDecode(ReadOnlySpan<byte> utf8)
    {
        if (utf8.IsEmpty)
        {
            return null;
        }

        var chars = ArrayPool<char>.Shared.Rent(utf8.Length);
        try
        {
            return HaxeUnserializer.Run(chars.AsMemory(0, StrictUtf8.GetChars(utf8, chars))) as ExpandoObject;
        }
        catch (Exception)
        {
            return null;
        }
        finally
        {
            ArrayPool<char>.Shared.Return(chars);
        }
    }
}
