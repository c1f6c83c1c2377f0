/*
 * Reads a clan's name at construction; null data leaves it null, a missing "name" makes it empty.
 */
using Kavra.Core.Dynamic;

namespace Kavra.Api.Records;

/// <summary>A clan's name.</summary>
public class ClanData
{
    public ClanData(ExpandoObject? data)
    {
        if (data != null)
        {
            name = data.SafeGetString("name", string.Empty);
        }
    }

    public string? name { get; }
}
