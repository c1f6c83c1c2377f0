/*
 * Drives the win popup: the pay for the win, the multiplier advert and the ways on. Showing it
 * also sends OnLevelCompleted, so the 50 coins are paid before a test touches a button, and that
 * message comes first in Sent. Advert tests tap, let time pass and then close the advert, because
 * the payout depends on how long it ran.
 */
using Brannok.Economy;
using Brannok.Game.Level;

namespace Brannok.Game.Tests.Level.End;

public sealed class WinPopupTests
{
    [Fact]
    public void A_win_with_120_coins_pays_50_and_the_multiplier_advert_150_once()
    {
        using var level = new LevelEndWorld(coins: 120, ads: s => s.AdSeconds = 2);
        level.World.UntilAdsReady();
        var win = level.Show<WinPopup>("ShowWinPopup");

        Assert.Equal(["OnLevelCompleted"], level.Sent);
        Assert.Equal(170, level.Coins);
        Assert.Equal("50", win._earnedMoneyText!.Text);
        // The text names the whole prize of 200, not what is added: 50 is already paid and the
        // advert brings 150, so 170 becomes 320.
        Assert.Equal("200", win._adEarnedMoneyText!.Text);

        // Both positions are read before the tap, since the paid advert hides its button and moves
        // the other one.
        var continueAt = win._continueButton!.GetComponent<Brannok.Engine.Rendering.RectTransform>()!.AnchoredPosition.Y;
        var advertAt = win._adButton!.GetComponent<Brannok.Engine.Rendering.RectTransform>()!.AnchoredPosition.Y;
        Assert.True(level.Tap(win._adButton!));
        level.World.Seconds(2.2);
        level.World.CloseAdvert();

        Assert.Equal(320, level.Coins);
        Assert.False(win._adButton!.GameObject.ActiveSelf);
        // The next-level button closes the gap the offer left, by half of it as the panel shrinks round both.
        Assert.Equal(continueAt + ((advertAt - continueAt) / 2f), win._continueButton.GetComponent<Brannok.Engine.Rendering.RectTransform>()!.AnchoredPosition.Y, 0.01f);
        // The flag turns true with the payout; an advert closed early or one that pays too late
        // leaves it false.
        Assert.True(level.World.Interstitial.notShowngNextTime);
        // Tap returns false because the hidden button has no place on screen, so a second payout
        // cannot be asked for.
        Assert.False(level.Tap(win._adButton));
        Assert.Equal(320, level.Coins);
        Assert.Equal(320, level.World.StoredCoins);
    }

    [Fact]
    public void A_multiplier_advert_closed_early_pays_nothing_and_keeps_the_button()
    {
        using var level = new LevelEndWorld(coins: 0, ads: s => s.AdSeconds = 5);
        level.World.UntilAdsReady();
        var win = level.Show<WinPopup>("ShowWinPopup");
        level.Tap(win._adButton!);
        // One second of a 5 second advert earns nothing, so the balance stays at the 50 paid for
        // the win.
        level.World.Seconds(1);
        level.World.CloseAdvert();
        Assert.Equal(50, level.Coins);
        Assert.True(win._adButton!.GameObject.ActiveSelf);
        Assert.False(level.World.Interstitial.notShowngNextTime);
    }

    [Theory]
    [InlineData("Continue", "OnNextLevelClick")]
    [InlineData("Restart", "OnRestartLevelClick(True)")]
    [InlineData("Exit", "OnExitClick")]
    public void Each_way_on_acts_once_even_when_pressed_twice_and_closes_the_popup(string buttonName, string message)
    {
        using var level = new LevelEndWorld(coins: 0);
        var win = level.Show<WinPopup>("ShowWinPopup");
        var button = buttonName switch { "Continue" => win._continueButton!, "Restart" => win._restartButton!, _ => win._exitButton! };
        level.DoubleTap(button);
        // The exact list fails on a repeated message. Restart carries True here, while the fail
        // popup sends False.
        Assert.Equal(["OnLevelCompleted", message], level.Sent);
        Assert.False(level.IsVisible(WinPopup.PopupName));
    }

    [Fact]
    public void When_the_level_moves_on_without_the_popup_it_closes_and_its_buttons_stay_quiet()
    {
        using var level = new LevelEndWorld(coins: 0);
        var win = level.Show<WinPopup>("ShowWinPopup");
        // The message comes from outside the popup, so it appears in Sent once; the tap on Exit
        // then finds no button and adds nothing.
        level.World.InRuntime(() => Brannok.Game.Bus.MainMessageBus.OnNextLevelClick.Send());
        Assert.False(level.IsVisible(WinPopup.PopupName));
        Assert.False(level.Tap(win._exitButton!));
        Assert.Equal(["OnLevelCompleted", "OnNextLevelClick"], level.Sent);
    }

    [Fact]
    public void An_advert_that_pays_after_the_popup_is_gone_changes_nothing()
    {
        using var level = new LevelEndWorld(coins: 0, ads: s => s.AdSeconds = 1);
        level.World.UntilAdsReady();
        var win = level.Show<WinPopup>("ShowWinPopup");
        level.Tap(win._adButton!);
        // The popup is destroyed while the 1 second advert is still running, so the reward has
        // nothing left to act on.
        level.World.InRuntime(() => Brannok.Engine.EngineObject.Destroy(win.GameObject));
        level.World.Seconds(1.5);
        level.World.CloseAdvert();
        Assert.Equal(50, level.Coins);
        Assert.False(level.World.Interstitial.notShowngNextTime);
    }

    /// <summary>
    /// The percent is cut, not rounded: two of three is 66.67 and reads "66%".
    /// </summary>
    [Theory]
    [InlineData(0, "0%")]
    [InlineData(1, "33%")]
    [InlineData(2, "66%")]
    public void The_prize_text_shows_the_whole_percent_of_the_streak(int streak, string expected)
    {
        // Showing the popup completes the level, and a win on the newest level would add one to
        // the streak: a streak of 1 would read "66%". Hence level 3 with 9 already open.
        using var level = new LevelEndWorld(coins: 0, lastOpenedLevel: 9);
        level.World.InRuntime(() =>
        {
            // Replaying level 3 of 9 leaves the streak as it is.
            GameState.Instance.CurrentLevel = 3;
            Brannok.Game.Bus.MainMessageBus.OnLevelStarted.Send();
            for (var i = 0; i < streak; i++)
            {
                PrizeController.Instance.AddLevelToComplete();
            }
        });
        var win = level.Show<WinPopup>("ShowWinPopup");
        Assert.Equal(expected, win._prizeProcText!.Text);
        Assert.False(win._prizeProgressor!.GameObject.ActiveSelf); // no prize is left to win yet
    }
}
