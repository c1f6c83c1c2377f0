namespace Kavra.Core.Haxe;

/// <summary>
/// Base64 of Haxe byte values. Written with the Haxe alphabet (62 and 63 as '%' and ':') and no padding, as the
/// published format has it; read in that form and in the standard one ('+', '/', '=' padding) alike.
/// </summary>
internal static class HaxeBase64
{
    private static ReadOnlySpan<byte> Alphabet => "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789%:"u8;
    private static readonly sbyte[] Codes = CreateCodes();

    public static int EncodedLength(int byteCount) => (int)(((long)byteCount * 4 + 2) / 3);

    /// <summary>Writes the Base64 text of <paramref name="bytes"/>, <see cref="EncodedLength"/> of them, into <paramref name="output"/>.</summary>
    public static void Encode(ReadOnlySpan<byte> bytes, Span<byte> output)
    {
        var alphabet = Alphabet;
        var i = 0;
        var o = 0;
        for (; i + 3 <= bytes.Length; i += 3)
        {
            var group = (bytes[i] << 16) | (bytes[i + 1] << 8) | bytes[i + 2];
            output[o++] = alphabet[group >> 18];
            output[o++] = alphabet[(group >> 12) & 63];
            output[o++] = alphabet[(group >> 6) & 63];
            output[o++] = alphabet[group & 63];
        }
        var rest = bytes.Length - i;
        if (rest == 0)
        {
            return;
        }

        var last = (bytes[i] << 16) | (rest == 2 ? bytes[i + 1] << 8 : 0);
        output[o++] = alphabet[last >> 18];
        output[o++] = alphabet[(last >> 12) & 63];
        if (rest == 2)
        {
            output[o] = alphabet[(last >> 6) & 63];
        }
    }

    /// <summary>The decoded bytes of the text (as UTF-8), or null when it holds a character outside both alphabets or has an impossible length.</summary>
    public static byte[]? Decode(ReadOnlySpan<byte> text)
    {
        if (text.Length % 4 == 0 && text.EndsWith("=="u8))
        {
            text = text[..^2];
        }
        else if (text.Length % 4 == 0 && text.EndsWith("="u8))
        {
            text = text[..^1];
        }

        var rest = text.Length & 3;
        if (rest == 1)
        {
            return null;
        }

        var bytes = new byte[(text.Length >> 2) * 3 + (rest >= 2 ? rest - 1 : 0)];
        var o = 0;
        var i = 0;
        for (; i + 4 <= text.Length; i += 4)
        {
            int a = Code(text[i]), b = Code(text[i + 1]), c = Code(text[i + 2]), d = Code(text[i + 3]);
            if ((a | b | c | d) < 0)
            {
                return null;
            }

            var group = (a << 18) | (b << 12) | (c << 6) | d;
            bytes[o++] = (byte)(group >> 16);
            bytes[o++] = (byte)(group >> 8);
            bytes[o++] = (byte)group;
        }
        if (rest >= 2)
        {
            int a = Code(text[i]), b = Code(text[i + 1]), c = rest == 3 ? Code(text[i + 2]) : 0;
            if ((a | b | c) < 0)
            {
                return null;
            }

            var group = (a << 18) | (b << 12) | (c << 6);
            bytes[o++] = (byte)(group >> 16);
            if (rest == 3)
            {
                bytes[o] = (byte)(group >> 8);
            }
        }
        return bytes;
    }

    /// <summary>The 6-bit value of a character, or -1 for a character outside both alphabets.</summary>
    private static int Code(byte c) => c < 128 ? Codes[c] : -1;

    private static sbyte[] CreateCodes()
    {
        var codes = new sbyte[128];
        Array.Fill(codes, (sbyte)-1);
        for (var i = 0; i < Alphabet.Length; i++)
        {
            codes[Alphabet[i]] = (sbyte)i;
        }

        codes['+'] = 62;
        codes['/'] = 63;
        return codes;
    }
}
