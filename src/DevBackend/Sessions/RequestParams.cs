using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Sessions;

/// <summary>
/// Strict readers of request parameters: a value of the wrong kind is a bad request, never silently
/// converted (a list where a key belongs must not become its text).
/// </summary>
public static class RequestParams
{
    /// <summary>The string under <paramref name="key"/>; empty when absent or null.</summary>
    public static string Text(ExpandoObject request, string key) => request[key] switch
    {
        null => "",
        string text => text,
        var other => throw new BadRequestException($"'{key}' must be a string, not {other.GetType().Name}"),
    };

    /// <summary>A string that must be there and not empty.</summary>
    public static string RequiredText(ExpandoObject request, string key)
    {
        var text = Text(request, key);
        return text.Length > 0 ? text : throw new BadRequestException($"'{key}' is missing");
    }

    /// <summary>The integer under <paramref name="key"/>; <paramref name="absent"/> when absent or null.</summary>
    public static int Int(ExpandoObject request, string key, int absent = 0) => request[key] switch
    {
        null => absent,
        int value => value,
        var other => throw new BadRequestException($"'{key}' must be an integer, not {other.GetType().Name}"),
    };

    public static bool Flag(ExpandoObject request, string key) => request[key] switch
    {
        null => false,
        bool value => value,
        var other => throw new BadRequestException($"'{key}' must be a boolean, not {other.GetType().Name}"),
    };

    /// <summary>The list under <paramref name="key"/>; empty when absent.</summary>
    public static IReadOnlyList<object?> List(ExpandoObject request, string key) => request[key] switch
    {
        null => [],
        IReadOnlyList<object?> list => list,
        var other => throw new BadRequestException($"'{key}' must be a list, not {other.GetType().Name}"),
    };
}
