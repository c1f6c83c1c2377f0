/*
 * Turns a loosely typed value into a requested type, or reports that it cannot. TryConvert takes a
 * value already of that type as it is; otherwise it picks a converter by T, which yields a boxed
 * result or null, and a closing type test turns that into the answer. Integers, booleans, floats
 * and strings have acceptance rules of their own, while other targets go through
 * Convert.ChangeType. TextForm serves both the conversion to string and
 * ExpandoObject.SafeGetString. No state is kept, but texts are read and written by the current
 * culture, so the same text can convert differently under another one.
 */
using System.Globalization;

namespace Kavra.Core.Dynamic;

/// <summary>
/// The loose conversions between value kinds that the typed look-ups of <see cref="ExpandoObject"/> rely on.
/// Numbers and number texts follow the device locale; nothing here throws.
/// </summary>
public static class ValueConversion
{
    /// <summary>Converts <paramref name="value"/> to <typeparamref name="T"/>; false when the pair of kinds is unsupported or the value does not fit.</summary>
    public static bool TryConvert<T>(object? value, out T result)
    {
        result = default!;
        // An exact match skips the rules below, so the converters never meet a value of their own
        // target type: TryToInt32 needs no int case, and a string asked for as string is not
        // refused as an enumerable.
        if (value is T direct)
        {
            result = direct;
            return true;
        }
        if (value is null)
        {
            return false;
        }

        // The result travels boxed because the compiler cannot assign an int or a float to T
        // directly; null stands for failure.
        object? converted;
        if (typeof(T) == typeof(int))
        {
            converted = TryToInt32(value, out var i) ? i : null;
        }
        else if (typeof(T) == typeof(bool))
        {
            converted = TryToBoolean(value, out var b) ? b : null;
        }
        else if (typeof(T) == typeof(float))
        {
            converted = TryToSingle(value, out var f) ? f : null;
        }
        else if (typeof(T) == typeof(string))
        {
            converted = TryToText(value, out var s) ? s : null;
        }
        else
        {
            converted = TryChangeType(value, typeof(T));
        }

        if (converted is T typed)
        {
            result = typed;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The text form of a value: strings as they are, null as the empty string, booleans as "True"/"False",
    /// numbers in the device locale's general form (7 significant digits for floats, 15 for doubles).
    /// </summary>
    public static string TextForm(object? value) => value switch
    {
        null => string.Empty,
        string s => s,
        bool b => b ? bool.TrueString : bool.FalseString,
        float f => f.ToString("G7", CultureInfo.CurrentCulture),
        double d => d.ToString("G15", CultureInfo.CurrentCulture),
        IFormattable formattable => formattable.ToString(null, CultureInfo.CurrentCulture),
        _ => value.ToString() ?? string.Empty,
    };

    /// <summary>
    /// Accepts a number only if it fits an int; a wider integer that fails its guard falls through
    /// to the default and is refused rather than wrapped.
    /// </summary>
    private static bool TryToInt32(object value, out int result)
    {
        result = 0;
        switch (value)
        {
            case bool b:
                result = b ? 1 : 0;
                return true;
            case char c:
                result = c;
                return true;
            case long l when l is >= int.MinValue and <= int.MaxValue:
                result = (int)l;
                return true;
            case ulong ul when ul <= int.MaxValue:
                result = (int)ul;
                return true;
            case uint ui when ui <= int.MaxValue:
                result = (int)ui;
                return true;
            case short or ushort or byte or sbyte:
                result = Convert.ToInt32(value, CultureInfo.InvariantCulture);
                return true;
            case float f:
                return TryRound(f, out result);
            case double d:
                return TryRound(d, out result);
            // The range is tested before rounding, so the cast cannot overflow: 2147483647.4 is
            // refused as a decimal, while TryRound accepts it as a double.
            case decimal m when m is >= int.MinValue and <= int.MaxValue:
                result = (int)Math.Round(m, MidpointRounding.ToEven);
                return true;
            case string s:
                // Whitespace around the digits and a leading sign are allowed, but no decimal or
                // group separator.
                return int.TryParse(s, NumberStyles.Integer, CultureInfo.CurrentCulture, out result);
            default:
                return false;
        }
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4. NaN fails both comparisons and
    /// the infinities one, so they are refused before the cast.
    /// </summary>
    private static bool TryRound(double value, out int result)
    {
        var rounded = Math.Round(value, MidpointRounding.ToEven);
        if (rounded is >= int.MinValue and <= int.MaxValue)
        {
            result = (int)rounded;
            return true;
        }
        result = 0;
        return false;
    }

    private static bool TryToBoolean(object value, out bool result)
    {
        result = false;
        switch (value)
        {
            case float f:
                result = f != 0;
                return true;
            case double d:
                result = d != 0;
                return true;
            case string s:
                // Only the words true and false pass, in any casing; the text "1" is refused
                // although the number 1 converts to true.
                return bool.TryParse(s, out result);
            case char:
                return false;
            case IConvertible when IsInteger(value):
                // A decimal holds every 64-bit integer exactly, signed or unsigned, so one
                // comparison serves all integer types.
                result = Convert.ToDecimal(value, CultureInfo.InvariantCulture) != 0;
                return true;
            default:
                return false;
        }
    }

    private static bool TryToSingle(object value, out float result)
    {
        result = 0;
        switch (value)
        {
            case bool b:
                result = b ? 1 : 0;
                return true;
            case double d:
                // A double beyond the float range becomes an infinity and still counts as
                // converted.
                result = (float)d;
                return true;
            case decimal m:
                result = (float)m;
                return true;
            case string s:
                // The grouping is checked first because float.TryParse ignores group sizes: with a
                // dot as group separator it would read "1.5" as 15.
                var format = NumberFormatInfo.CurrentInfo;
                return GroupsAreWellPlaced(s, format)
                    && float.TryParse(s, NumberStyles.Float | NumberStyles.AllowThousands, format, out result);
            case char:
                return false;
            case IConvertible when IsInteger(value):
                result = Convert.ToSingle(value, CultureInfo.InvariantCulture);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Group separators may only split the integer part into groups of three digits, so that a dot on a device
    /// whose decimal separator is a comma is not silently taken for a thousands mark ("1.5" is not fifteen).
    /// </summary>
    private static bool GroupsAreWellPlaced(string text, NumberFormatInfo format)
    {
        var separator = format.NumberGroupSeparator;
        if (separator.Length == 0 || !text.Contains(separator, StringComparison.Ordinal))
        {
            return true;
        }

        // Outer spaces would otherwise count towards the last group's length.
        var integerPart = text.AsSpan().Trim();
        var decimalAt = integerPart.IndexOf(format.NumberDecimalSeparator.AsSpan(), StringComparison.Ordinal);
        if (decimalAt >= 0)
        {
            integerPart = integerPart[..decimalAt];
        }

        // Without a decimal separator the exponent is still attached: "1,234e5" would end in the
        // group "234e5" and be refused.
        var exponentAt = integerPart.IndexOfAny('e', 'E');
        if (exponentAt >= 0)
        {
            integerPart = integerPart[..exponentAt];
        }

        var at = integerPart.IndexOf(separator.AsSpan(), StringComparison.Ordinal);
        // A separator found only after the integer part is left for the parser to judge; one with
        // no digit before it is refused here.
        if (at < 0 || at == 0 || !char.IsAsciiDigit(integerPart[at - 1]))
        {
            return at < 0;
        }

        while (at >= 0)
        {
            var group = integerPart[(at + separator.Length)..];
            var next = group.IndexOf(separator.AsSpan(), StringComparison.Ordinal);
            var digits = next < 0 ? group : group[..next];
            if (digits.Length != 3 || digits.ContainsAnyExceptInRange('0', '9'))
            {
                return false;
            }

            // The next position is relative to the group, so it is shifted back to the whole
            // integer part: in "1,234,567" the first separator is at 1, the next at 1 + 1 + 3 = 5.
            at = next < 0 ? -1 : at + separator.Length + next;
        }
        return true;
    }

    private static bool TryToText(object value, out string result)
    {
        result = string.Empty;
        switch (value)
        {
            // Maps, lists and byte arrays have no useful text, so a typed look-up fails and the
            // caller keeps its default; SafeGetString calls TextForm directly and does not pass
            // this test.
            case ExpandoObject or System.Collections.IEnumerable:
                return false;
            case char c:
                result = c.ToString();
                return true;
            default:
                result = TextForm(value);
                return true;
        }
    }

    private static object? TryChangeType(object value, Type target)
    {
        // Nullable types are not IConvertible, so a long asked for as a nullable int ends here.
        if (value is not IConvertible || !typeof(IConvertible).IsAssignableFrom(target) || target.IsEnum)
        {
            return null;
        }

        // Whether a value fits shows only by trying: 300 asked for as a byte overflows, and the
        // exception becomes the null that TryConvert reports as false.
        try
        {
            return Convert.ChangeType(value, target, CultureInfo.CurrentCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>
    /// Boxed enums, booleans, chars and decimals do not match, so the Convert calls behind this
    /// test receive only built-in integers, which fit both decimal and float.
    /// </summary>
    private static bool IsInteger(object value) =>
        value is sbyte or byte or short or ushort or int or uint or long or ulong;
}
