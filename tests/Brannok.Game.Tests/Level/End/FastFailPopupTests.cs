/*
 * Checks that the popup raised by "ShowFail" closes on the stage restart event alone, without a
 * press, and that the restart brings up an interstitial unless the last opened level is 1.
 */
using Brannok.Engine.UI;
using Brannok.Game.Level;

namespace Brannok.Game.Tests.Level.End;

public sealed class FastFailPopupTests
{
    [Theory]
    [InlineData(1, false)]
    [InlineData(3, true)]
    public void It_hides_when_the_stage_restarts_and_asks_for_an_interstitial_except_on_level_1(int lastOpenedLevel, bool advertShown)
    {
        using var level = new LevelEndWorld(coins: 0, lastOpenedLevel: lastOpenedLevel);
        // An advert has to be ready first, or an empty screen on level 1 would prove nothing.
        level.World.UntilAdsReady();
        level.Show<FastFailPopup>("ShowFail");
        Assert.True(level.IsVisible(FastFailPopup.PopupName));

        level.World.InRuntime(() => GameEventMessage.Send(FailPopup.RestartStageEvent));
        level.World.Seconds(0.5);
        Assert.False(level.IsVisible(FastFailPopup.PopupName));
        Assert.Equal(advertShown ? "SubLevelFail" : null, level.World.Service.ScreenOnShow?.Placement);
    }
}
