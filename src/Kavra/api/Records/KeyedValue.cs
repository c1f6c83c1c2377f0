using Kavra.Core.Dynamic;

namespace Kavra.Api.Records;

/// <summary>A value under a key, as attributes and game variables come: "key" (empty when missing) and "val" (any value).</summary>
public abstract class KeyedValue
{
    protected KeyedValue(ExpandoObject? data)
    {
        if (data == null)
        {
            return;
        }
        key = data.SafeGetString("key", string.Empty);
        val = data["val"];
    }

    protected KeyedValue(string? key, object? val)
    {
        this.key = key;
        this.val = val;
    }

    public string? key { get; }

    public object? val { get; }
}
