using Kavra.Core.Dynamic;

namespace Kavra.Api.Records;

/// <summary>One user attribute as the server sends it: its key and value.</summary>
public class UserAttribute
{
    public UserAttribute(ExpandoObject? data)
    {
        if (data == null)
        {
            return;
        }

        key = data.SafeGetString("key", string.Empty);
        val = data["val"];
    }

    public string? key { get; }

    public object? val { get; }
}
