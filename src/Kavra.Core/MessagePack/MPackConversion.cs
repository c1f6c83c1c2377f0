using System.Collections;
using System.Globalization;
using Kavra.Core.Dynamic;

namespace Kavra.Core.MessagePack;

/// <summary>Converts between the dynamic maps of backend messages and the MessagePack value tree.</summary>
public static class MPackConversion
{
    /// <summary>
    /// A MessagePack map of <paramref name="map"/>'s entries in order. Nested maps convert by the same rule; a
    /// list becomes an array of its convertible elements (a nested map or list inside it has no place and is
    /// left out); a null value is left out and reported to <paramref name="nullValue"/> with its key.
    /// </summary>
    /// <exception cref="NotSupportedException">A value of a kind MessagePack has no form for here.</exception>
    public static MPackMap ToMPackMap(IEnumerable<KeyValuePair<string, object?>> map, Action<string>? nullValue = null) =>
        ToMPackMap(map, nullValue, 0);

    /// <summary>
    /// The dynamic map of a MessagePack map: keys as text, nested maps as maps, arrays as lists whose map elements
    /// become maps and whose other elements stay as decoded.
    /// </summary>
    public static ExpandoObject ToExpandoObject(MPackMap map)
    {
        var result = new ExpandoObject(map.Count);
        foreach (var (key, value) in map)
        {
            result[KeyText(key)] = value switch
            {
                MPackMap nested => ToExpandoObject(nested),
                MPackArray array => ToList(array),
                _ => value,
            };
        }

        return result;
    }

    private static MPackMap ToMPackMap(IEnumerable<KeyValuePair<string, object?>> map, Action<string>? nullValue, int depth)
    {
        if (depth > MPackEncoder.MAX_DEPTH)
        {
            throw new NotSupportedException($"Map nests deeper than {MPackEncoder.MAX_DEPTH} levels");
        }

        var result = new MPackMap();
        foreach (var (key, value) in map)
        {
            switch (value)
            {
                case null:
                    nullValue?.Invoke(key);
                    break;
                case MPackMap or MPackArray:
                    result.Add(key, value);
                    break;
                case IEnumerable<KeyValuePair<string, object?>> nested:
                    result.Add(key, ToMPackMap(nested, nullValue, depth + 1));
                    break;
                case IList list when value is not string:
                    result.Add(key, ToArray(list, nullValue, depth + 1));
                    break;
                default:
                    if (!MPackEncoder.IsScalar(value))
                    {
                        throw new NotSupportedException($"Value of type {value.GetType().Name} under '{key}' has no MessagePack form here");
                    }

                    result.Add(key, value);
                    break;
            }
        }
        return result;
    }

    private static MPackArray ToArray(IList list, Action<string>? nullValue, int depth)
    {
        var array = new MPackArray(list.Count);
        foreach (var element in list)
        {
            if (element is IExpandoObjectConvertable convertable)
            {
                array.Add(ToMPackMap(convertable.ConvertToExpandoObject(), nullValue, depth + 1));
            }
            else if (MPackEncoder.IsScalar(element) && element is not byte[])
            {
                array.Add(element);
            }
        }
        return array;
    }

    private static List<object?> ToList(MPackArray array)
    {
        var list = new List<object?>(array.Count);
        foreach (var element in array)
        {
            list.Add(element is MPackMap map ? ToExpandoObject(map) : element);
        }

        return list;
    }

    private static string KeyText(object? key) => key switch
    {
        string text => text,
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => key?.ToString() ?? string.Empty,
    };
}
