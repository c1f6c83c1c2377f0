/*
 * Drives the fail popup through its ways out: the count-down, coins, a rewarded advert and a
 * restart. Tests build a LevelEndWorld, raise the popup with its game event, then tap buttons and
 * let simulated time pass. The outcome is read from two lists: Sent holds level-flow messages and
 * Broadcast holds game events, which is how a restart of the level is told from a replay of the
 * stage.
 */
using Brannok.Economy;
using Brannok.Engine;
using Brannok.Game.Level;

namespace Brannok.Game.Tests.Level.End;

public sealed class FailPopupTests
{
    /// <summary>
    /// The length is set after Show has run half a second with the popup coming up. The 30 second
    /// default keeps the count-down from ending tests that are about something else.
    /// </summary>
    private static FailPopup ShowFail(LevelEndWorld level, float countdownSeconds = 30f)
    {
        var fail = level.Show<FailPopup>("ShowFailPopup");
        fail.CountdownSeconds = countdownSeconds;
        return fail;
    }

    [Fact]
    public void The_count_down_restarts_the_level_exactly_once()
    {
        using var level = new LevelEndWorld(coins: 0);
        ShowFail(level, countdownSeconds: 1f);
        // Three seconds outlast the 1 second count-down well enough for a second restart to show
        // up in Sent.
        level.World.Seconds(3);
        Assert.Equal(["OnRestartLevelClick(False)"], level.Sent);
        Assert.False(level.IsVisible(FailPopup.PopupName));
    }

    [Fact]
    public void The_count_down_halts_while_the_game_is_paused()
    {
        using var level = new LevelEndWorld(coins: 0);
        var fail = ShowFail(level, countdownSeconds: 1f);
        level.World.InRuntime(() => Time.TimeScale = 0f);
        level.World.Seconds(3);
        Assert.Empty(level.Sent);
        // Three seconds would have emptied a 1 second count-down, so a value above one half shows
        // that it stood still.
        Assert.True(fail._countdownProgressor!.Value > 0.5f);
    }

    [Fact]
    public void With_150_coins_the_coin_continue_is_hidden_and_the_price_turns_enough_at_200()
    {
        using var level = new LevelEndWorld(coins: 150);
        var fail = ShowFail(level);
        Assert.False(fail._moneyContinueBt!.GameObject.ActiveSelf);
        Assert.Equal(fail._notEnoughMoneyColor, fail._continuePriceText!.Color);
        Assert.Equal("200", fail._continuePriceText.Text);

        // 150 + 50 meets the price of 200 exactly. The price colour follows the balance while the
        // popup is open, but the coin button stays hidden.
        level.World.InRuntime(() => Currency.Instance.Add(50, "Test"));
        level.World.Frames();
        Assert.Equal(fail._enoughMoneyColor, fail._continuePriceText.Color);
        Assert.False(fail._moneyContinueBt.GameObject.ActiveSelf);
    }

    [Fact]
    public void Continuing_with_exactly_200_coins_leaves_0_replays_the_stage_and_a_second_press_does_nothing()
    {
        using var level = new LevelEndWorld(coins: 200);
        var fail = ShowFail(level);
        // Both presses land on the same point; a repeat would show as a second restart event in
        // Broadcast.
        level.DoubleTap(fail._moneyContinueBt!);
        Assert.Equal(0, level.Coins);
        Assert.Equal(0, level.World.StoredCoins);
        // Broadcast also holds the "ShowFailPopup" event that raised the popup, so the list is
        // filtered before it is compared.
        Assert.Equal([FailPopup.RestartStageEvent], level.Broadcast.Where(e => e == FailPopup.RestartStageEvent));
        Assert.False(level.IsVisible(FailPopup.PopupName));
        Assert.Empty(level.Sent);
    }

