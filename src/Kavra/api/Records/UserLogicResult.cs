/*
 * Copies one result of a logic node out of a dynamic map at construction, after which it is
 * read-only.
 */
using Kavra.Core.Dynamic;

namespace Kavra.Api.Records;

/// <summary>What a logic node gives when it is reached (or failed).</summary>
public class UserLogicResult
{
    public UserLogicResult(ExpandoObject? data)
    {
        if (data == null)
        {
            // Null data leaves the texts and custom null, the numbers 0 and onFail false.
            return;
        }

        type = data.SafeGetString("type", string.Empty);
        stringID = data.SafeGetString("stringID", string.Empty);
        // Kept as an untyped object with no conversion or default, so whoever uses it has to check
        // its type.
        custom = data["custom"];
        nodeID = data.SafeGetValue("nodeID", 0);
        onFail = data.SafeGetValue("onFail", false);
        itemID = data.SafeGetValue("itemID", 0);
        value = data.SafeGetValue("value", 0);
    }

    public string? type { get; }

    public string? stringID { get; }

    public object? custom { get; }

    public int nodeID { get; }

    public bool onFail { get; }

    public int itemID { get; }

    public int value { get; }
}
