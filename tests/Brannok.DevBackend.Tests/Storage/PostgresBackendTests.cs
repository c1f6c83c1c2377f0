/*
 * Runs a player's login, attribute write and board reading against PostgreSQL, with a backend
 * restart in between. The schema made for the test is shared by both runs of the backend and
 * dropped in Dispose.
 */
using Brannok.DevBackend.Tests.Support;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Tests.Storage;

/// <summary>The whole backend with "--storage" on PostgreSQL; skipped, saying so, without a server.</summary>
public sealed class PostgresBackendTests : IDisposable
{
    private readonly string _schema = "t_" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Runs after a skipped test as well; DropSchema then returns at once because no server is set.
    /// </summary>
    public void Dispose() => PostgresStorageContractTests.DropSchema(_schema);

    [SkippableFact]
    public async Task A_player_keeps_attributes_and_board_places_across_a_restart()
    {
        // This call skips the test when no server is set, so it comes before a backend is started.
        var storage = PostgresStorageContractTests.InNewSchema(_schema);
        await using var backend = await TestBackend.StartAsync(storage: storage);
        var (player, id) = await backend.NewPlayerAsync("pg player");
        using (player)
        {
            await player.AskAsync("kit/attr.set", new ExpandoObject { ["key"] = "lastOpenedLevel", ["val"] = 12 });
        }
        Assert.StartsWith("PostgreSQL ", backend.Host.Services.Storage.Description, StringComparison.Ordinal);

        await backend.RestartAsync();
        using var again = await backend.LoggedInAsync(id, backend.Host.Services.Accounts.IssueLoginToken(id));
        var level = await again.AskAsync("kit/attr.get", new ExpandoObject { ["key"] = "lastOpenedLevel" });
        var board = await again.AskAsync("kit/leaderboard.get", new ExpandoObject { ["boardID"] = "furthestStory", ["getSelf"] = true });

        Assert.Equal(12, level.SafeGetValue("val", 0));
        // The test never writes to the board: the score of 12 and first place follow from setting
        // lastOpenedLevel to 12.
        Assert.Equal((1, 12.0), (((ExpandoObject)board["self"]!).SafeGetValue("place", 0), ((ExpandoObject)board["self"]!).SafeGetValue("score", 0.0)));
    }
}
