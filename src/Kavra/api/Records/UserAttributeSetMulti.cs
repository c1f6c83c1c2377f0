using Kavra.Core.Dynamic;

namespace Kavra.Api.Records;

/// <summary>One change of a "kit/attr.setMulti" request: the key, the value and what to do with it.</summary>
public class UserAttributeSetMulti
{
    public UserAttributeSetMulti(ExpandoObject? data)
    {
        if (data == null)
        {
            return;
        }

        key = data.SafeGetString("key", string.Empty);
        val = data["val"];
        action = data.SafeGetString("action", string.Empty);
    }

    public UserAttributeSetMulti(string key, object? val, string action)
    {
        this.key = key;
        this.val = val;
        this.action = action;
    }

    public string? key { get; }

    public object? val { get; }

    public string? action { get; }

    /// <summary>The record as it travels under "data": an object with "key", "val" and "action".</summary>
    public ExpandoObject ToExpandoObject() => new()
    {
        ["key"] = key,
        ["val"] = val,
        ["action"] = action,
    };
}
