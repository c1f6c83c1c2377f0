/*
 * Drives GameState through MainMessageBus and checks what it keeps: the current and unlocked
 * levels, the level timer, the stored prefs and the reports it sends. Most tests call Playing for
 * a rig with seeded prefs and a loaded level, send one or more messages, then read the state, the
 * prefs and the recorded events. Coins and the prize streak are read from their own singletons,
 * since a win changes those as well.
 */
using Brannok.Economy;
using Brannok.Engine.Logging;
using Brannok.Game.Bus;
using Brannok.Game.Tests.Support;
using Brannok.PlayerData;

namespace Brannok.Game.Tests.Level;

public class GameStateTests
{
    /// <summary>
    /// The caller owns the returned rig and has to dispose it. The level has three stages, so each
    /// one finished is worth a third of the reported progress.
    /// </summary>
    private static (LevelRig Rig, GameState State) Playing(int currentLevel, int lastOpenedLevel, int coins = 0)
    {
        var rig = new LevelRig(currentLevel, lastOpenedLevel, world => world.SetPref(PrefsKeys.SoftCurrencyCount, coins));
        rig.LoadLevel(currentLevel, LevelRig.Stage(), LevelRig.Stage(), LevelRig.Stage());
        return (rig, GameState.Instance);
    }

    [Fact]
    public void Winning_the_newest_level_unlocks_the_next_pays_and_counts_towards_the_prize()
    {
        var (rig, state) = Playing(currentLevel: 5, lastOpenedLevel: 5, coins: 120);
        using var _ = rig;

        MainMessageBus.OnLevelCompleted.Send();

        Assert.Equal(6, state.LastOpenedLevel);
        Assert.Equal(6, state.CurrentLevel);
        Assert.Equal(6, rig.World.GetPref(PrefsKeys.LastOpenedLevel));
        Assert.Equal(6, rig.World.GetPref(PrefsKeys.CurrentLevel));
        Assert.Equal(170, Currency.Instance.Count);
        Assert.Equal(1, PrizeController.Instance.CompletedLevelsForPrize);
        // These lines are logged at error level and compared word for word: level 5 is passed,
        // level 6 is open. Filtering by the first word drops other error lines.
        Assert.Equal(["Уровень 5 пройден", "Уровень 6 открыт"], rig.World.Lines(LogLevel.Error).Where(l => l.StartsWith("Уровень", StringComparison.Ordinal)));
        var finish = rig.Events.Single(e => e.Name == "Level finish").Properties;
        // No frame has run since the level loaded, so the reported time is 0; a win reports
        // progress 100.
        Assert.Equal(["WIN", 5, 100, 0], [finish["result"], finish["level"], finish["progress"], finish["time"]]);
    }

    [Fact]
    public void Winning_a_level_won_before_pays_but_unlocks_and_counts_nothing()
    {
        var (rig, state) = Playing(currentLevel: 3, lastOpenedLevel: 6);
        using var _ = rig;
        // Level 3 lies below the last opened level 6, which is what makes it count as won before.
        Assert.True(state.IsCurrentLevelAlreadyComplete());

        MainMessageBus.OnLevelCompleted.Send();

        Assert.Equal(6, state.LastOpenedLevel);
        // The current level still moves on from 3 to 4, though the unlocked level stays at 6.
        Assert.Equal(4, state.CurrentLevel);
        Assert.Equal(50, Currency.Instance.Count);
        Assert.Equal(0, PrizeController.Instance.CompletedLevelsForPrize);
    }

    [Fact]
    public void Restarting_from_the_win_popup_steps_back_and_the_replay_counts_as_won_before()
    {
        var (rig, state) = Playing(currentLevel: 5, lastOpenedLevel: 5);
        using var _ = rig;
        MainMessageBus.OnLevelCompleted.Send();

        // The win moved both levels to 6. True marks a restart from the win popup, which takes the
        // current level back to 5; the unlocked level stays ahead, so the replay counts as won
        // before.
        MainMessageBus.OnRestartLevelClick.Send(true);

        Assert.Equal(5, state.CurrentLevel);
        Assert.Equal(5, rig.World.GetPref(PrefsKeys.CurrentLevel));
        Assert.True(state.IsCurrentLevelAlreadyComplete());
    }

