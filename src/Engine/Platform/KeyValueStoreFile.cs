/*
 * Converts between the dictionary of preferences and the bytes of its JSON file, without touching
 * the disk itself. Serialize writes one object per key, with the type named beside the value, and
 * Parse uses that name to choose how to read the value back. Damage is handled at two levels: a
 * document without the outer shape throws JsonException, while a single bad entry is skipped and
 * reported in badEntries so the other entries survive.
 */
using System.Text.Json;
using Brannok.Engine.Content;

namespace Brannok.Engine.Platform;

/// <summary>
/// The human-readable JSON form of the store:
/// { "entries": { "key": { "type": "int" | "float" | "string", "value": ... } } }.
/// Floats that JSON cannot hold as numbers (NaN, infinities) are written as the strings "NaN", "Infinity", "-Infinity".
/// </summary>
internal static class KeyValueStoreFile
{
    private const string EntriesProperty = "entries";
    private const string TypeProperty = "type";
    private const string ValueProperty = "value";

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    public static byte[] Serialize(IReadOnlyDictionary<string, StoredValue> entries)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it into the buffer, so this block has to end before
        // buffer.ToArray is called.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartObject(EntriesProperty);
            // Sorted as plain strings: ordering the key and value pairs themselves has no precompiled code.
            var keys = entries.Keys.ToArray();
            // Ordinal order makes the output independent of insertion order and culture.
            Array.Sort(keys, StringComparer.Ordinal);
            foreach (var key in keys)
            {
                writer.WriteStartObject(key);
                WriteValue(writer, entries[key]);
                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static void WriteValue(Utf8JsonWriter writer, StoredValue value)
    {
        switch (value.Kind)
        {
            case StoredValueKind.Int:
                writer.WriteString(TypeProperty, "int");
                writer.WriteNumber(ValueProperty, value.Int);
                break;
            case StoredValueKind.Float:
                writer.WriteString(TypeProperty, "float");
                // Utf8JsonWriter throws on NaN and the infinities, so these go out as text. The
                // invariant culture gives the three spellings that TryParseNamedFloat accepts.
                if (float.IsFinite(value.Float))
                {
                    writer.WriteNumber(ValueProperty, value.Float);
                }
                else
                {
                    writer.WriteString(ValueProperty, value.Float.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }

                break;
            default:
                writer.WriteString(TypeProperty, "string");
                writer.WriteString(ValueProperty, value.String);
                break;
        }
    }

    /// <summary>Parses the file. Throws <see cref="JsonException"/> when it is not a store at all;
    /// entries that cannot be read are left out and named in <paramref name="badEntries"/>.</summary>
    public static Dictionary<string, StoredValue> Parse(byte[] content, List<string> badEntries)
    {
        ReadOnlyMemory<byte> json = content;
        // JsonDocument.Parse rejects a byte order mark, which some text editors add when saving,
        // so it is cut off first.
        if (json.Span.StartsWith(Utf8Bom))
        {
            json = json[Utf8Bom.Length..];
        }

        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object
            || !document.RootElement.TryGetProperty(EntriesProperty, out var entries)
            || entries.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"the file has no \"{EntriesProperty}\" object");
        }

        var result = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        // Counts good and bad entries from 1, so that an entry without a usable name can still be
        // reported: the third one becomes "entry 3".
        var position = 0;
        foreach (var entry in entries.EnumerateObject())
        {
            position++;
            if (!JsonText.TryName(entry, out var name))
            {
                badEntries.Add($"entry {position}, whose name is not valid text");
            }
            else if (TryReadEntry(entry.Value, out var value))
            {
                // With a duplicate name the last readable entry wins; an unreadable duplicate is
                // listed as bad but does not remove the earlier value.
                result[name] = value;
            }
            else
            {
                badEntries.Add(name);
            }
        }

        return result;
    }

    private static bool TryReadEntry(JsonElement element, out StoredValue value)
    {
        value = default;
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty(TypeProperty, out var type)
            || !element.TryGetProperty(ValueProperty, out var raw))
        {
            return false;
        }

        switch (JsonText.TryString(type, out var typeName) ? typeName : null)
        {
            // 1.5 and 3000000000 both fail TryGetInt32, so such an entry is rejected rather than
            // rounded or cut.
            case "int" when raw.ValueKind == JsonValueKind.Number && raw.TryGetInt32(out var number):
                value = StoredValue.Of(number);
                return true;
            // TryGetSingle can succeed with infinity for a number that is too large, such as 1e39;
            // the finite check makes that a bad entry.
            case "float" when raw.ValueKind == JsonValueKind.Number && raw.TryGetSingle(out var single) && float.IsFinite(single):
                value = StoredValue.Of(single);
                return true;
            case "float" when JsonText.TryString(raw, out var floatText) && TryParseNamedFloat(floatText, out var named):
                value = StoredValue.Of(named);
                return true;
            case "string" when JsonText.TryString(raw, out var text):
                value = StoredValue.Of(text);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Unknown text yields 0, which alone would not show the failure, so the return value tells the
    /// two apart. The match is case-sensitive: "nan" fails.
    /// </summary>
    private static bool TryParseNamedFloat(string? text, out float value)
    {
        value = text switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => 0,
        };
        return text is "NaN" or "Infinity" or "-Infinity";
    }
}
