/*
 * Checks how the owned and equipped lists are loaded, repaired, changed by bus messages, merged
 * with server data and written back to the preferences. The lists depend on the catalogue, which
 * supplies the known ids, the groups and the defaults, so nothing is loaded or stored until it has
 * been read. Most tests let MarketWorld finish loading first; those about early data or a broken
 * catalogue pass start: false. List order matters in the comparisons, because newly equipped items
 * are appended.
 */
using Brannok.Game.Bus;
using Brannok.Game.Tests.Support;
using Brannok.PlayerData;

namespace Brannok.Game.Tests.Economy.Items;

public sealed class OwnedItemsTests
{
    [Fact]
    public void A_fresh_profile_owns_and_wears_exactly_the_defaults_and_stores_them()
    {
        using var world = new MarketWorld();

        Assert.Equal(MarketWorld.Defaults, world.Owned.UserItems);
        Assert.Equal(MarketWorld.Defaults, world.Owned.EquipedItems);
        Assert.Equal("[1,11,21,51,31]", world.StoredText(PrefsKeys.BoughtItems));
        Assert.Equal("[1,11,21,51,31]", world.StoredText(PrefsKeys.EquipedItems));
    }

    [Fact]
    public void Equipping_replaces_the_item_of_the_same_group_and_the_owned_list_keeps_both()
    {
        using var world = new MarketWorld();
        // Equipping removes the group's old item and appends the new one. 12 gives
        // [1,21,51,31,12], 52 gives [1,21,31,12,52], and going back to 11 gives [1,21,31,52,11].
        world.InRuntime(() =>
        {
            MainMessageBus.OnItemPurchased.Send(12);
            MainMessageBus.OnItemEquipped.Send(12);
            MainMessageBus.OnItemPurchased.Send(52);
            MainMessageBus.OnItemEquipped.Send(52);
            MainMessageBus.OnItemEquipped.Send(11);
        });

        Assert.Equal([1, 11, 21, 51, 31, 12, 52], world.Owned.UserItems);
        Assert.Equal([1, 21, 31, 52, 11], world.Owned.EquipedItems);
        Assert.Equal("[1,21,31,52,11]", world.StoredText(PrefsKeys.EquipedItems));
    }

    /// <summary>
    /// For "[2,99,2,0]" the unknown 99 and 0 and the second 2 go, then the missing defaults are
    /// appended after 2. For equipped "[1,2,12]", 2 displaces 1 in the head group, 12 fills the
    /// body, and 21, 51 and 31 fill the remaining groups. An equipped 52 that is not owned gives
    /// way to default 51.
    /// </summary>
    [Theory]
    // A clean store is taken as it is.
    [InlineData("[1,11,21,51,31,2]", "[2,11,21,51,31]", "1,11,21,51,31,2", "2,11,21,51,31", false)]
    // Not JSON, not an array, not numbers: the defaults.
    [InlineData("{oops", "{oops", "1,11,21,51,31", "1,11,21,51,31", true)]
    [InlineData("{\"a\":1}", "\"2\"", "1,11,21,51,31", "1,11,21,51,31", true)]
    [InlineData("[\"1\",2]", "[1,2.5]", "1,11,21,51,31", "1,11,21,51,31", true)]
    // Unknown and repeated ids are dropped, the defaults and the known ids kept.
    [InlineData("[2,99,2,0]", "[2,99]", "2,1,11,21,51,31", "2,11,21,51,31", true)]
    // Equipped: only owned items, one per group (the last one wins), every group filled with its default.
    [InlineData("[1,11,21,51,31,2,12]", "[1,2,12]", "1,11,21,51,31,2,12", "2,12,21,51,31", true)]
    [InlineData("[1,11,21,51,31]", "[52]", "1,11,21,51,31", "1,11,21,51,31", true)]
    public void Stored_lists_that_are_not_owned_known_ids_are_repaired_never_fatal(string bought, string equipped, string owned, string worn, bool logged)
    {
        using var world = new MarketWorld(stored: new Dictionary<string, string> { [PrefsKeys.BoughtItems] = bought, [PrefsKeys.EquipedItems] = equipped });

        Assert.Equal(owned, string.Join(",", world.Owned.UserItems));
        Assert.Equal(worn, string.Join(",", world.Owned.EquipedItems));
        // The repaired owned list must also reach the store, not just memory.
        Assert.Equal("[" + owned + "]", world.StoredText(PrefsKeys.BoughtItems));
        // An error is expected exactly when something had to be repaired; a clean store loads
        // silently.
        Assert.Equal(logged, world.Errors.Any(e => e.StartsWith("[VisualItems]", StringComparison.Ordinal)));
    }