    [Fact]
    public void The_level_timer_counts_whole_real_seconds_from_the_start_and_stops_at_the_win()
    {
        var (rig, _) = Playing(currentLevel: 5, lastOpenedLevel: 5);
        using var __ = rig;
        Assert.Equal(0, GameState.LevelTime);

        // The level scene loaded one 0.1 s frame ago.
        rig.Runtime.RunFrames(8);
        // One frame at loading and eight more make 0.9 seconds, still 0 whole seconds; the ninth
        // reaches 1.0.
        Assert.Equal(0, GameState.LevelTime);
        rig.Runtime.RunFrames(1);
        Assert.Equal(1, GameState.LevelTime);
        // 10 + 35 frames make 4.5 seconds, which reads 4. The 50 frames after the win would bring
        // it to 9 if the timer kept running.
        rig.Runtime.RunFrames(35);
        MainMessageBus.OnLevelCompleted.Send();
        rig.Runtime.RunFrames(50);

        Assert.Equal(4, GameState.LevelTime);
        Assert.Equal(4, rig.Events.Single(e => e.Name == "Level finish").Properties["time"]);
    }

    [Fact]
    public void Pausing_42_seconds_into_stage_two_of_three_reports_a_break_at_33_percent()
    {
        var (rig, _) = Playing(currentLevel: 5, lastOpenedLevel: 5);
        using var __ = rig;
        rig.ShowButtons();
        // The correct card finishes the first of three stages, which gives the 33 percent in the
        // report.
        rig.Tap(rig.Card(Game.Level.ChooseType.CORRECT));
        rig.Runtime.RunUntil(() => GameState.LevelTime == 42);

        rig.Runtime.SetPaused(true);
        // Resuming must not report again, as exactly one "Level finish" event is expected.
        rig.Runtime.SetPaused(false);

        var breaks = rig.Events.Where(e => e.Name == "Level finish").Select(e => e.Properties).ToList();
        var report = Assert.Single(breaks);
        Assert.Equal(["BREAK", 5, 33, 42], [report["result"], report["level"], report["progress"], report["time"]]);
    }

    [Fact]
    public void Pausing_after_the_win_reports_no_break()
    {
        var (rig, _) = Playing(currentLevel: 5, lastOpenedLevel: 5);
        using var __ = rig;
        rig.Runtime.RunUntil(() => GameState.LevelTime == 3);
        MainMessageBus.OnLevelCompleted.Send();

        rig.Runtime.SetPaused(true);

        // The win itself sends a "Level finish" event, so only the "BREAK" result is ruled out.
        Assert.DoesNotContain(rig.Events, e => e.Name == "Level finish" && (string?)e.Properties["result"] == "BREAK");
    }

    [Theory]
    [InlineData(4, 4, "Текущий уровень = 4")]
    [InlineData(13, 2, "Уровень не существует")]
    public void Selecting_a_level_takes_it_only_when_it_exists(int selected, int expectedCurrent, string line)
    {
        var (rig, state) = Playing(currentLevel: 2, lastOpenedLevel: 9);
        using var _ = rig;
        // With 12 levels, 4 is taken, while 13 is refused and leaves the current level at 2. Each
        // outcome has its own log line.
        Game.Content.BundleHolder.RaiseLevelCount(12);

        MainMessageBus.OnLevelSelected.Send(selected);

        Assert.Equal(expectedCurrent, state.CurrentLevel);
        Assert.Contains(line, rig.World.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(4, 7)]
    [InlineData(9, 9)]
    public void Merged_server_data_only_ever_raises_the_unlocked_level(int serverLevel, int expected)
    {
        var (rig, state) = Playing(currentLevel: 2, lastOpenedLevel: 7);
        using var _ = rig;

        MainMessageBus.OnDataMerge.Send(new PlayerMergingData { LastOpenedLevel = serverLevel });

        Assert.Equal(expected, state.LastOpenedLevel);
        // The pref still holds 7 even when the server's 9 has raised the level in memory.
        Assert.Equal(7, rig.World.GetPref(PrefsKeys.LastOpenedLevel));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5, int.MinValue)]
    public void Stored_levels_below_1_read_as_level_1(int currentLevel, int lastOpenedLevel)
    {
        // The rig is built without loading a level, so the values come straight from the stored
        // prefs; 0, -5 and int.MinValue all read as 1.
        using var rig = new LevelRig(currentLevel, lastOpenedLevel);

        Assert.Equal(1, GameState.Instance.CurrentLevel);
        Assert.Equal(1, GameState.Instance.LastOpenedLevel);
    }
}
