/*
 * Checks the coin counter on screen: how its number rolls after a change, when it hides, and where
 * it is drawn among popups. Counter builds the world and the counter and runs a frame, then each
 * test changes coins, sends bus messages or shows popups inside the runtime and advances the
 * virtual clock. Time moves in frames of 1/16 s and Seconds rounds up, so the expected ranges
 * allow for whole frames.
 */
using System.Numerics;
using Brannok.Economy;
using Brannok.Economy.UI;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;
using Brannok.Game.Bus;
using Brannok.Game.Flow;

namespace Brannok.Game.Tests.Economy;

public sealed class CurrencyUiTests
{
    /// <summary>
    /// Hands the world over to the caller, which must dispose it; the tests do so with "using var _
    /// = world".
    /// </summary>
    private static (EconomyWorld World, CurrencyUi Ui) Counter(int coins)
    {
        var world = new EconomyWorld(storedCoins: coins);
        var ui = world.InRuntime(() => CoinCounter.Create());
        world.Frames();
        return (world, ui);
    }

    /// <summary>
    /// Reads the number from the drawn text, not from Currency, so it gives the value in mid-roll.
    /// The text must be a plain integer, as int.Parse accepts no group separators here.
    /// </summary>
    private static int Shown(CurrencyUi ui) => int.Parse(ui._text!.Text, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_change_rolls_from_the_shown_number_in_one_second_with_an_in_out_cubic_curve_and_a_pulse()
    {
        var (world, ui) = Counter(120);
        using var _ = world;
        world.InRuntime(() => world.Currency.Add(50, "LevelWinDefault"));

        world.Seconds(0.25);
        Assert.InRange(Shown(ui), 121, 124); // in-out cubic: 4 * 0.25^3 = 6 % of the way
        world.Seconds(0.05);
        Assert.Equal(1.3f, ui._text!.Transform.LocalScale.X, 0.01f);
        // Seconds has now run 4 + 1 + 4 = 9 frames. The expected middle, 120 + 50 / 2 = 145, fits
        // eight frames (0.5 s) of rolling, the roll having started one frame late.
        world.Seconds(0.2);
        Assert.InRange(Shown(ui), 144, 146);
        world.Seconds(0.1);
        Assert.Equal(1f, ui._text.Transform.LocalScale.X, 0.01f);
        world.Seconds(0.4);
        Assert.Equal(170, Shown(ui));
        world.Seconds(1);
        Assert.Equal(170, Shown(ui));
    }

    [Fact]
    public void A_second_change_during_a_roll_starts_from_the_number_on_screen()
    {
        var (world, ui) = Counter(100);
        using var _ = world;
        world.InRuntime(() => world.Currency.Add(100, "LevelWinDefault"));
        world.Seconds(0.5);
        var midway = Shown(ui);
        Assert.InRange(midway, 130, 152); // about half way, give or take the frame the roll starts on

        world.InRuntime(() => world.Currency.Add(100, "LevelWinAdvert"));
        world.Frames();
        // A roll restarted from the old target would jump to 200 here. Starting from the shown
        // number, the curve has hardly moved after one frame.
        Assert.InRange(Shown(ui), midway, midway + 1);
        world.Seconds(0.5);
        // Half way between the number at the interruption and the new target of 300: with midway
        // at 133 the middle is 216, so 214 to 218 passes.
        Assert.InRange(Shown(ui), (midway + 300) / 2 - 2, (midway + 300) / 2 + 2);
        world.Seconds(0.6);
        Assert.Equal(300, Shown(ui));
    }

    [Fact]
    public void Hidden_while_a_level_is_played_and_shown_again_on_the_win_and_in_the_lobby()
    {
        var (world, ui) = Counter(0);
        using var _ = world;
        Assert.True(ui.IsShown);

        world.InRuntime(() => MainMessageBus.OnLevelStarted.Send());
        Assert.False(ui.IsShown);
        world.InRuntime(() => MainMessageBus.OnLevelCompleted.Send());
        Assert.True(ui.IsShown);

        // Hides the counter again, then loads scenes without a completion message: the level scene
        // must leave it hidden and the lobby alone must bring it back.
        world.InRuntime(() =>
        {
            MainMessageBus.OnLevelStarted.Send();
            world.Runtime.Scenes.Register("LevelCoreScene", _ => { });
            world.Runtime.Scenes.Register("LobbyScene", _ => { });
            SceneManager.LoadScene("LevelCoreScene");
        });
        world.Frames(2);
        Assert.False(ui.IsShown);
        world.InRuntime(() => SceneManager.LoadScene("LobbyScene"));
        world.Frames(2);
        Assert.True(ui.IsShown);
    }

    [Fact]
    public void Drawn_under_popups_and_the_curtain_but_over_a_popup_laid_out_around_it_while_that_is_on_top()
    {
        var (world, ui) = Counter(0);
        using var _ = world;
        world.InRuntime(() =>
        {
            Popups.Register("Host", parent =>
            {
                var popup = UIFactory.CreatePopup(parent, "Host", new Vector2(600f, 600f));
                popup.GameObject.AddComponent<CoinCounterHost>();
                return popup;
            });
            Popups.Register("Notice", parent => UIFactory.CreatePopup(parent, "Notice", new Vector2(600f, 600f)));
            Popups.Register(ShutterPopup.PopupName, ShutterPopupView.Create);
        });

        // Compares places in the render queue, where a later command is drawn on top. Both objects
        // need a command, since IndexOf gives -1 for one that has none.
        bool CounterOver(string popupName) => world.InRuntime(() =>
        {
            var backdrop = Popups.GetVisible(popupName)!.GameObject.FindChild("Backdrop")!;
            var drawn = RenderQueueBuilder.Build(world.Runtime).Commands.Select(c => ((Component)c.Source!).GameObject).ToList();
            return drawn.IndexOf(ui._text!.GameObject) > drawn.IndexOf(backdrop);
        });

        world.InRuntime(() => Popups.Show("Host"));
        world.Seconds(0.5);
        Assert.True(CounterOver("Host"));

        world.InRuntime(() => Popups.Show("Notice"));
        world.Seconds(0.5);
        Assert.False(CounterOver("Notice"));
        // The host popup is still visible beneath the notice, but the counter rises only while its
        // host is the top popup, so it is now under both.
        Assert.False(CounterOver("Host"));

        world.InRuntime(() => Popups.Hide("Notice"));
        world.Seconds(0.5);
        Assert.True(CounterOver("Host"));

        world.InRuntime(() => Popups.Show(ShutterPopup.PopupName, instant: true));
        world.Frames();
        Assert.False(CounterOver(ShutterPopup.PopupName));
    }
}
