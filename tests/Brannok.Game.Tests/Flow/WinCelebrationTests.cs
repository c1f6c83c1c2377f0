/*
 * Follows the win celebration from the popup to its clean-up. The test reaches the lobby, adds
 * LevelEndPopups, shows the win popup, then samples a coin's distance to the coin counter frame by
 * frame, and finally checks that the celebration canvas is gone.
 */
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;
using Brannok.Game.Level;
using Brannok.Game.Presentation;
using Brannok.Game.Tests.Support;

namespace Brannok.Game.Tests.Flow;

public sealed class WinCelebrationTests
{
    [Fact]
    public void The_win_popup_brings_confetti_and_coins_that_fly_into_the_counter_and_then_go()
    {
        // Thirty frames make one virtual second, which the frame count at the end relies on.
        using var world = new GameWorld(frameStep: 1.0 / 30.0);
        world.SetPref("lastOpenedLevel", 3);
        world.LaunchToLobby();
        var celebration = world.InRuntime(() =>
        {
            new GameObject(nameof(LevelEndPopups)).AddComponent<LevelEndPopups>();
            return EngineObject.FindObjectOfType<WinCelebration>()!;
        });
        world.Runtime.RunFrame();

        world.InRuntime(() => PopupManager.For(world.Runtime).Show(WinPopup.PopupName));
        world.Runtime.RunFrames(2);
        var canvas = celebration.Playing!;
        Assert.Equal(WinCelebration.ConfettiCount, canvas.Transform.Children.Count(c => c.GameObject.Name == "Confetto"));

        var counter = world.InRuntime(() => GameObject.Find("CoinCounter")!.FindChild("Pill/Coin")!.GetComponent<RectTransform>()!);
        var target = EventSystem.For(world.Runtime).ReferencePointOf(counter)!.Value;
        var distances = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            world.Runtime.RunFrame();
            // Takes the first coin that is active in this frame, so the coin measured may change
            // once an earlier one is switched off.
            var first = canvas.Transform.Children.Select(c => c.GameObject).FirstOrDefault(g => g.Name == "Coin" && g.ActiveSelf);
            if (first != null)
            {
                distances.Add(System.Numerics.Vector2.Distance(first.GetComponent<RectTransform>()!.AnchoredPosition, target));
            }
        }

        Assert.NotEmpty(distances);
        // Compares the ends of the series: a first distance of 900 needs a last one below 300.
        Assert.True(distances[^1] < distances[0] / 3f, $"the coin closes in on the counter: {distances[0]} then {distances[^1]}");

        // Runs the full length of the celebration again plus five spare frames, so it has ended
        // whatever part had already played.
        world.Runtime.RunFrames((int)(WinCelebration.Seconds * 30) + 5);
        Assert.Null(celebration.Playing);
        Assert.Null(world.InRuntime(() => GameObject.Find(WinCelebration.CanvasName)));
    }
}
