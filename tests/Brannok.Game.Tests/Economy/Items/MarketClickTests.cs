/*
 * Drives the market through item clicks and checks coins, ownership, equipment and the order of
 * bus messages. A test builds a MarketWorld, which by default returns with the catalogue and owned
 * items loaded, then attaches a BusLog and clicks. The log holds what is sent after its creation,
 * so where it is created decides which clicks are compared.
 */
using Brannok.Economy;
using Brannok.Game.Bus;
using Brannok.Game.Tests.Support;
using Brannok.PlayerData;

namespace Brannok.Game.Tests.Economy.Items;

public sealed class MarketClickTests
{
    [Fact]
    public void Buying_for_coins_sends_the_purchase_its_report_the_removal_the_equip_and_two_updates_in_that_order()
    {
        using var world = new MarketWorld(coins: 130);
        var log = new BusLog(world);

        world.Click(2);

        // Item 2 costs 100, so 130 coins become 30. It takes the place of 1 in the head group and
        // goes to the end of the equipped list.
        Assert.Equal(
        [
            "purchased 2",
            "Currency decreased id=2,groupId=skinHead,price=100,level=1",
            "Currency decreased location=location,value=100",
            "coins 30",
            "equipped 2",
            "inventory",
            "inventory",
        ], log);
        Assert.Equal(30, world.StoredInt(PrefsKeys.SoftCurrencyCount));
        Assert.Equal([.. MarketWorld.Defaults, 2], world.Owned.UserItems);
        Assert.Equal([11, 21, 51, 31, 2], world.Owned.EquipedItems);
    }

    [Theory]
    [InlineData(1, new[] { "inventory" })]
    [InlineData(11, new[] { "inventory" })]
    public void Clicking_an_owned_equipped_item_only_refreshes_the_screen(int id, string[] expected)
    {
        using var world = new MarketWorld(coins: 500);
        var log = new BusLog(world);

        world.Click(id);

        Assert.Equal(expected, log);
    }

    [Fact]
    public void Clicking_an_owned_item_that_is_not_worn_equips_it_without_charging()
    {
        // The first click buys 2 with all 100 coins and the second puts 1 back on. The third
        // therefore has nothing to pay with and must succeed through ownership alone.
        using var world = new MarketWorld(coins: 100);
        world.Click(2);
        world.Click(1);
        var log = new BusLog(world);

        world.Click(2);

        Assert.Equal(["equipped 2", "inventory"], log);
        Assert.Equal(0, world.Coins.Count);
    }

    [Fact]
    public void One_coin_too_few_opens_the_no_money_popup_and_changes_nothing()
    {
        // Item 2 costs 100.
        using var world = new MarketWorld(coins: 99);
        var log = new BusLog(world);

        world.Click(2);
        world.Frames(2);

        Assert.True(world.IsVisible(NoMoneyPopup.PopupName));
        Assert.Equal(["inventory"], log);
        Assert.Equal(99, world.Coins.Count);
        Assert.False(world.Owned.IsItemBought(2));
    }

    [Fact]
    public void An_advert_item_is_unlocked_only_by_an_advert_watched_to_its_end()
    {
        using var world = new MarketWorld(coins: 1000);
        world.Click(32);
        world.SkipAdvert();
        Assert.False(world.Owned.IsItemBought(32));

        // Created after the skipped attempt, so the expected list covers the second attempt only.
        var log = new BusLog(world);
        world.Click(32);
        world.WatchAdvert();

        Assert.True(world.Owned.IsItemEquiped(32));
        Assert.DoesNotContain(31, world.Owned.EquipedItems);
        Assert.Equal(1000, world.Coins.Count);
        Assert.Equal(["inventory", "purchased 32", "inventory", "equipped 32", "inventory"], log);
    }

    [Fact]
    public void A_click_before_the_owned_items_are_read_charges_nothing()
    {
        // The owned items come into being with the click, so they cannot have been read yet.
        using var world = new MarketWorld(coins: 500, start: false, ownedItems: false);
        // Waits for the catalogue only, because Click throws when the id cannot be found in it.
        // The 500 coins would cover item 2, so a lack of money cannot explain the refusal.
        world.Runtime.RunUntil(() => world.Shop.HasLoaded, "the catalogue");

        world.Click(2);
        world.UntilLoaded();

        Assert.Equal(500, world.Coins.Count);
        Assert.False(world.Owned.IsItemBought(2));
    }

    [Fact]
    public void No_sequence_of_clicks_spends_more_coins_than_the_player_has_or_pays_twice_for_an_item()
    {
        using var world = new MarketWorld(coins: 260);
        var lowest = 260;
        // Tracks the lowest balance reported, so a dip below zero fails the test even if later
        // messages hide it.
        world.InRuntime(() => MainMessageBus.OnCurrencyCountChanged.Receive += coins => lowest = Math.Min(lowest, coins));
        var random = new Random(14);
        // Items priced 0 are left out, as they are paid for with an advert instead of coins.
        var ids = world.Shop.Items.Where(i => i.price > 0 || i.price == MarketItem.DefaultPrice).Select(i => i.id).ToArray();

        for (var i = 0; i < 300; i++)
        {
            world.Click(ids[random.Next(ids.Length)]);
            // A refused purchase opens the no-money popup, which is closed before the next click.
            Brannok.Engine.UI.PopupManager.For(world.Runtime).HideAll(instant: true);
            world.Frames();
        }

        // The paid items cost 100, 150 and 120, 370 together, so 260 coins cannot buy them all.
        // Buying 2 and 12, for example, costs 250 and must leave 10.
        var paid = world.Owned.UserItems.Select(world.Item).Where(i => i.price > 0).Sum(i => i.price);
        Assert.True(lowest >= 0);
        Assert.Equal(260 - paid, world.Coins.Count);
        Assert.Equal(world.Owned.UserItems.Distinct(), world.Owned.UserItems);
    }
}
