/*
 * Reads a user's id at construction; without data or without "id" it is 0.
 */
using Kavra.Core.Dynamic;

namespace Kavra.Api.Records;

/// <summary>A user named by id.</summary>
public class UserInfo
{
    public UserInfo(ExpandoObject? data)
    {
        if (data != null)
        {
            id = data.SafeGetValue("id", 0);
        }
    }

    public int id { get; }
}
