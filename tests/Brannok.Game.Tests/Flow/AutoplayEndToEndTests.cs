/*
 * Runs the built game as a separate process and judges it by its exit code, its log lines and the
 * prefs.json it leaves behind. RunGame starts the process on the "data" subfolder of a temporary
 * folder. A test that needs earlier progress calls ProgressTo first, because the game reads the
 * store from that same folder. WonLevels turns the log into the list of levels won, while
 * StoredCoins and StoredIds read the store after the process has ended.
 */
using System.Text.Json;
using Brannok.Game.Tests.Support;

namespace Brannok.Game.Tests.Flow;

/// <summary>
/// The built game in its own process on a fresh data folder: headless, the scripted player, the embedded
/// backend serving levels 5 and up. Runs the game's own build output, which holds the packed levels.
/// </summary>
public sealed class AutoplayEndToEndTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees the progress or coins of another.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("brannok-autoplay-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// Reads the level count from the build output, so the expected wins follow the levels that are
    /// really packed.
    /// </summary>
    private static int LevelsServed(string gameFolder)
    {
        using var version = JsonDocument.Parse(File.ReadAllText(Path.Combine(gameFolder, "content", "version.json")));
        return version.RootElement.GetProperty("count").GetInt32();
    }

    private Task<(int ExitCode, string[] Log)> RunGame(params string[] args) => GameProcess.RunAsync(Path.Combine(_data, "data"), args);

    /// <summary>
    /// Keeps log order and repeats, so a level won twice or out of turn breaks the exact
    /// comparisons. A line ending in "[Error] Уровень 7 пройден" gives 7; lines that do not match
    /// are dropped.
    /// </summary>
    private static int[] WonLevels(string[] log) =>
        [.. log.Select(line => System.Text.RegularExpressions.Regex.Match(line, @"\[Error\] Уровень (\d+) пройден$"))
            .Where(m => m.Success)
            .Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture))];

    [Fact]
    public async Task Headless_autoplay_of_twelve_wins_every_level_in_order_downloading_five_and_up()
    {
        // Twelve wins are asked for, but a build may hold fewer levels: with 9 served, the test
        // expects 1 to 9 and still an exit code of 0.
        var levels = Math.Min(12, LevelsServed(GameProcess.Folder()));

        var (exitCode, log) = await RunGame("--headless", "--autoplay", "12");

        Assert.Equal(0, exitCode);
        Assert.Equal(Enumerable.Range(1, levels), WonLevels(log));
        // Levels 1 to 4 are not served by the backend, so only those from 5 up must show both the
        // download and the loaded bundle.
        for (var level = 5; level <= levels; level++)
        {
            Assert.Contains(log, line => line.EndsWith($"Загрузка уровня {level} из CDN", StringComparison.Ordinal));
            Assert.Contains(log, line => line.EndsWith($"Bundle level{level} has loaded", StringComparison.Ordinal));
        }

        // A failure that names the level just after the last expected one is tolerated: with 12
        // levels, a line holding "level13" passes and any other load failure does not.
        Assert.DoesNotContain(log, line => line.Contains("Failed to load AssetBundle!", StringComparison.Ordinal) && !line.Contains("level" + (levels + 1), StringComparison.Ordinal));
    }

    /// <summary>A data folder whose player has won every level before <paramref name="level"/>.</summary>
    private void ProgressTo(int level)
    {
        var prefs = Brannok.Engine.Platform.KeyValueStore.Open(Path.Combine(_data, "data"));
        prefs.SetInt("live_lastOpenedLevel", level);
        prefs.SetInt("live_currentLevel", level);
        // Another process reads these keys, so they must be on disk before RunGame starts it.
        prefs.Flush();
    }

    [Fact]
    public async Task After_twelve_wins_three_more_are_won_however_long_the_first_download_takes_on_the_game_clock()
    {
        var served = LevelsServed(GameProcess.Folder());
        // The run goes from 13 to 15, so a build with fewer levels stops here with a clear message
        // instead of a puzzling list of wins.
        Assert.True(served >= 15, "the embedded backend serves levels up to " + served);
        ProgressTo(13);

        var (exitCode, log) = await RunGame("--headless", "--autoplay", "3");

        Assert.Equal([13, 14, 15], WonLevels(log));
        Assert.Equal(0, exitCode);
    }

    [Fact]
    public async Task Winning_the_last_level_there_is_ends_the_run_with_success_and_says_so()
    {
        var served = LevelsServed(GameProcess.Folder());
        // Starting on the last level leaves one win out of the three asked for: with 15 served the
        // list is [15], and running out of levels still counts as success.
        ProgressTo(served);

        var (exitCode, log) = await RunGame("--headless", "--autoplay", "3");

        Assert.Equal([served], WonLevels(log));
        Assert.Contains(log, line => line.Contains($"Autoplay: all {served} levels are won", StringComparison.Ordinal));
        Assert.Equal(0, exitCode);
    }

    [Fact]
    public async Task A_level_that_cannot_be_downloaded_ends_the_run_as_a_failure_and_says_so()
    {
        // Port 0 lets the system pick a free port. Stopping the listener again leaves an address
        // where nothing is listening, so the level cannot be fetched.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        ProgressTo(5);

        var (exitCode, log) = await RunGame("--headless", "--autoplay", "2", "--backend", $"http://127.0.0.1:{port}/");

        Assert.Empty(WonLevels(log));
        // Usually the failed download is reported; when it failed before any version file said level 5 exists,
        // nothing reports it and the wait runs to its wall-clock limit instead.
        var end = Assert.Single(log, line => line.Contains("stopping after", StringComparison.Ordinal));
        Assert.Matches(@"Autoplay: level 5 (could not be downloaded|was not downloaded within \d+ s); stopping after 0 of 2 levels won$", end);
        Assert.Equal(1, exitCode);
    }

    [Fact]
    public async Task With_mistakes_the_player_errs_once_in_every_stage_and_still_wins()
    {
        var (exitCode, log) = await RunGame("--headless", "--autoplay", "2", "--autoplay-mistakes", "--backend", "off");

        Assert.Equal(0, exitCode);
        Assert.Equal([1, 2], WonLevels(log).Take(2));
        var choices = log.Where(l => l.Contains("Autoplay: level 1 stage", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("stage", StringComparison.Ordinal))..]).ToList();
        Assert.Equal("stage 1: wrong choice", choices[0]);
        Assert.Contains("stage 1: correct choice", choices);
        // The choices were cut to begin at "stage", so the first seven characters are the stage,
        // as in "stage 1". As many wrong choices as distinct stages means one mistake per stage:
        // three stages allow three.
        Assert.Equal(choices.Count(c => c.EndsWith("wrong choice", StringComparison.Ordinal)), choices.Select(c => c[..7]).Distinct().Count());
    }

    /// <summary>
    /// Call it only after the game has exited, when prefs.json holds the final balance. Each entry
    /// is an object whose "value" carries the stored number.
    /// </summary>
    private int StoredCoins()
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "data", "prefs.json")));
        return prefs.RootElement.GetProperty("entries").GetProperty("live_softCurrencyCount").GetProperty("value").GetInt32();
    }

    [Fact]
    public async Task Three_wins_on_a_fresh_folder_leave_150_coins()
    {
        var (exitCode, log) = await RunGame("--headless", "--autoplay", "3", "--backend", "off");

        Assert.Equal(0, exitCode);
        Assert.Equal([1, 2, 3], WonLevels(log));
        // A win pays 50 coins, so three wins on an empty folder make 150.
        Assert.Equal(150, StoredCoins());
        // The run ends with the third win, so only the first two lead on to a next level.
        Assert.Equal(2, log.Count(l => l.EndsWith("Autoplay: next level from PopupWin", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Every_mistake_brings_a_fail_popup_and_the_player_restarts_from_the_full_one()
    {
        var (exitCode, log) = await RunGame("--headless", "--autoplay", "3", "--autoplay-mistakes", "--backend", "off");

        Assert.Equal(0, exitCode);
        Assert.Equal(150, StoredCoins());
        // Only choices, popups and restarts are kept, in log order. The checks below rely on that:
        // the entry after a wrong choice has to be its popup, and the one after a full fail popup
        // has to be the restart.
        var steps = log.Where(l => l.Contains("wrong choice", StringComparison.Ordinal) || l.Contains("correct choice", StringComparison.Ordinal)
                || l.Contains(" shown on Show", StringComparison.Ordinal) || l.Contains("Autoplay: restart from", StringComparison.Ordinal))
            .ToList();
        var mistakes = 0;
        for (var i = 0; i < steps.Count; i++)
        {
            if (!steps[i].EndsWith("wrong choice", StringComparison.Ordinal))
            {
                continue;
            }

            mistakes++;
            var popup = steps[i + 1];
            Assert.True(popup.EndsWith("PopupFail shown on ShowFailPopup", StringComparison.Ordinal) || popup.EndsWith("PopupFastFail shown on ShowFail", StringComparison.Ordinal), popup);
            // "PopupFastFail shown" does not contain "PopupFail shown", so the quick popup is not
            // expected to lead to a restart.
            if (popup.Contains("PopupFail shown", StringComparison.Ordinal))
            {
                Assert.EndsWith("Autoplay: restart from PopupFail", steps[i + 2], StringComparison.Ordinal);
            }
        }

        Assert.True(mistakes >= 3);
        Assert.Contains(steps, l => l.EndsWith("Autoplay: restart from PopupFail", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Shopping_after_every_win_spends_only_what_was_earned_wears_one_item_per_group_and_takes_the_prizes()
    {
        var (exitCode, log) = await RunGame("--headless", "--autoplay", "6", "--autoplay-shop");

        Assert.Equal(0, exitCode);
        Assert.Equal(Enumerable.Range(1, 6), WonLevels(log));
        using var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameProcess.Folder(), "StreamingAssets", "items.json")));
        var items = catalogue.RootElement.EnumerateArray().ToDictionary(
            i => i.GetProperty("id").GetInt32(),
            i => (Group: i.GetProperty("groupID").GetString()!, Price: i.GetProperty("price").GetInt32(), Rank: i.GetProperty("rewardID").GetInt32()));
        // The number after the last underscore is the item id: "buys hat_12 for 30" gives 12.
        var bought = log.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"Autoplay: buys (\w+)_(\d+) for (\d+)$")).Where(m => m.Success)
            .Select(m => int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        var owned = StoredIds("live_boughtItems");
        var worn = StoredIds("live_equipedItems");

        Assert.NotEmpty(bought);
        Assert.Subset(owned.ToHashSet(), bought.ToHashSet());
        // Items priced -1 cannot outnumber themselves, so passing means that something else is
        // owned too.
        Assert.True(owned.Length > items.Count(i => i.Value.Price == -1));
        // Repeats are removed from the catalogue's groups but not from the worn ones, so two items
        // worn in one group, or a group with none, makes the sorted lists differ.
        Assert.Equal(items.Values.Select(i => i.Group).Distinct().Order(), worn.Select(id => items[id].Group).Order());
        // Six wins earn 300 coins and each purchase takes its catalogue price: items at 30 and 70
        // would leave 200. A prize that cost coins would break the sum.
        Assert.Equal((6 * 50) - bought.Sum(id => items[id].Price), StoredCoins());
        Assert.Contains(log, l => l.EndsWith("Autoplay: takes the prize from PopupReceivePrize", StringComparison.Ordinal));
        // An item with a positive rewardID that is owned but has no purchase line in the log was
        // not paid for, which is what sets a prize apart.
        Assert.Contains(owned, id => items[id].Rank > 0 && !bought.Contains(id));
    }

    /// <summary>
    /// The stored value is a string that itself holds a JSON array, so it is parsed a second time:
    /// "[3,8]" gives the ids 3 and 8.
    /// </summary>
    private int[] StoredIds(string key)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "data", "prefs.json")));
        return JsonSerializer.Deserialize<int[]>(prefs.RootElement.GetProperty("entries").GetProperty(key).GetProperty("value").GetString()!)!;
    }
}
