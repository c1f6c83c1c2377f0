/*
 * Copies one leaderboard entry out of a dynamic map at construction and cannot be changed
 * afterwards.
 */
using Kavra.Core.Dynamic;

namespace Kavra.Api.Records;

/// <summary>One place on a leaderboard.</summary>
public class LeaderboardRecord
{
    public LeaderboardRecord(ExpandoObject? data)
    {
        if (data == null)
        {
            // Null data leaves the numbers at 0 and the texts null, while a text missing from real
            // data becomes an empty string.
            return;
        }

        id = data.SafeGetValue("id", 0);
        place = data.SafeGetValue("place", 0);
        score = data.SafeGetValue("score", 0f);
        info = data.SafeGetString("info", string.Empty);
        customInfo = data.SafeGetString("customInfo", string.Empty);
    }

    public int id { get; }

    public int place { get; }

    public float score { get; }

    public string? info { get; }

    public string? customInfo { get; }
}
