using System.Text.Json;

namespace Brannok.PlayerData;

/// <summary>
/// JSON arrays through the object mapper. The reader takes a bare array; the writer produces the
/// wrapped form, an object with the one member "array". The two are not inverses.
/// </summary>
public static class JsonHelper
{
    private static readonly JsonSerializerOptions s_options = new() { IncludeFields = true };

    public static T[] getJsonArray<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var wrapper = JsonSerializer.Deserialize<Wrapper<T>>("{ \"array\": " + json + "}", s_options);
        return wrapper?.array ?? [];
    }

    public static string arrayToJson<T>(T[] array) => JsonSerializer.Serialize(new Wrapper<T> { array = array }, s_options);

    public sealed class Wrapper<T>
    {
        public T[] array = [];
    }
}
