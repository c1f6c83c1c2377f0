/*
 * Opens the market popup over the small test catalogue and checks the tabs, tiles, prices, badges
 * and hint it shows. Open shows the popup and returns its MarketUi, and Owning prepares the stored
 * purchases a test starts from. The tests then send family events, change the section or press a
 * tile, and read the resulting widget state. Calls that act on the screen go through InRuntime,
 * and coin changes reach it through the world's Currency.
 */
using Brannok.Core.Localisation;
using Brannok.Economy;
using Brannok.Economy.Shop;
using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.Game.Bus;
using Brannok.Game.Tests.Support;
using Brannok.PlayerData;

namespace Brannok.Game.Tests.Economy.Items;

public sealed class MarketScreenTests
{
    /// <summary>
    /// With 150 coins and 2 owned, the head group has only advert item 3 left, so the body group is
    /// chosen for item 12 at 150. With 52 owned, the room family has only advert item 32 left and
    /// falls back to its window section.
    /// </summary>
    [Theory]
    // Nothing affordable: the family's first tab and its default section.
    [InlineData(0, "", MarketUi.SkinEvent, "skinHead", "1,2,3")]
    [InlineData(0, "", MarketUi.RoomEvent, "roomWindow", "51,52")]
    // The first group with something affordable that is not owned (advert items do not count).
    [InlineData(150, "2", MarketUi.SkinEvent, "skinBody", "11,12")]
    [InlineData(150, "52", MarketUi.RoomEvent, "roomWindow", "51,52")]
    public void Opening_a_family_selects_the_first_group_the_player_could_buy_from(int coins, string owned, string family, string tab, string items)
    {
        using var world = new MarketWorld(coins: coins, stored: Owning(owned));
        var ui = Open(world);

        world.InRuntime(() => ui.OnGameEvent(family));

        Assert.Equal(items, string.Join(",", ui.CurrentMarketItems.Select(i => i.id)));
        var toggles = family == MarketUi.SkinEvent ? ui._skinToggles : ui._roomToggles;
        Assert.Equal([tab], toggles.Where(t => t.Toggle.IsOn).Select(t => t.GroupId));
        Assert.Equal(family == MarketUi.SkinEvent, ui._skinTabs!.ActiveSelf);
        Assert.Equal(family == MarketUi.RoomEvent, ui._roomTabs!.ActiveSelf);
        Assert.Equal(family == MarketUi.SkinEvent ? MarketType.SKIN : MarketType.ROOM, world.InRuntime(() => Brannok.Economy.Market.marketType));
    }

    /// <summary>
    /// "room" matches both roomWindow and roomWall, and the items keep catalogue order. Four of the
    /// six tiles are filled and the last two are switched off.
    /// </summary>
    [Fact]
    public void A_section_id_matches_as_a_prefix_and_tiles_beyond_the_section_are_hidden()
    {
        using var world = new MarketWorld();
        var ui = Open(world);

        world.InRuntime(() => ui.OnSectionChanged("room"));

        Assert.Equal([51, 52, 31, 32], ui.CurrentMarketItems.Select(i => i.id));
        Assert.Equal([true, true, true, true, false, false], ui.MarketItemButtons.Select(b => b.GameObject.ActiveSelf));
    }

    [Fact]
    public void Tiles_show_equipped_owned_and_for_sale_and_recolour_their_prices_with_the_balance()
    {
        // Only the bought list gets item 2, so default 1 stays equipped and 2 shows as merely
        // owned. The 120 coins are exactly the price of item 52, checked further down.
        using var world = new MarketWorld(coins: 120, stored: Owning("2"));
        var ui = Open(world);
        world.InRuntime(() => ui.OnSectionChanged("skinHead"));

        var tiles = ui.MarketItemButtons.Take(3).ToArray();
        Assert.Equal([MarketItemState.EQUIPED, MarketItemState.BOUGHT, MarketItemState.FOR_SALE], tiles.Select(t => t._state));
        Assert.Equal([true, false, false], tiles.Select(t => t._equipedIcon!.ActiveSelf));
        Assert.Equal([false, false, true], tiles.Select(t => t._priceObject!.ActiveSelf));
        var advert = tiles[2];
        Assert.True(advert._adIcon!.ActiveSelf);
        Assert.False(advert._coinIcon!.ActiveSelf);
        Assert.Equal(world.InRuntime(() => LocaleManager.GetString(MarketTexts.PriceFreeKey)), advert._price!.Text);

        // The same tiles are filled again for the new section, so index 1 now stands for item 52
        // instead of 2.
        world.InRuntime(() => ui.OnSectionChanged("roomWindow"));
        var window = ui.MarketItemButtons[1];
        Assert.Equal("120", window._price!.Text);
        Assert.Equal(window._enoughMoneyColor, window._price.Color);
        // At 119 coins the price is out of reach, and the colour must change without the section
        // being opened again.
        world.InRuntime(() => world.Coins.Remove(1, "test"));
        Assert.Equal(window._notEnoughMoneyColor, window._price.Color);
    }

