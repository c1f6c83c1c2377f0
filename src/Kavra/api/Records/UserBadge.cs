/*
 * Copies a badge's fields out of a dynamic map at construction; the values are read-only from then
 * on.
 */
using Kavra.Core.Dynamic;

namespace Kavra.Api.Records;

/// <summary>A badge of the player, with its level and progress towards the next one.</summary>
public class UserBadge
{
    public UserBadge(ExpandoObject? data)
    {
        if (data == null)
        {
            // A badge built from null has a null stringID; one built from a map without that field
            // has an empty one.
            return;
        }

        id = data.SafeGetValue("id", 0);
        stringID = data.SafeGetString("stringID", string.Empty);
        level = data.SafeGetValue("level", 0);
        count = data.SafeGetValue("count", 0);
        total = data.SafeGetValue("total", 0);
        // The 0f default makes this a float read; a plain 0 would make it an int read.
        condValue = data.SafeGetValue("condValue", 0f);
    }

    public int id { get; }

    public string? stringID { get; }

    public int level { get; }

    public int count { get; }

    public int total { get; }

    public float condValue { get; }
}
