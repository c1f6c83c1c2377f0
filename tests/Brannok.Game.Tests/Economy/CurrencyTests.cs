/*
 * Checks the coin balance together with what a change leaves behind: the stored preference, the
 * bus message and the analytics event. Each test builds an EconomyWorld, whose constructor stores
 * any starting coins, adds Currency and runs one frame, so the balance is loaded before the test
 * acts.
 */
using Brannok.Economy;
using Brannok.Game.Bus;

namespace Brannok.Game.Tests.Economy;

public sealed class CurrencyTests
{
    [Fact]
    public void Start_reads_the_stored_balance_and_every_change_is_stored_announced_and_reported()
    {
        using var world = new EconomyWorld(storedCoins: 120);
        var announced = new List<int>();
        // Subscribed after the world's first frame, so the list holds only what the test itself
        // causes.
        world.InRuntime(() => MainMessageBus.OnCurrencyCountChanged.Receive += announced.Add);
        Assert.Equal(120, world.Currency.Count);

        world.InRuntime(() =>
        {
            world.Currency.Add(50, "LevelWinDefault");
            world.Currency.Remove(200, "LevelFail");
            world.Currency.UpdateUi();
        });

        // 120 + 50 = 170, then 170 - 200 = -30, so Remove may take the balance below zero. The
        // second -30 comes from UpdateUi, which announces the balance again without reporting an
        // event.
        Assert.Equal([170, -30, -30], announced);
        Assert.Equal(-30, world.StoredCoins);
        Assert.Equal(
            [("Currency increased", "LevelWinDefault", 50), ("Currency decreased", "LevelFail", 200)],
            world.Events.Select(e => (e.Name, (string)e.Properties["location"], (int)e.Properties["value"])));
    }

    [Fact]
    public void A_ghostly_add_is_stored_but_not_announced()
    {
        using var world = new EconomyWorld(storedCoins: 10);
        var announced = new List<int>();
        world.InRuntime(() =>
        {
            MainMessageBus.OnCurrencyCountChanged.Receive += announced.Add;
            world.Currency.AddGhostly(5, "Gift");
        });
        Assert.Empty(announced);
        Assert.Equal(15, world.StoredCoins);
        Assert.Equal("Currency increased", Assert.Single(world.Events).Name);
    }

    [Theory]
    [InlineData(199, 200, false)]
    [InlineData(200, 200, true)]
    [InlineData(201, 200, true)]
    [InlineData(0, 0, true)]
    public void IsEnough_means_at_least(int balance, int price, bool enough)
    {
        using var world = new EconomyWorld(storedCoins: balance);
        Assert.Equal(enough, world.Currency.IsEnough(price));
    }

    [Fact]
    public void The_money_cheat_starts_every_run_at_999999_and_stores_it()
    {
        // The world sets the switch before it adds Currency, so the cheat is already on when the
        // balance is first read, and the stored 40 is overwritten.
        using var world = new EconomyWorld(switches: t => t.MoneyCheat = true, storedCoins: 40);
        Assert.Equal(Currency.MoneyCheatBalance, world.Currency.Count);
        Assert.Equal(Currency.MoneyCheatBalance, world.StoredCoins);
    }

    [Theory]
    [InlineData(MarketType.ROOM, "MenuRoomNotEnough")]
    [InlineData(MarketType.SKIN, "MenuSkinsNotEnough")]
    public void Coins_from_the_no_money_popup_outside_a_level_are_labelled_by_the_market_family(MarketType family, string location)
    {
        // Without lastOpenedLevel the world creates no GameState, which is the "outside a level"
        // case here.
        using var world = new EconomyWorld();
        world.InRuntime(() =>
        {
            Market.marketType = family;
            Assert.Equal(location, NoMoneyPopup.RewardLocation());
        });
    }
}
