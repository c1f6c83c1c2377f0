using Kavra.Core.Dynamic;

namespace Kavra.Tests.Support;

/// <summary>Answers and their nested objects written inline as key/value pairs.</summary>
public static class Maps
{
    public static ExpandoObject Map(params (string Key, object? Value)[] entries)
    {
        var map = new ExpandoObject();
        foreach (var (key, value) in entries)
        {
            map[key] = value;
        }
        return map;
    }
}