    [Fact]
    public void Buying_from_a_tile_marks_it_equipped_at_once()
    {
        using var world = new MarketWorld(coins: 200);
        var ui = Open(world);
        world.InRuntime(() => ui.OnSectionChanged("skinBody"));

        // Index 1 is item 12 at 150, which leaves 50 of the 200 coins. No frame runs before the
        // checks, so the tiles must be updated within the click itself.
        world.InRuntime(() => ui.MarketItemButtons[1]._button!.OnClick.Invoke());

        Assert.Equal([MarketItemState.BOUGHT, MarketItemState.EQUIPED], ui.MarketItemButtons.Take(2).Select(t => t._state));
        Assert.Equal(50, world.Coins.Count);
    }

    [Fact]
    public void The_badges_follow_what_is_affordable_and_the_hint_shows_once_per_profile()
    {
        // 100 coins reach item 2 at 100 but not item 52 at 120, so only the skin badge is lit.
        using var world = new MarketWorld(coins: 100);
        var ui = Open(world);
        Assert.True(ui._tutorIndicator!.ActiveSelf);
        // The flag is stored as soon as the hint has been shown, which keeps it hidden at the
        // second opening below.
        Assert.Equal(1, world.StoredInt(PrefsKeys.Tutor));
        Assert.Equal((true, false), (ui._skinIndicator!.ActiveSelf, ui._roomIndicator!.ActiveSelf));

        world.InRuntime(() => world.Coins.Add(20, "test"));
        // The badges get nine frames, a little over half a second, to follow the new balance of
        // 120.
        world.Frames(9);
        Assert.Equal((true, true), (ui._skinIndicator.ActiveSelf, ui._roomIndicator.ActiveSelf));

        world.InRuntime(() => ui.OnGameEvent(MarketUi.RoomEvent));
        Assert.False(ui._tutorIndicator.ActiveSelf);

        world.InRuntime(() => PopupManager.For(world.Runtime).HideAll(instant: true));
        world.Frames(2);
        var again = Open(world);
        Assert.False(again._tutorIndicator!.ActiveSelf);
    }

    [Fact]
    public void Without_a_catalogue_the_market_still_opens_with_no_tiles()
    {
        // The start is left out because UntilLoaded waits for owned items, which do not load
        // without a catalogue.
        using var world = new MarketWorld(catalogue: null, start: false);
        world.Runtime.RunUntil(() => world.Errors.Any(), "the catalogue's error");

        var ui = Open(world);
        world.InRuntime(() => ui.OnGameEvent(MarketUi.RoomEvent));

        Assert.All(ui.MarketItemButtons, b => Assert.False(b.GameObject.ActiveSelf));
        // Each error is cut at its first colon, leaving the file name. Comparing with a
        // one-element list also requires that the missing file is reported only once.
        Assert.Equal([Brannok.Economy.Market.CatalogueFileName], world.Errors.Select(e => e[..e.IndexOf(':', StringComparison.Ordinal)]));
    }

    /// <summary>
    /// Shows the popup without its animation and runs two frames before looking up the MarketUi.
    /// </summary>
    private static MarketUi Open(MarketWorld world)
    {
        world.InRuntime(() => PopupManager.For(world.Runtime).Show(MarketView.PopupName, instant: true));
        world.Frames(2);
        return world.InRuntime(() => EngineObject.FindObjectOfType<MarketUi>()!);
    }

    /// <summary>
    /// Gives "[1,11,21,51,31,2]" for "2", and no stored value at all for an empty string, which
    /// leaves a fresh profile. The ids written out here must match MarketWorld.Defaults.
    /// </summary>
    private static Dictionary<string, string> Owning(string extra)
        => extra.Length == 0 ? [] : new() { [PrefsKeys.BoughtItems] = "[1,11,21,51,31," + extra + "]" };
}
