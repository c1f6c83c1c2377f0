/*
 * Turns a value into text by a recursive switch on its type, where a prefix or suffix separates
 * kinds that would print alike: int 5 gives 5, long 5 gives 5L and float 5 gives 5f.
 */
using System.Collections;
using System.Globalization;
using Kavra.Core.Dynamic;

namespace Kavra.Core.Tests.Haxe;

/// <summary>A canonical text of a decoded value that shows kinds as well as contents, for comparing trees.</summary>
internal static class ValueShape
{
    /// <summary>
    /// The byte[] arm has to precede IList, which arrays also implement. Map entries appear in
    /// enumeration order, so equal entries in another order give another text. A value that
    /// contains itself would recurse without end.
    /// </summary>
    public static string Of(object? value) => value switch
    {
        null => "null",
        string s => $"'{s}'",
        int i => i.ToString(CultureInfo.InvariantCulture),
        long l => l.ToString(CultureInfo.InvariantCulture) + "L",
        float f => f.ToString("R", CultureInfo.InvariantCulture) + "f",
        double d => d.ToString("R", CultureInfo.InvariantCulture) + "d",
        bool b => b ? "true" : "false",
        byte[] bytes => "bytes(" + Convert.ToHexString(bytes) + ")",
        DateTime date => date.ToString("O", CultureInfo.InvariantCulture),
        ExpandoObject map => "{" + string.Join(",", map.Select(e => e.Key + "=" + Of(e.Value))) + "}",
        Dictionary<string, object?> map => "b{" + string.Join(",", map.Select(e => e.Key + "=" + Of(e.Value))) + "}",
        Dictionary<int, object?> map => "q{" + string.Join(",", map.Select(e => e.Key + "=" + Of(e.Value))) + "}",
        IList list => "[" + string.Join(",", list.Cast<object?>().Select(Of)) + "]",
        _ => value.GetType().Name,
    };
}
