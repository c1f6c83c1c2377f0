using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brannok.Engine.Animation;
using Brannok.Engine.Content.Json;
using Brannok.Engine.Rendering;

namespace Brannok.Engine.Content;

/// <summary>
/// Field values read straight from scene data, without the serializer: its set-up for each type it maps (metadata,
/// and generic code compiled at run time) took most of a scene's build. Only plain, valid values are read here;
/// anything else (null, a value of the wrong kind, a reference that does not resolve, a type not covered) is left to
/// the serializer, which reads it the same way or reports what is wrong with it.
/// </summary>
internal static class DirectFieldValues
{
    private static readonly Dictionary<Type, Func<JsonElement, object?>> s_readers = new()
    {
        [typeof(int)] = value => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : null,
        [typeof(float)] = value => value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var number) && float.IsFinite(number) ? number : null,
        [typeof(bool)] = value => value.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => null },
        [typeof(string)] = value => value.ValueKind == JsonValueKind.String ? value.GetString() : null,
        [typeof(Vector2)] = value => Convert(value, static element => Vector2Converter.FromElement(element)),
        [typeof(Color)] = value => Convert(value, static element => ColorConverter.FromElement(element)),
        [typeof(Shape)] = value => Convert(value, static element => ShapeConverter.FromElement(element)),
        [typeof(Shadow)] = value => Convert(value, static element => ShadowConverter.FromElement(element)),
        [typeof(AnimatorController)] = value => Convert(value, static element => AnimatorControllerConverter.FromElement(element)),
        [typeof(ImageSource)] = value => value.ValueKind == JsonValueKind.String ? Convert(value, static element => ImageSourceConverter.FromPath(element.GetString()!)) : null,
        [typeof(Dictionary<string, string[]>)] = StringListsByName,
        [typeof(Dictionary<string, string>)] = StringsByName,
    };

    /// <summary>Readers for the types outside the table (references, lists, plain objects), made at a type's first use; null for a type left to the serializer.</summary>
    private static readonly ConcurrentDictionary<Type, Func<JsonElement, object?>?> s_derived = new();

    /// <summary>The value for a field of <paramref name="type"/>, unless it is one to leave to the serializer (a null among them).</summary>
    public static bool TryRead(Type type, JsonElement value, out object? read)
    {
        var reader = s_readers.GetValueOrDefault(Nullable.GetUnderlyingType(type) ?? type) ?? s_derived.GetOrAdd(type, DerivedReader);
        read = reader?.Invoke(value);
        return read is not null;
    }

    private static Func<JsonElement, object?>? DerivedReader(Type type)
    {
        if (ObjectReferenceConverterFactory.IsReference(type))
        {
            return value => value.ValueKind == JsonValueKind.String ? Convert(value, element => ObjectReferenceConverterFactory.Resolve(type, element.GetString()!)) : null;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var itemType = type.GetGenericArguments()[0];
            return value => ListOf(type, itemType, value);
        }

        if (!IsPlainObject(type))
        {
            return null;
        }

        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance).ToDictionary(field => field.Name, StringComparer.Ordinal);
        return value => PlainObject(type, fields, value);
    }

    /// <summary>
    /// A class the serializer maps by its public fields alone: a public parameterless constructor, no base class, no
    /// public properties, no read-only fields and nothing that changes how the serializer treats it.
    /// </summary>
    private static bool IsPlainObject(Type type)
    {
        if (!type.IsClass || type.IsAbstract || type.IsGenericType || type.BaseType != typeof(object)
            || type.GetConstructor(Type.EmptyTypes) is null || type.IsDefined(typeof(JsonAttribute), inherit: true)
            || type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Length > 0)
        {
            return false;
        }

        const BindingFlags members = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
        return type.GetFields(BindingFlags.Public | BindingFlags.Instance).All(field => !field.IsInitOnly)
            && !type.GetMembers(members).Any(member => member.IsDefined(typeof(JsonAttribute), inherit: false));
    }

    /// <summary>An object whose every property names a field and holds a value read here; null otherwise.</summary>
    private static object? PlainObject(Type type, Dictionary<string, FieldInfo> fields, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        var target = Activator.CreateInstance(type)!;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in value.EnumerateObject())
        {
            if (!seen.Add(property.Name) || !fields.TryGetValue(property.Name, out var field)
                || !TryReadPart(field.FieldType, property.Value, out var fieldValue))
            {
                return null;
            }

            field.SetValue(target, fieldValue);
        }

        return target;
    }

    /// <summary>A list whose every item is a value read here; null otherwise.</summary>
    private static IList? ListOf(Type listType, Type itemType, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            return null;
        }

        var list = (IList)Activator.CreateInstance(listType, value.GetArrayLength())!;
        foreach (var item in value.EnumerateArray())
        {
            if (!TryReadPart(itemType, item, out var read))
            {
                return null;
            }

            list.Add(read);
        }

        return list;
    }

    /// <summary>A field or item inside a value: null where the type can hold it, as the serializer sets it, otherwise as <see cref="TryRead"/>.</summary>
    private static bool TryReadPart(Type type, JsonElement value, out object? read)
    {
        if (value.ValueKind == JsonValueKind.Null && (!type.IsValueType || Nullable.GetUnderlyingType(type) != null))
        {
            read = null;
            return true;
        }

        return TryRead(type, value, out read);
    }

    /// <summary>An object of strings, as a strings table is; null when a value is anything but a string or a name comes twice.</summary>
    private static Dictionary<string, string>? StringsByName(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        var strings = new Dictionary<string, string>();
        foreach (var property in value.EnumerateObject())
        {
            if (property.Value.ValueKind != JsonValueKind.String || !strings.TryAdd(property.Name, property.Value.GetString()!))
            {
                return null;
            }
        }

        return strings;
    }

    /// <summary>An object of string lists, as a sprite library's categories are; null when a list holds anything but strings.</summary>
    private static Dictionary<string, string[]>? StringListsByName(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        var lists = new Dictionary<string, string[]>();
        foreach (var property in value.EnumerateObject())
        {
            if (property.Value.ValueKind != JsonValueKind.Array)
            {
                return null;
            }

            var list = new string[property.Value.GetArrayLength()];
            var i = 0;
            foreach (var item in property.Value.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String)
                {
                    return null;
                }

                list[i++] = item.GetString()!;
            }

            if (!lists.TryAdd(property.Name, list))
            {
                return null;
            }
        }

        return lists;
    }

    private static object? Convert(JsonElement value, Func<JsonElement, object?> convert)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        try
        {
            return convert(value);
        }
        catch (Exception exception) when (exception is JsonException or SceneDataException or FormatException or InvalidOperationException)
        {
            return null;
        }
    }
}
