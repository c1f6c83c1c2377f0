/*
 * Reads a clan's id at construction; without data or without "id" it is 0.
 */
using Kavra.Core.Dynamic;

namespace Kavra.Api.Records;

/// <summary>A clan named by id.</summary>
public class ClanInfo
{
    public ClanInfo(ExpandoObject? data)
    {
        if (data != null)
        {
            id = data.SafeGetValue("id", 0);
        }
    }

    public int id { get; }
}
