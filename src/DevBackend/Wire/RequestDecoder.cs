using System.Text;
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;

namespace Brannok.DevBackend.Wire;

/// <summary>Reads one request text; anything but a Haxe map is refused.</summary>
public static class RequestDecoder
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static ExpandoObject? TryDecode(ReadOnlySpan<byte> utf8) => TryDecode(TryGetText(utf8));

    public static ExpandoObject? TryDecode(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            return HaxeUnserializer.Run(text) as ExpandoObject;
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static string? TryGetText(ReadOnlySpan<byte> utf8)
    {
        try
        {
            return StrictUtf8.GetString(utf8);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}
