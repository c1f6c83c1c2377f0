using System.Buffers;
using System.Globalization;

namespace Kavra.Core.Text;

/// <summary>
/// A growable run of characters on pooled arrays, for the writers: cheaper per append than a string builder,
/// and the only allocation left is the final string. Dispose returns the array to the pool.
/// </summary>
internal sealed class CharBuffer : IDisposable
{
    private char[] chars;
    private int length;

    public CharBuffer(int capacity = 256) => chars = ArrayPool<char>.Shared.Rent(capacity);

    /// <summary>A buffer sized like the last one a writer needed, so that a writer producing texts of a steady size grows it rarely.</summary>
    public static CharBuffer SizedLike(ref int lastLength) => new(Math.Clamp(Volatile.Read(ref lastLength), 256, 1 << 17));

    /// <summary>Records this buffer's length as the size hint for the next <see cref="SizedLike"/>.</summary>
    public void RememberLength(ref int lastLength) => Volatile.Write(ref lastLength, length);

    public int Length => length;

    public ReadOnlySpan<char> AsSpan() => chars.AsSpan(0, length);

    public void Clear() => length = 0;

    public void Append(char c)
    {
        if (length == chars.Length)
        {
            Grow(1);
        }

        chars[length++] = c;
    }

    public void Append(char a, char b)
    {
        if (length + 2 > chars.Length)
        {
            Grow(2);
        }

        chars[length] = a;
        chars[length + 1] = b;
        length += 2;
    }

    public void Append(string text) => Append(text.AsSpan());

    public void Append(ReadOnlySpan<char> text)
    {
        if (length + text.Length > chars.Length)
        {
            Grow(text.Length);
        }

        text.CopyTo(chars.AsSpan(length));
        length += text.Length;
    }

    /// <summary>Appends the decimal text of an integer (invariant: an ASCII minus and digits).</summary>
    public void Append(int value)
    {
        if (length + 11 > chars.Length)
        {
            Grow(11);
        }

        var magnitude = (uint)value;
        if (value < 0)
        {
            chars[length++] = '-';
            magnitude = (uint)-(long)value;
        }
        var digits = CountDigits(magnitude);
        var end = length + digits;
        for (var i = end - 1; i >= length; i--)
        {
            chars[i] = (char)('0' + (magnitude % 10));
            magnitude /= 10;
        }
        length = end;
    }

    /// <summary>Appends a number in invariant culture, optionally with a format.</summary>
    public void Append<T>(T value, string? format = null)
        where T : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(chars.AsSpan(length), out written, format, CultureInfo.InvariantCulture))
        {
            Grow(64);
        }

        length += written;
    }

    /// <summary>Room for at least <paramref name="count"/> more characters, to be written in place and then committed with <see cref="Advance"/>.</summary>
    public Span<char> GetSpan(int count)
    {
        if (length + count > chars.Length)
        {
            Grow(count);
        }

        return chars.AsSpan(length);
    }

    public void Advance(int count) => length += count;

    /// <summary>The last <paramref name="count"/> characters written, for in-place edits such as lower-casing.</summary>
    public Span<char> Tail(int count) => chars.AsSpan(length - count, count);

    public override string ToString() => new(chars, 0, length);

    public void Dispose()
    {
        var array = chars;
        chars = [];
        length = 0;
        if (array.Length > 0)
        {
            ArrayPool<char>.Shared.Return(array);
        }
    }

    private static int CountDigits(uint value)
    {
        var digits = 1;
        while (value >= 10)
        {
            value /= 10;
            digits++;
        }
        return digits;
    }

    private void Grow(int needed)
    {
        var larger = ArrayPool<char>.Shared.Rent(Math.Max(chars.Length * 2, length + needed));
        chars.AsSpan(0, length).CopyTo(larger);
        var old = chars;
        chars = larger;
        if (old.Length > 0)
        {
            ArrayPool<char>.Shared.Return(old);
        }
    }
}
