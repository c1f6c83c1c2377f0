using System.Collections;
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;
using Kavra.Core.Json;

namespace Kavra.Core.Logging;

/// <summary>
/// The one place that keeps credential values out of log lines. Every log line that shows a message, a map,
/// a request or a single field goes through it: the keys stay visible, the values of credential keys are
/// replaced by <see cref="MASK"/>, at any depth.
/// </summary>
public static class SecretRedactor
{
    public const string MASK = "***";

    /// <summary>
    /// Most a redacted copy may stand for, counting one per value plus the length of every string and byte array
    /// each time it appears. A message that shares its maps or lists many times over would expand into gigabytes
    /// of log text; past this it is not shown.
    /// </summary>
    public const int MAX_SHOWN_SIZE = 1 << 20;

    private static readonly HashSet<string> SecretKeys = new(StringComparer.Ordinal)
    {
        "token", "auth", "authInt", "password", "internalPassword", "clientKey", "ckey",
    };

    public static bool IsSecretKey(string key) => SecretKeys.Contains(key);

    /// <summary>A copy of <paramref name="value"/> (maps and lists, nested) with credential values masked; other values are shared.</summary>
    /// <exception cref="ArgumentException">The copy would stand for more than <see cref="MAX_SHOWN_SIZE"/>.</exception>
    public static object? Redact(object? value)
    {
        var budget = (long)MAX_SHOWN_SIZE;
        return Redact(value, 0, ref budget);
    }

    /// <summary>JSON text of a map, list or value with credential values masked; a value too large to show is not shown.</summary>
    public static string ToJson(object? value)
    {
        try
        {
            return ExpandoObject.ConvertToJSONString(Redact(value));
        }
        catch (ArgumentException e)
        {
            return $"<not shown: {e.Message}>";
        }
    }

    /// <summary>The text of one field: masked when the key names a credential.</summary>
    public static string FieldText(string key, object? value) => IsSecretKey(key) ? MASK : ValueConversion.TextForm(value);

    /// <summary>Haxe serialization text with credential values masked; text that cannot be read is not shown at all.</summary>
    public static string MaskHaxeText(string haxe)
    {
        try
        {
            return HaxeSerializer.Run(Redact(HaxeUnserializer.Run(haxe)));
        }
        catch (Exception e) when (e is HaxeFormatException or ArgumentException)
        {
            return $"<unreadable Haxe text of {haxe.Length} characters: {e.Message}>";
        }
    }

    /// <summary>JSON text with credential values masked; text that cannot be read is not shown at all.</summary>
    public static string MaskJsonText(string json)
    {
        try
        {
            return ToJson(new JSONDecoder(json, false).getValue());
        }
        catch (JSONParseException)
        {
            return $"<unreadable JSON text of {json.Length} characters>";
        }
    }

    private static object? Redact(object? value, int depth, ref long budget)
    {
        // As deep as the readers accept and no deeper: only a structure that contains itself gets here.
        if (depth >= JSONDecoder.MAX_DEPTH)
        {
            return null;
        }

        budget -= value switch
        {
            string text => 1 + text.Length,
            byte[] bytes => 1 + bytes.Length,
            _ => 1,
        };
        if (budget < 0)
        {
            throw new ArgumentException($"the value stands for more than {MAX_SHOWN_SIZE} values and characters", nameof(value));
        }

        switch (value)
        {
            case ExpandoObject map:
                var maskedMap = new ExpandoObject(map.Count);
                foreach (var (key, entry) in map)
                {
                    budget -= key.Length;
                    maskedMap[key] = IsSecretKey(key) ? MASK : Redact(entry, depth + 1, ref budget);
                }
                return maskedMap;
            case IDictionary<string, object?> dictionary:
                var maskedDictionary = new Dictionary<string, object?>(dictionary.Count, StringComparer.Ordinal);
                foreach (var (key, entry) in dictionary)
                {
                    budget -= key.Length;
                    maskedDictionary[key] = IsSecretKey(key) ? MASK : Redact(entry, depth + 1, ref budget);
                }
                return maskedDictionary;
            case IDictionary<int, object?> intMap:
                var maskedIntMap = new Dictionary<int, object?>(intMap.Count);
                foreach (var (key, entry) in intMap)
                {
                    maskedIntMap[key] = Redact(entry, depth + 1, ref budget);
                }

                return maskedIntMap;
            case string or byte[]:
                return value;
            case IList list:
                var maskedList = new List<object?>(list.Count);
                foreach (var element in list)
                {
                    maskedList.Add(Redact(element, depth + 1, ref budget));
                }

                return maskedList;
            default:
                return value;
        }
    }
}
