using System.Globalization;
using System.Text.Json;

namespace Brannok.DevBackend.Seed;

/// <summary>
/// One JSON object of the seed being read: its members are taken by name, each once, with the kind of value they must
/// hold; <see cref="NoOthers"/> then refuses any member nothing took.
/// </summary>
internal sealed class SeedObject
{
    private readonly string _what;
    private readonly Dictionary<string, JsonElement> _members = new(StringComparer.Ordinal);

    public SeedObject(JsonElement element, string what)
    {
        _what = what;
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"{what} must be an object, not {Describe(element)}");
        }

        foreach (var member in element.EnumerateObject())
        {
            _members[member.Name] = member.Value;
        }
    }

    /// <summary>A member that may be missing or null.</summary>
    public JsonElement? Optional(string name)
        => _members.Remove(name, out var value) && value.ValueKind != JsonValueKind.Null ? value : null;

    /// <summary>A member that must be there, holding any value (null included); kept beyond the document.</summary>
    public JsonElement Element(string name) => (_members.Remove(name, out var value) ? value : throw Missing(name)).Clone();

    public string String(string name) => String(Take(name), Of(name));

    public string String(string name, string otherwise) => Present(name) is { } value ? String(value, Of(name)) : otherwise;

    public int Int(string name) => Int(Take(name), Of(name));

    public int Int(string name, int otherwise) => Present(name) is { } value ? Int(value, Of(name)) : otherwise;

    public double Double(string name, double otherwise) => Present(name) is { } value
        ? value.ValueKind == JsonValueKind.Number ? value.GetDouble() : throw Wrong(Of(name), "a number", value)
        : otherwise;

    public bool Bool(string name, bool otherwise) => Present(name) is { } value
        ? value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Wrong(Of(name), "true or false", value),
        }
        : otherwise;

    /// <summary>A list that must be there.</summary>
    public IReadOnlyList<T> Required<T>(string name, Func<JsonElement, string, T> item) => Items(Take(name), Of(name), item);

    /// <summary>A list that may be missing (then empty), but not null.</summary>
    public IReadOnlyList<T> Defaulted<T>(string name, Func<JsonElement, string, T> item)
        => Present(name) is { } value ? Items(value, Of(name), item) : [];

    /// <summary>A list that may be missing or null (then null).</summary>
    public IReadOnlyList<T>? List<T>(string name, Func<JsonElement, string, T> item)
        => Optional(name) is { } value ? Items(value, Of(name), item) : null;

    public void NoOthers()
    {
        if (_members.Count > 0)
        {
            throw new JsonException($"{_what} has no member \"{string.Join("\", \"", _members.Keys)}\"");
        }
    }

    public static string String(JsonElement value, string what)
        => value.ValueKind == JsonValueKind.String ? value.GetString()! : throw Wrong(what, "a text", value);

    public static int Int(JsonElement value, string what)
        => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : throw Wrong(what, "a whole number", value);

    private static List<T> Items<T>(JsonElement value, string what, Func<JsonElement, string, T> item)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Wrong(what, "a list", value);
        }

        var items = new List<T>(value.GetArrayLength());
        foreach (var element in value.EnumerateArray())
        {
            items.Add(item(element, string.Create(CultureInfo.InvariantCulture, $"{what}[{items.Count}]")));
        }

        return items;
    }

    /// <summary>A member that may be missing, but not null.</summary>
    private JsonElement? Present(string name)
        => _members.ContainsKey(name) ? Take(name) : null;

    private JsonElement Take(string name)
    {
        if (!_members.Remove(name, out var value))
        {
            throw Missing(name);
        }

        if (value.ValueKind == JsonValueKind.Null)
        {
            throw new JsonException($"{Of(name)} cannot be null");
        }

        return value;
    }

    private string Of(string name) => $"{_what}'s \"{name}\"";

    private JsonException Missing(string name) => new($"{_what} has no \"{name}\", which it must have");

    private static JsonException Wrong(string what, string expected, JsonElement value)
        => new($"{what} must be {expected}, not {Describe(value)}");

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "the text " + value.GetRawText(),
        _ => value.GetRawText(),
    };
}
