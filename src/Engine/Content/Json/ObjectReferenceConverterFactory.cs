using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brannok.Engine.Content.Json;

/// <summary>Reads references to scene objects, transforms and components, written as hierarchy paths.</summary>
internal sealed class ObjectReferenceConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => IsReference(typeToConvert);

    /// <summary>Whether values of <paramref name="type"/> are written as references to scene objects.</summary>
    public static bool IsReference(Type type)
        => type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
        => (JsonConverter)Activator.CreateInstance(typeof(Converter<>).MakeGenericType(typeToConvert))!;

    /// <summary>The object, transform or component of <paramref name="type"/> at a path of the scene being built; null when the object has no such component.</summary>
    public static object? Resolve(Type type, string path)
    {
        var target = SceneBuildContext.Current.Resolve(path);
        return type == typeof(GameObject) ? target
            : type == typeof(Transform) ? target.Transform
            : target.GetComponent(type);
    }

    private sealed class Converter<T> : JsonConverter<T> where T : class
    {
        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null)
            {
                return null;
            }

            if (reader.TokenType != JsonTokenType.String)
            {
                throw new JsonException($"a reference to a {typeof(T).Name} must be a path string");
            }

            var path = reader.GetString()!;
            return Resolve(typeof(T), path) as T ?? throw new JsonException($"object \"{path}\" has no {typeof(T).Name}");
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
            => throw new NotSupportedException("Scene references are read only.");
    }
}
