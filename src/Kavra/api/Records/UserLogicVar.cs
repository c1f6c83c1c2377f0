/*
 * Copies one variable of a logic node out of a dynamic map at construction; it only holds the
 * values and does not evaluate the condition itself.
 */
using Kavra.Core.Dynamic;

namespace Kavra.Api.Records;

/// <summary>A counter of a logic node and the condition it is checked against.</summary>
public class UserLogicVar
{
    public UserLogicVar(ExpandoObject? data)
    {
        if (data == null)
        {
            // Null data leaves the texts null, whereas a text missing from a map becomes an empty
            // string.
            return;
        }

        type = data.SafeGetString("type", string.Empty);
        name = data.SafeGetString("name", string.Empty);
        stringID = data.SafeGetString("stringID", string.Empty);
        value = data.SafeGetValue("value", 0);
        maxValue = data.SafeGetValue("maxValue", 0);
        condName = data.SafeGetString("condName", string.Empty);
        // Read as a float because of the 0f default, while value and maxValue are read as
        // integers.
        condValue = data.SafeGetValue("condValue", 0f);
    }

    public string? type { get; }

    public string? name { get; }

    public string? stringID { get; }

    public int value { get; }

    public int maxValue { get; }

    public string? condName { get; }

    public float condValue { get; }
}
