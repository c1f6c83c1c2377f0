using System.Buffers;
using System.Text;

namespace Brannok.DevBackend.Wire;

/// <summary>
/// Reads a request map's "messageType", "_requestID" and at most one more field straight from its Haxe text. Only
/// the one form the server's own writer gives a value is taken (strings percent-escaped with upper-case digits over
/// valid UTF-8, integers in 32 bits without leading zeros, no references, no floats or bytes): from that form the
/// decoder and the writer give back the same bytes, so the value can be echoed as it came. Anything else is left
/// to the decoder.
/// </summary>
internal ref struct EchoRequest
{
    /// <summary>Strings of the echoed value checked against each other; a value with more is decoded instead.</summary>
    public const int MAX_STRINGS = 32;

    public const int MAX_DEPTH = 32;

    private static readonly SearchValues<byte> Unescaped =
        SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_.~"u8);

    private readonly ReadOnlySpan<byte> _text;
    private readonly Span<Range> _strings;
    private int _position;

    private EchoRequest(ReadOnlySpan<byte> text, Span<Range> strings)
    {
        _text = text;
        _strings = strings;
    }

    /// <summary>The message type's string as written.</summary>
    public Range Type { get; private set; }

    /// <summary>The request id as written ("z" or an "i" integer); empty when the request has none.</summary>
    public Range RequestId { get; private set; }

    /// <summary>The one other field's name as written; empty when there is none.</summary>
    public Range FieldKey { get; private set; }

    /// <summary>The other field's value as written; empty when there is none.</summary>
    public Range FieldValue { get; private set; }

    /// <summary>How many of the strings given to <see cref="TryRead"/> hold those of <see cref="FieldValue"/>, keys included.</summary>
    public int StringCount { get; private set; }

    /// <summary>False when the text is not a map of those fields in that form.</summary>
    public static bool TryRead(ReadOnlySpan<byte> text, Span<Range> strings, out EchoRequest request)
    {
        request = new EchoRequest(text, strings);
        return request.ReadMap();
    }

    private bool ReadMap()
    {
        if (_text.Length < 2 || _text[0] != 'o' || _text[^1] != 'g')
        {
            return false;
        }

        _position = 1;
        bool typeSeen = false, idSeen = false, fieldSeen = false;
        while (_position < _text.Length - 1)
        {
            var keyStart = _position;
            if (!SkipString(collect: false))
            {
                return false;
            }

            var key = _text[keyStart.._position];
            var valueStart = _position;
            if (key.SequenceEqual("y11:messageType"u8))
            {
                if (typeSeen || !SkipString(collect: false))
                {
                    return false;
                }

                typeSeen = true;
                Type = valueStart.._position;
            }
            else if (key.SequenceEqual("y10:_requestID"u8))
            {
                if (idSeen || !SkipRequestId())
                {
                    return false;
                }

                idSeen = true;
                RequestId = valueStart.._position;
            }
            else
            {
                if (fieldSeen || !SkipValue(0))
                {
                    return false;
                }

                fieldSeen = true;
                FieldKey = keyStart..valueStart;
                FieldValue = valueStart.._position;
            }
        }
        return typeSeen && _position == _text.Length - 1;
    }

    /// <summary>"z" or a non-zero "i" integer; a null id, or one of another kind, is the decoder's.</summary>
    private bool SkipRequestId()
    {
        if (_position < _text.Length && _text[_position] == 'z')
        {
            _position++;
            return true;
        }
        return _position < _text.Length && _text[_position] == 'i' && SkipInteger();
    }

    private bool SkipValue(int depth)
    {
        if (_position >= _text.Length || depth > MAX_DEPTH)
        {
            return false;
        }

        switch (_text[_position])
        {
            case (byte)'n' or (byte)'t' or (byte)'f' or (byte)'z' or (byte)'k' or (byte)'m' or (byte)'p':
                _position++;
                return true;
            case (byte)'i':
                return SkipInteger();
            case (byte)'y':
                return SkipString(collect: true);
            case (byte)'a':
                _position++;
                while (_position < _text.Length && _text[_position] != 'h')
                {
                    if (!SkipValue(depth + 1))
                    {
                        return false;
                    }
                }
                return ++_position <= _text.Length;
            case (byte)'o':
                _position++;
                while (_position < _text.Length && _text[_position] != 'g')
                {
                    if (!SkipString(collect: true) || !SkipValue(depth + 1))
                    {
                        return false;
                    }
                }
                return ++_position <= _text.Length;
            default:
                return false;
        }
    }

    /// <summary>"i", then a 32-bit integer other than 0 in decimal without a leading zero.</summary>
    private bool SkipInteger()
    {
        var at = _position + 1;
        var negative = at < _text.Length && _text[at] == '-';
        var digits = negative ? at + 1 : at;
        var end = digits;
        while (end < _text.Length && char.IsAsciiDigit((char)_text[end]) && end - digits <= 10)
        {
            end++;
        }
        if (end == digits || _text[digits] == '0' || end - digits > 10
            || (end < _text.Length && char.IsAsciiDigit((char)_text[end])))
        {
            return false;
        }

        var value = 0L;
        foreach (var digit in _text[digits..end])
        {
            value = value * 10 + (digit - '0');
        }
        if (value > (negative ? 1L << 31 : int.MaxValue))
        {
            return false;
        }

        _position = end;
        return true;
    }

    /// <summary>"y", the length of the escaped text in decimal, ":", the text; recorded among the strings when collected.</summary>
    private bool SkipString(bool collect)
    {
        var start = _position;
        if (start >= _text.Length || _text[start] != 'y')
        {
            return false;
        }

        var digits = start + 1;
        var colon = digits;
        var length = 0;
        while (colon < _text.Length && char.IsAsciiDigit((char)_text[colon]) && colon - digits < 6)
        {
            length = length * 10 + (_text[colon] - '0');
            colon++;
        }
        if (colon == digits || colon >= _text.Length || _text[colon] != ':' || (_text[digits] == '0' && colon - digits > 1)
            || length > _text.Length - colon - 1 || !IsWrittenForm(_text.Slice(colon + 1, length)))
        {
            return false;
        }

        _position = colon + 1 + length;
        if (collect)
        {
            if (StringCount == _strings.Length)
            {
                return false;
            }

            _strings[StringCount++] = start.._position;
        }
        return true;
    }

    /// <summary>
    /// The escaped text exactly as the writer escapes: unreserved characters as they are, every other character as
    /// its UTF-8 bytes, each "%" and two upper-case hexadecimal digits; the bytes of each character a valid sequence.
    /// </summary>
    private static bool IsWrittenForm(ReadOnlySpan<byte> text)
    {
        Span<byte> sequence = stackalloc byte[4];
        while (true)
        {
            var escape = text.IndexOfAnyExcept(Unescaped);
            if (escape < 0)
            {
                return true;
            }

            text = text[escape..];
            if (!TryReadEscape(text, out sequence[0]))
            {
                return false;
            }

            var length = sequence[0] switch
            {
                < 0x80 => Unescaped.Contains(sequence[0]) ? 0 : 1,
                >= 0xC2 and <= 0xDF => 2,
                >= 0xE0 and <= 0xEF => 3,
                >= 0xF0 and <= 0xF4 => 4,
                _ => 0,
            };
            if (length == 0 || text.Length < 3 * length)
            {
                return false;
            }

            for (var i = 1; i < length; i++)
            {
                if (!TryReadEscape(text[(3 * i)..], out sequence[i]))
                {
                    return false;
                }
            }
            if (Rune.DecodeFromUtf8(sequence[..length], out _, out var consumed) != OperationStatus.Done || consumed != length)
            {
                return false;
            }

            text = text[(3 * length)..];
        }
    }

    private static bool TryReadEscape(ReadOnlySpan<byte> text, out byte value)
    {
        value = 0;
        if (text.Length < 3 || text[0] != '%' || !TryHexDigit(text[1], out var high) || !TryHexDigit(text[2], out var low))
        {
            return false;
        }

        value = (byte)((high << 4) | low);
        return true;
    }

    private static bool TryHexDigit(byte c, out int value)
    {
        value = c is >= (byte)'0' and <= (byte)'9' ? c - '0' : c is >= (byte)'A' and <= (byte)'F' ? c - 'A' + 10 : -1;
        return value >= 0;
    }
}
