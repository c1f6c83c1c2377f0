/*
 * Keeps one score row per board, period and user in the database and ranks the rows when they are
 * read. Record writes, Page reads a run of places and EntryOf works out a single user's place.
 * Places are not stored, so the ordering in Page and the comparison in EntryOf must express the
 * same ranking.
 */
using System.Data.Common;
using Brannok.DevBackend.Storage;

namespace Brannok.DevBackend.Leaderboards;

/// <summary>
/// Scores per board and period. Ties rank by who reached the score first, then by user id, so every
/// player has exactly one place.
/// </summary>
public sealed class LeaderboardStore(StorageEngine storage, TimeProvider clock)
{
    private const string RANKED = "FROM leaderboard_scores s WHERE s.board_id = @board AND s.period = @period";

    public void Record(string boardId, long period, int userId, double score)
    {
        // A new score replaces the old one even when lower. An equal score changes nothing, so its
        // time stays: 50 at time 100, sent again at 200, keeps 100 and its rank among ties.
        storage.Write((connection, transaction) => connection.Execute(transaction,
            "INSERT INTO leaderboard_scores (board_id, period, user_id, score, updated_at) VALUES (@board, @period, @user, @score, @at) " +
            "ON CONFLICT (board_id, period, user_id) DO UPDATE SET score = excluded.score, updated_at = excluded.updated_at " +
            "WHERE leaderboard_scores.score <> excluded.score",
            ("board", boardId), ("period", period), ("user", userId), ("score", score), ("at", clock.GetUtcNow().ToUnixTimeMilliseconds())));
    }

    /// <summary><paramref name="limit"/> entries from place <paramref name="firstPlace"/> on.</summary>
    public IReadOnlyList<LeaderboardEntry> Page(string boardId, long period, int firstPlace, int limit)
    {
        using var connection = storage.Open();
        // Places count from 1 and offsets from 0: firstPlace 11 with limit 10 skips ten rows and
        // yields places 11 to 20.
        var rows = connection.Rows(null, "SELECT s.user_id, s.score " + RANKED + " ORDER BY s.score DESC, s.updated_at, s.user_id LIMIT @limit OFFSET @offset",
            reader => (Id: reader.Int(0), Score: reader.GetDouble(1)),
            ("board", boardId), ("period", period), ("limit", limit), ("offset", firstPlace - 1));
        return rows.Select((row, index) => new LeaderboardEntry(row.Id, firstPlace + index, row.Score)).ToList();
    }

    /// <summary>The user's entry, or null when the user has no score on that board in that period.</summary>
    public LeaderboardEntry? EntryOf(string boardId, long period, int userId)
    {
        using var connection = storage.Open();
        var own = connection.Rows(null, "SELECT s.score, s.updated_at " + RANKED + " AND s.user_id = @user",
            reader => (Score: reader.GetDouble(0), At: reader.Long(1)),
            ("board", boardId), ("period", period), ("user", userId));
        if (own.Count == 0)
        {
            return null;
        }
        // Counts the rows ranked ahead; the place is one more. For user 7 with 50 at time 100, the
        // rows 80, 50 at time 90, and 50 at time 100 by user 3 are ahead, giving place 4.
        var ahead = connection.Scalar(null,
            "SELECT COUNT(*) " + RANKED + " AND (s.score > @score OR (s.score = @score AND (s.updated_at < @at OR (s.updated_at = @at AND s.user_id < @user))))",
            ("board", boardId), ("period", period), ("score", own[0].Score), ("at", own[0].At), ("user", userId));
        return new LeaderboardEntry(userId, Convert.ToInt32(ahead, System.Globalization.CultureInfo.InvariantCulture) + 1, own[0].Score);
    }
}

/// <summary>
/// Place starts at 1 for ranked users; LeaderboardMessages uses 0 for a user without a score.
/// </summary>
public sealed record LeaderboardEntry(int UserId, int Place, double Score);
