using Kavra.Core.Dynamic;

namespace Kavra.Api.Records;

/// <summary>One change of a "kit/attr.setMulti" request: the key, the value and what to do with it.</summary>
public class UserAttributeSetMulti : KeyedValue
{
    public UserAttributeSetMulti(ExpandoObject? data) : base(data)
    {
        if (data != null)
        {
            action = data.SafeGetString("action", string.Empty);
        }
    }

    public UserAttributeSetMulti(string key, object? val, string action) : base(key, val)
    {
        this.action = action;
    }

    public string? action { get; }

    /// <summary>The record as it travels under "data": an object with "key", "val" and "action".</summary>
    public ExpandoObject ToExpandoObject() => new()
    {
        ["key"] = key,
        ["val"] = val,
        ["action"] = action,
    };
}