    [Fact]
    public void Too_few_coins_pause_the_game_and_offer_200_for_an_advert()
    {
        using var level = new LevelEndWorld(coins: 200, ads: s => s.AdSeconds = 1);
        level.World.UntilAdsReady();
        level.World.InRuntime(() => Brannok.Game.Bus.MainMessageBus.OnLevelStarted.Send());
        level.World.Seconds(1.5); // a level in progress: its timer is running
        var fail = ShowFail(level);
        // The popup opened with 200 coins, enough to show the coin button. Taking 100 away
        // afterwards leaves the button there to be pressed with too little to pay the 200.
        level.World.InRuntime(() => Currency.Instance.Remove(100, "Test"));

        level.Tap(fail._moneyContinueBt!);
        Assert.Equal(100, level.Coins);
        Assert.Equal(0f, level.World.Runtime.Time.TimeScale);
        Assert.True(level.IsVisible(NoMoneyPopup.PopupName));

        var noMoney = level.World.InRuntime(() => EngineObject.FindObjectOfType<NoMoneyPopup>())!;
        level.World.Frames(20);
        level.Tap(noMoney._adButton!);
        // 1.2 seconds outlast the 1 second advert, so the reward arrives before the advert is
        // closed: 100 + 200 = 300.
        level.World.Seconds(1.2);
        Assert.Equal(300, level.Coins);
        Assert.False(level.IsVisible(NoMoneyPopup.PopupName));
        Assert.Equal(0f, level.World.Runtime.Time.TimeScale); // the advert is still up
        level.World.CloseAdvert();
        // Paying out closes the no-money popup but leaves time stopped; only closing the advert
        // sets the scale back to 1.
        Assert.Equal(1f, level.World.Runtime.Time.TimeScale);
        Assert.Contains(level.World.Events, e => e.Name == "Currency increased" && (string)e.Properties["location"] == "MenuLevelNotEnough");
        Assert.True(level.IsVisible(FailPopup.PopupName));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_advert_continue_closes_the_popup_only_when_it_paid_out(bool watchToEnd)
    {
        using var level = new LevelEndWorld(coins: 0, ads: s => s.AdSeconds = 2);
        level.World.UntilAdsReady();
        var fail = ShowFail(level);
        level.Tap(fail._adContinueBt!);
        // The advert lasts 2 seconds: 2.2 sees it to the end, 1 closes it halfway.
        level.World.Seconds(watchToEnd ? 2.2 : 1);
        level.World.CloseAdvert();
        // Without a payout the popup stays up and no stage restart is broadcast, so the choice is
        // still open.
        Assert.Equal(!watchToEnd, level.IsVisible(FailPopup.PopupName));
        Assert.Equal(watchToEnd ? 1 : 0, level.Broadcast.Count(e => e == FailPopup.RestartStageEvent));
        Assert.Empty(level.Sent);
    }

    [Fact]
    public void An_advert_that_pays_after_the_count_down_restarted_changes_nothing()
    {
        using var level = new LevelEndWorld(coins: 0, ads: s => s.AdSeconds = 1);
        level.World.UntilAdsReady();
        // The count-down of 0.5 seconds ends before the 1 second advert pays, so the reward
        // reaches a popup that has already restarted the level.
        var fail = ShowFail(level, countdownSeconds: 0.5f);
        level.Tap(fail._adContinueBt!);
        level.World.InRuntime(() => Time.TimeScale = 1f); // the game running on under the advert
        level.World.Seconds(1.5);
        level.World.CloseAdvert();
        Assert.Equal(["OnRestartLevelClick(False)"], level.Sent);
        Assert.DoesNotContain(FailPopup.RestartStageEvent, level.Broadcast);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(4, true)]
    public void Restart_asks_for_an_interstitial_except_on_level_1(int lastOpenedLevel, bool advertShown)
    {
        using var level = new LevelEndWorld(coins: 0, lastOpenedLevel: lastOpenedLevel);
        level.World.UntilAdsReady();
        var fail = ShowFail(level);
        level.DoubleTap(fail._restartBt!);
        Assert.Equal(["OnRestartLevelClick(False)"], level.Sent);
        // With the last opened level at 1 no advert comes up, though one is ready; at 4 it opens
        // under the "SubLevelFail" placement.
        Assert.Equal(advertShown ? "SubLevelFail" : null, level.World.Service.ScreenOnShow?.Placement);
    }
}
