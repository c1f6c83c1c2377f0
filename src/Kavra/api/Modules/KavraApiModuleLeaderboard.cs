/*
 * Sends a leaderboard query through the inherited Send and converts the response into typed
 * records and plain values for the callback.
 */
using Kavra.Api.Records;
using Kavra.Core.Dynamic;

namespace Kavra.Api.Modules;

/// <summary>Leaderboards: a range of places, the player's own and the one before.</summary>
public class KavraApiModuleLeaderboard(KavraApiBase api) : KavraApiModule(api)
{
    public delegate void GetCallback(string errorCode, string boardID, List<LeaderboardRecord> o_list, LeaderboardRecord self,
        float timeLeft, int period, int startTS, int endTS);

    public bool Get(string boardID, int minPlace, int limit, bool getSelf, bool getPrev, int entityID, GetCallback? callback)
    {
        // Only boardID goes in through Always; the paging, flag and entity values go through
        // IfSet.
        var data = Message("kit/leaderboard.get").Always("boardID", boardID)
            .IfSet("minPlace", minPlace).IfSet("limit", limit).IfSet("getSelf", getSelf).IfSet("getPrev", getPrev).IfSet("entityID", entityID);
        return Send(data, response =>
        {
            var list = RecordFields.ListAt(response, "list", item => new LeaderboardRecord(item));
            // Constructed whatever the response holds, so the callback gets a record object here
            // and never null, even when getSelf was false.
            var self = new LeaderboardRecord(RecordFields.ObjectAt(response, "self"));
            // The board ID comes from the response, not from the argument of the call.
            callback?.Invoke(response.SafeGetString("errorCode", ""), response.SafeGetString("boardID", ""), list, self,
                response.SafeGetValue("timeLeft", 0f), response.SafeGetValue("period", 0), response.SafeGetValue("startTS", 0), response.SafeGetValue("endTS", 0));
        });
    }
}
