using Brannok.DevBackend.Attributes;
using Brannok.DevBackend.Seed;

namespace Brannok.DevBackend.Leaderboards;

/// <summary>Feeds every board from its attribute as players write it, and tells which period a moment belongs to.</summary>
public sealed class LeaderboardService
{
    private readonly SeedData _seed;
    private readonly TimeProvider _clock;

    public LeaderboardService(SeedData seed, LeaderboardStore store, AttributeStore attributes, TimeProvider clock)
    {
        _seed = seed;
        _clock = clock;
        Store = store;
        attributes.Changed += Record;
    }

    public LeaderboardStore Store { get; }

    public SeedLeaderboard? Find(string boardId) => _seed.Leaderboards.FirstOrDefault(b => b.BoardID == boardId);

    /// <summary>The current period of the board; always 0 for a board without periods.</summary>
    public long CurrentPeriod(SeedLeaderboard board) =>
        board.PeriodDays <= 0 ? 0 : _clock.GetUtcNow().ToUnixTimeSeconds() / PeriodSeconds(board);

    /// <summary>Start and end of a period in Unix seconds; both 0 for a board without periods.</summary>
    public static (long Start, long End) Bounds(SeedLeaderboard board, long period) =>
        board.PeriodDays <= 0 ? (0, 0) : (period * PeriodSeconds(board), (period + 1) * PeriodSeconds(board));

    public double SecondsLeft(SeedLeaderboard board) =>
        board.PeriodDays <= 0 ? 0 : Bounds(board, CurrentPeriod(board)).End - _clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;

    private static long PeriodSeconds(SeedLeaderboard board) => board.PeriodDays * 86_400L;

    private void Record(int userId, IReadOnlyList<StoredAttribute> changed)
    {
        foreach (var attribute in changed)
        {
            var score = attribute.Value switch
            {
                int whole => whole,
                double real when double.IsFinite(real) => real,
                _ => (double?)null,
            };
            if (score == null)
            {
                continue;
            }
            foreach (var board in _seed.Leaderboards.Where(b => b.Attribute == attribute.Key))
            {
                Store.Record(board.BoardID, CurrentPeriod(board), userId, score.Value);
            }
        }
    }
}
