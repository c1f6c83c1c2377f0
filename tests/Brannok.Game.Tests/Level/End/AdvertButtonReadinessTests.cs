/*
 * Checks one rule on both level-end popups: open the popup while the ad service has nothing to
 * offer, then let an advert load under it. The theory data is the game event that raises the
 * popup, and AdvertButton maps it to the popup type and its button.
 */
using Brannok.Engine.UI;
using Brannok.Game.Level;

namespace Brannok.Game.Tests.Level.End;

/// <summary>The level-end buttons that offer a rewarded advert can be pressed exactly while one is ready.</summary>
public sealed class AdvertButtonReadinessTests
{
    public static TheoryData<string> Popups => new() { "ShowWinPopup", "ShowFailPopup" };

    [Theory]
    [MemberData(nameof(Popups))]
    public void The_advert_button_greys_while_no_advert_is_ready_and_wakes_when_one_loads(string gameEvent)
    {
        using var level = new LevelEndWorld(coins: 0, ads: s => { s.Fill = false; s.LoadSeconds = 0; });
        var button = AdvertButton(level, gameEvent);
        level.World.Frames(2);
        Assert.False(button.Interactable);

        // The popup is already open here, so the button has to notice the new advert without being
        // shown again.
        level.World.Service.Settings.Fill = true;
        level.World.UntilAdsReady();
        level.World.Frames();
        Assert.True(button.Interactable);
    }

    private static Button AdvertButton(LevelEndWorld level, string gameEvent) => gameEvent == "ShowWinPopup"
        ? level.Show<WinPopup>(gameEvent)._adButton!
        : level.Show<FailPopup>(gameEvent)._adContinueBt!;
}
