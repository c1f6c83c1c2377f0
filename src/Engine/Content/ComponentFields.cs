/*
 * Applies one named JSON value from scene data to an object by reflection. Set takes the member
 * table of the target's runtime type, built by Collect on first use and kept for the whole
 * process, then converts the value to the member's type and assigns it. An unknown name or a value
 * that cannot be converted ends as a SceneDataException naming the type and member.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;

namespace Brannok.Engine.Content;

/// <summary>
/// The members scene data may set on a type: public settable properties and public fields, plus
/// non-public ones marked <see cref="ContentFieldAttribute"/>. Looked up once per type.
/// </summary>
internal static class ComponentFields
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, Member>> s_byType = new();

    public static void Set(object target, string name, JsonElement value)
    {
        var members = s_byType.GetOrAdd(target.GetType(), Collect);
        if (!members.TryGetValue(name, out var member))
        {
            throw new SceneDataException($"{target.GetType().Name} has no field \"{name}\"");
        }

        object? converted;
        try
        {
            // A false result is not yet an error: the serializer then reads the value again, and
            // either accepts it, as it can a null, or throws the exception that explains the
            // failure.
            if (!DirectFieldValues.TryRead(member.Type, value, out converted))
            {
                converted = value.Deserialize(member.Type, ContentJson.Options);
            }
        }
        catch (Exception e) when (e is JsonException or SceneDataException or NotSupportedException or InvalidOperationException or FormatException)
        {
            throw new SceneDataException($"{target.GetType().Name}.{name}: {e.Message}", e);
        }

        // Stays outside the try, so what a property's own setter throws is not reported as a
        // conversion error.
        member.Set(target, converted);
    }

    private static IReadOnlyDictionary<string, Member> Collect(Type type)
    {
        var members = new Dictionary<string, Member>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Goes level by level because reflection on a derived type does not return the private
        // members of its bases. The most derived declaration comes first and TryAdd keeps it;
        // members declared on Component itself are left out.
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var property in t.GetProperties(flags | BindingFlags.DeclaredOnly))
            {
                var setter = property.GetSetMethod(nonPublic: true);
                // The setter's access decides, so a public property with a private setter still
                // needs the attribute.
                if (setter == null || property.GetIndexParameters().Length > 0 || !(setter.IsPublic || property.IsDefined(typeof(ContentFieldAttribute))))
                {
                    continue;
                }

                members.TryAdd(property.Name, new Member(property.PropertyType, property.SetValue));
            }

            foreach (var field in t.GetFields(flags | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly || !(field.IsPublic || field.IsDefined(typeof(ContentFieldAttribute))))
                {
                    continue;
                }

                members.TryAdd(field.Name, new Member(field.FieldType, field.SetValue));
            }
        }

        return members;
    }

    private sealed record Member(Type Type, Action<object, object?> Set);
}
