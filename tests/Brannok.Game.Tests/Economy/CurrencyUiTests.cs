using Brannok.Economy;
using Brannok.Economy.UI;
using Brannok.Engine;
using Brannok.Game.Bus;

namespace Brannok.Game.Tests.Economy;

public sealed class CurrencyUiTests
{
    private static (EconomyWorld World, CurrencyUi Ui) Counter(int coins)
    {
        var world = new EconomyWorld(storedCoins: coins);
        var ui = world.InRuntime(() => CoinCounter.Create());
        world.Frames();
        return (world, ui);
    }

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
        Assert.InRange(Shown(ui), midway, midway + 1);
        world.Seconds(0.5);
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
}
