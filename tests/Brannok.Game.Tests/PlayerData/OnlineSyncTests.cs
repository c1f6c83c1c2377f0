/*
 * Runs the game against a real backend that each test starts, stops and inspects through
 * OnlineWorld. A test starts a game, waits until it has synced, changes something on one side and
 * waits for the other side to follow. Calling StartGame again in the same world plays a later
 * launch on the same device, with the stored account and preferences still there. Server state is
 * polled with UntilServerHolds or Paced, since changes arrive over the network some frames after
 * their cause.
 */
using Brannok.Economy;
using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.Game.Bus;
using Brannok.Game.Tests.Support;
using Brannok.PlayerData;

namespace Brannok.Game.Tests.PlayerData;

/// <summary>
/// Tests of this collection run one at a time and not beside other collections, because they share
/// the process-wide client configuration.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class OnlineCollection
{
    // The backend client's configuration is one per process.
    public const string NAME = "Online game";
}

/// <summary>The game against the real development backend over loopback: login, the server copy, merging, the progress choice, and mirroring.</summary>
[Collection(OnlineCollection.NAME)]
public sealed class OnlineSyncTests
{
    [Fact]
    public async Task A_first_start_registers_and_every_change_reaches_the_server()
    {
        await using var world = await OnlineWorld.StartAsync();
        var game = world.StartGame();
        world.UntilSynced();
        var user = Assert.Single(world.Backend.Services.Accounts.ListUsers());
        Assert.Equal(user.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), game.GetPref(PrefsKeys.Id, ""));

        // Completing the first level has three results that are awaited below: the level goes from
        // 1 to 2, 50 coins are earned and the prize counter reaches 1.
        game.InRuntime(() => MainMessageBus.OnLevelCompleted.Send());

