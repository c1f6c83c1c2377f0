using System.Collections;
using Kavra.Core.Dynamic;

namespace Kavra.Api.Records;

/// <summary>
/// How records read nested values: an object only when the value is one, a list of records only from a list
/// whose elements are objects or null. Anything else in a list is a type error that stops the whole read.
/// </summary>
public static class RecordFields
{
    public static ExpandoObject? ObjectAt(ExpandoObject data, string key) => data[key] as ExpandoObject;

    /// <summary>The records of the list under <paramref name="key"/>; empty when the key is missing or not a list.</summary>
    /// <exception cref="InvalidCastException">An element is neither an object nor null.</exception>
    public static List<T> ListAt<T>(ExpandoObject? data, string key, Func<ExpandoObject?, T> make)
    {
        var records = new List<T>();
        if (data?[key] is not IList list)
        {
            return records;
        }

        foreach (var element in list)
        {
            records.Add(make(element switch
            {
                null => null,
                ExpandoObject item => item,
                _ => throw new InvalidCastException($"\"{key}\" holds a {element.GetType().Name} where an object was expected"),
            }));
        }

        return records;
    }

    /// <summary>The strings of the list under <paramref name="key"/> (null elements stay null); empty when not a list.</summary>
    /// <exception cref="InvalidCastException">An element is neither a string nor null.</exception>
    public static List<string?> StringsAt(ExpandoObject data, string key)
    {
        var strings = new List<string?>();
        if (data[key] is not IList list)
        {
            return strings;
        }

        foreach (var element in list)
        {
            strings.Add(element switch
            {
                null => null,
                string text => text,
                _ => throw new InvalidCastException($"\"{key}\" holds a {element.GetType().Name} where a string was expected"),
            });
        }

        return strings;
    }
}
