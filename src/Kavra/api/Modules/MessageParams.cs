/*
 * Fills request maps in a chain: each method writes into the map it is given and returns that same
 * map, not a copy.
 */
using Kavra.Core.Dynamic;

namespace Kavra.Api.Modules;

/// <summary>Optional request parameters: written only when set (a string not null, a number not 0, a flag true).</summary>
public static class MessageParams
{
    public static ExpandoObject IfSet(this ExpandoObject data, string key, string? value)
    {
        if (value != null)
        {
            data[key] = value;
        }

        return data;
    }

    public static ExpandoObject IfSet(this ExpandoObject data, string key, int value)
    {
        // Zero means not set, so a 0 that has to be sent must go through Always.
        if (value != 0)
        {
            data[key] = value;
        }

        return data;
    }

    public static ExpandoObject IfSet(this ExpandoObject data, string key, bool value)
    {
        if (value)
        {
            data[key] = true;
        }

        return data;
    }

    public static ExpandoObject Always(this ExpandoObject data, string key, object? value)
    {
        // Null is handed on too, unlike in IfSet.
        data[key] = value;
        return data;
    }
}