        world.UntilServerHolds(PrefsKeys.LastOpenedLevel, 2);
        world.UntilServerHolds(PrefsKeys.SoftCurrencyCount, 50);
        world.UntilServerHolds(PrefsKeys.CompletedLevelsForPrize, 1);
        var equipped = game.GetPref(PrefsKeys.EquipedItems, "");
        // Guards the wait that follows: it has to look for a real list of equipped items, not an
        // empty text.
        Assert.NotEqual("", equipped);
        world.UntilServerHolds(PrefsKeys.EquipedItems, equipped);
        world.UntilServerHolds("items", game.GetPref(PrefsKeys.BoughtItems, ""));
    }

    [Fact]
    public async Task A_second_start_logs_in_to_the_same_account_and_a_server_ahead_raises_the_level_silently()
    {
        await using var world = await OnlineWorld.StartAsync();
        world.StartGame();
        world.UntilSynced();
        // Lets the first game's own uploads land before the server copy is changed by hand, so
        // that a late one cannot overwrite the new values.
        world.UntilServerHolds(PrefsKeys.EquipedItems, world.Game!.GetPref(PrefsKeys.EquipedItems, ""));
        var user = Assert.Single(world.Backend.Services.Accounts.ListUsers());
        world.Backend.Services.Attributes.Set(user.Id, PrefsKeys.LastOpenedLevel, 9);
        world.Backend.Services.Attributes.Set(user.Id, PrefsKeys.SoftCurrencyCount, 5000);

        var game = world.StartGame();
        world.UntilSynced();

        Assert.Single(world.Backend.Services.Accounts.ListUsers());
        Assert.Equal(9, game.InRuntime(() => GameState.Instance.LastOpenedLevel));
        // The 5000 coins set on the server are not taken over, though the level 9 beside them is.
        Assert.Equal(0, game.InRuntime(() => Currency.Instance.Count));

        // The coins are the device's: the server copy follows them, not the other way round.
        world.UntilServerHolds(PrefsKeys.SoftCurrencyCount, 0);
    }

    /// <summary>
    /// Button 0 keeps the local level 7 and button 1 takes the server's 12, the two levels that
    /// PendingChoice stores.
    /// </summary>
    [Theory]
    [InlineData(0, "STAY WITH LOCAL DATA", 7)]
    [InlineData(1, "SWITCH TO SERVER DATA", 12)]
    public async Task A_progress_choice_keeps_the_copy_the_player_picks(int button, string line, int expectedLevel)
    {
        await using var world = await OnlineWorld.StartAsync();
        var game = world.StartGame(PendingChoice);
        world.UntilSynced();
        var popup = game.InRuntime(() => Popups.GetVisible(ConflictPopupView.SERVER_AHEAD));
        Assert.NotNull(popup);
        var buttons = popup.GetComponentsInChildren<Button>(includeInactive: true);
        // The choice may come up while the start-up screen still covers the game: the player answers it once the lobby is there.
        world.Paced(() => popup.State == ViewState.Visible && game.LoadedSceneNames.Contains(Brannok.Game.Flow.SceneNames.LobbyScene), "the popup over the lobby");
        game.Runtime.RunFrames(100);

        Assert.True(EventSystem.For(game.Runtime).InjectClick(buttons[button]));
        // The pending flag drops from 1 to 0 once the choice is carried out. The fallback of 1
        // counts a missing key as still pending.
        world.Paced(() => game.GetPref(PrefsKeys.DataResolve, 1) == 0, "the choice");

        Assert.Contains(line, game.Lines());
        Assert.Equal(expectedLevel, game.InRuntime(() => GameState.Instance.LastOpenedLevel));
        // Whichever copy wins, the server must end up with its level too.
        world.UntilServerHolds(PrefsKeys.LastOpenedLevel, expectedLevel);
    }

    [Fact]
    public async Task A_choice_left_open_opens_again_at_the_next_start()
    {
        await using var world = await OnlineWorld.StartAsync();
        var first = world.StartGame(PendingChoice);
        world.UntilSynced();
        Assert.NotNull(first.InRuntime(() => Popups.GetVisible(ConflictPopupView.SERVER_AHEAD)));

        // No preparation is passed this time, so the popup can only come from what the first
        // launch left stored.
        var next = world.StartGame();
        world.UntilSynced();

        Assert.NotNull(next.InRuntime(() => Popups.GetVisible(ConflictPopupView.SERVER_AHEAD)));
    }

    [Fact]
    public async Task Progress_made_while_the_backend_was_down_reaches_it_once_it_is_back()
    {
        await using var world = await OnlineWorld.StartAsync();
        var game = world.StartGame();
        world.UntilSynced();

        await world.StopBackendAsync();
        // Waits until the game itself has noticed the loss, so the level below is completed while
        // it knows it is offline.
        world.Paced(() => game.InRuntime(() => !world.Network.IsOnline), "the loss");
        game.InRuntime(() => MainMessageBus.OnLevelCompleted.Send());
        game.Runtime.RunFrames(50);
        await world.StartBackendAgainAsync();

        world.UntilServerHolds(PrefsKeys.LastOpenedLevel, 2);
        world.UntilServerHolds(PrefsKeys.SoftCurrencyCount, 50);
    }

    [Fact]
    public async Task A_game_started_while_the_backend_was_down_logs_in_once_it_is_up()
    {
        await using var world = await OnlineWorld.StartAsync();
        await world.StopBackendAsync();
        var game = world.StartGame();
        // The logged failure proves that the first login was tried and lost before the backend
        // returns; otherwise the game might simply log in at the first attempt.
        world.Paced(() => game.Lines().Contains("Connection failed"), "the failed first login");
        game.Runtime.RunFrames(50);

        await world.StartBackendAgainAsync();

        world.UntilSynced();
        Assert.Single(world.Backend.Services.Accounts.ListUsers());
    }

    /// <summary>A switch of account left unanswered by an earlier launch: the server copy at level 12, this device at 7.</summary>
    private static void PendingChoice(GameWorld game)
    {
        game.SetPref(PrefsKeys.LastOpenedLevel, 7);
        game.SetPref(PrefsKeys.CurrentLevel, 7);
        game.SetPref(PrefsKeys.DataResolve, 1);
        game.SetPref(PrefsKeys.ResolveLevel, 12);
    }
}