    /// <summary>
    /// In the first case the local list is [11,21,51,31,2]. Server item 12 beats 11 and is
    /// appended, while 2 is already worn, giving [21,51,31,2,12]. In the last case 2 joins the
    /// owned list, but 3 stays on because it has the higher id.
    /// </summary>
    [Theory]
    // The higher id wins within a group; the owned lists are joined without repeats.
    [InlineData("2", "1,2,12", "2,12", "1,11,21,51,31,2,12", "21,51,31,2,12")]
    [InlineData("2,3", "2", "2", "1,11,21,51,31,2,3", "11,21,51,31,3")]
    // A server item of a lower id than the local one is ignored; ids the catalogue does not know are skipped.
    [InlineData("3", "2,99", "2,99", "1,11,21,51,31,3,2", "11,21,51,31,3")]
    public void The_server_lists_merge_into_the_local_ones(string localExtra, string serverOwned, string serverEquipped, string owned, string worn)
    {
        using var world = new MarketWorld();
        world.InRuntime(() =>
        {
            foreach (var id in Ids(localExtra))
            {
                MainMessageBus.OnItemPurchased.Send(id);
                MainMessageBus.OnItemEquipped.Send(id);
            }

            // Sent in the same runtime call as the local changes, with no frame in between.
            MainMessageBus.OnDataMerge.Send(new PlayerMergingData { items = Ids(serverOwned), usingItems = Ids(serverEquipped) });
        });

        Assert.Equal(owned, string.Join(",", world.Owned.UserItems));
        Assert.Equal(worn, string.Join(",", world.Owned.EquipedItems));
        Assert.Equal("[" + worn + "]", world.StoredText(PrefsKeys.EquipedItems));
    }

    [Fact]
    public void Server_data_that_arrives_before_the_catalogue_is_merged_right_after_loading()
    {
        using var world = new MarketWorld(start: false);
        // No frame has been run to load the catalogue yet, so the merge has to be held back until
        // the local lists exist.
        world.InRuntime(() => MainMessageBus.OnDataMerge.Send(new PlayerMergingData { items = [12, 52], usingItems = [12] }));

        world.UntilLoaded();

        Assert.Equal([.. MarketWorld.Defaults, 12, 52], world.Owned.UserItems);
        // 12 replaces 11 as the higher id. 52 is owned but not among the server's equipped items,
        // so 51 stays on.
        Assert.Equal([1, 21, 51, 31, 12], world.Owned.EquipedItems);
        Assert.Equal("[1,21,51,31,12]", world.StoredText(PrefsKeys.EquipedItems));
    }

    /// <summary>
    /// The cases are a missing file, valid JSON that is an object instead of an array, and an array
    /// cut short.
    /// </summary>
    [Theory]
    [InlineData(null, "items.json")]
    [InlineData("{ \"id\": 1 }", "not a catalogue")]
    [InlineData("[1, 2", "not a catalogue")]
    public void Without_a_readable_catalogue_nothing_loads_and_the_stored_lists_stay_as_they_were(string? catalogue, string logged)
    {
        // The stored lists lack several defaults on purpose: a load would repair and rewrite them,
        // so unchanged text shows that nothing was written. The start is skipped because loading
        // would not complete.
        using var world = new MarketWorld(catalogue, stored: new Dictionary<string, string> { [PrefsKeys.BoughtItems] = "[1,2]", [PrefsKeys.EquipedItems] = "[2]" }, start: false);
        world.Runtime.RunUntil(() => world.Errors.Any(e => e.Contains(logged, StringComparison.Ordinal)), "the catalogue's error");
        // Another 2.5 seconds, so that a late load would be noticed.
        world.Frames(40);

        Assert.False(world.Shop.HasLoaded);
        Assert.False(world.Owned.IsLoaded);
        Assert.Equal("[1,2]", world.StoredText(PrefsKeys.BoughtItems));
        Assert.Equal("[2]", world.StoredText(PrefsKeys.EquipedItems));
    }

    /// <summary>
    /// An empty text or empty array gives the defaults. In "[52,99]" the unknown 99 is dropped, 52
    /// fills the window group, and the other groups get their defaults after it.
    /// </summary>
    [Theory]
    [InlineData("", "1,11,21,51,31", "[1,11,21,51,31]")]
    [InlineData("[]", "1,11,21,51,31", "[1,11,21,51,31]")]
    [InlineData("[2,11,21,51,31]", "2,11,21,51,31", "[2,11,21,51,31]")]
    [InlineData("[52,99]", "52,1,11,21,31", "[52,1,11,21,31]")]
    public void The_equipment_chosen_in_a_conflict_replaces_the_equipped_list(string chosen, string worn, string stored)
    {
        using var world = new MarketWorld(stored: new Dictionary<string, string> { [PrefsKeys.BoughtItems] = "[1,11,21,51,31,2]" });

        world.InRuntime(() => world.Owned.SetDataFromUserResolve(chosen));

        Assert.Equal(worn, string.Join(",", world.Owned.EquipedItems));
        Assert.Equal(stored, world.StoredText(PrefsKeys.EquipedItems));
        // 52 is not in the stored owned list, so choosing it must also make it owned. This differs
        // from loading, where an equipped item that is not owned is dropped.
        Assert.All(world.Owned.EquipedItems, id => Assert.True(world.Owned.IsItemBought(id)));
    }

    /// <summary>
    /// An empty text gives an empty list, because empty entries are removed before parsing.
    /// </summary>
    private static List<int> Ids(string text) => [.. text.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)];
}
