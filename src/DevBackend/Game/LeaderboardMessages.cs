using Brannok.DevBackend.Leaderboards;
using Brannok.DevBackend.Sessions;
using Brannok.DevBackend.Wire;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Game;

/// <summary>
/// "kit/leaderboard.get": a page of a board from "minPlace" (1 when unset), "limit" entries (10 when
/// unset, at most <see cref="MAX_LIMIT"/>), of the current period or with "getPrev" the one before; with
/// "getSelf" also the entry of the player, or of "entityID".
/// </summary>
public sealed class LeaderboardMessages(LeaderboardService leaderboards, LoginGate gate)
{
    public const string GET = "kit/leaderboard.get";

    public const string ERROR_NO_SUCH_BOARD = "noSuchBoard";

    public const int DEFAULT_LIMIT = 10;
    public const int MAX_LIMIT = 100;

    public void AddTo(MessageRouter router) => router.Register(GET, gate.LoggedIn(Get));

    private ExpandoObject? Get(MessageContext context)
    {
        var request = context.Request;
        var boardId = RequestParams.RequiredText(request, "boardID");
        var minPlace = RequestParams.Int(request, "minPlace");
        var limit = RequestParams.Int(request, "limit");
        var getSelf = RequestParams.Flag(request, "getSelf");
        var getPrev = RequestParams.Flag(request, "getPrev");
        var entityId = RequestParams.Int(request, "entityID");
        if (minPlace < 0 || limit < 0)
        {
            throw new BadRequestException("'minPlace' and 'limit' cannot be negative");
        }
        if (leaderboards.Find(boardId) is not { } board)
        {
            return new ExpandoObject { ["errorCode"] = ERROR_NO_SUCH_BOARD, ["boardID"] = boardId };
        }

        var period = leaderboards.CurrentPeriod(board) - (getPrev ? 1 : 0);
        var entries = leaderboards.Store.Page(board.BoardID, period, Math.Max(minPlace, 1), limit == 0 ? DEFAULT_LIMIT : Math.Min(limit, MAX_LIMIT));
        var (start, end) = LeaderboardService.Bounds(board, period);
        var answer = new ExpandoObject
        {
            ["boardID"] = board.BoardID,
            ["list"] = entries.Select(e => (object?)Record(e)).ToList(),
            ["timeLeft"] = getPrev ? 0.0 : leaderboards.SecondsLeft(board),
            ["period"] = board.PeriodDays * 86_400,
            ["startTS"] = (int)start,
            ["endTS"] = (int)end,
        };
        if (getSelf)
        {
            var self = entityId != 0 ? entityId : context.Connection.UserId;
            answer["self"] = Record(leaderboards.Store.EntryOf(board.BoardID, period, self) ?? new LeaderboardEntry(self, 0, 0));
        }
        return answer;
    }

    /// <summary>
    /// The registration name is the device's identifier, which other players have no business seeing;
    /// a board shows every player as "Player" and the user id.
    /// </summary>
    private static ExpandoObject Record(LeaderboardEntry entry) => new()
    {
        ["id"] = entry.UserId, ["place"] = entry.Place, ["score"] = entry.Score, ["info"] = "Player " + entry.UserId, ["customInfo"] = "",
    };
}
