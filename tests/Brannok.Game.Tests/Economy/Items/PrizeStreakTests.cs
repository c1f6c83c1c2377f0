/*
 * Checks the streak of wins that earns a prize, the choice of the next prize, and the popup that
 * hands it out for an advert. PrizeController counts wins in memory and in the preferences, and
 * picks prizes by the catalogue's rewardID, skipping what is already owned. Purchases and server
 * data reach it as bus messages, so the tests send those directly. Popup tests run frames between
 * steps, each 1/16 s long.
 */
using Brannok.Economy;
using Brannok.Engine.UI;
using Brannok.Game.Bus;
using Brannok.PlayerData;

namespace Brannok.Game.Tests.Economy.Items;

public sealed class PrizeStreakTests
{
    [Fact]
    public void Every_third_first_time_win_makes_a_prize_ready()
    {
        using var world = new MarketWorld();
        var seen = new List<(float Progress, bool Ready)>();
        world.InRuntime(() =>
        {
            for (var win = 0; win < 3; win++)
            {
                world.Prize.AddLevelToComplete();
                seen.Add((world.Prize.GetPrizeProgress(), world.Prize.PrizeIsReady()));
            }
        });

        // The floats are compared exactly, so the expected values use the same division by three.
        Assert.Equal([(1f / 3f, false), (2f / 3f, false), (1f, true)], seen);
        Assert.Equal(3, world.StoredInt(PrefsKeys.CompletedLevelsForPrize));
    }

    [Fact]
    public void Prizes_come_by_rank_and_owned_ones_move_the_cursor_past_their_rank()
    {
        // Ranks: 3 and 12 share rank 1 (3 first in the catalogue), 2 is rank 2, 52 rank 3.
        using var world = new MarketWorld();
        // Each purchase takes away the prize just offered, so the next call has to move on to a
        // higher rank.
        var offered = new List<int>();
        world.InRuntime(() =>
        {
            offered.Add(world.Prize.GetPrizeInd());
            MainMessageBus.OnItemPurchased.Send(3);
            offered.Add(world.Prize.GetPrizeInd());
            MainMessageBus.OnItemPurchased.Send(2);
            offered.Add(world.Prize.GetPrizeInd());
            MainMessageBus.OnItemPurchased.Send(52);
            offered.Add(world.Prize.GetPrizeInd());
        });

        // Once 3 is owned, the cursor passes rank 1, so 12 of the same rank is never offered.
        Assert.Equal([3, 2, 52, 0], offered);
        // The cursor ends one past the highest rank, 3. Item 32 has rank 0 and is not offered
        // although it is not owned, and the final 0 in the list means that no prize is left.
        Assert.Equal(4, world.Prize.RewardedId);
    }

    [Fact]
    public void With_every_prize_owned_none_is_ready_and_the_count_goes_on_past_three()
    {
        using var world = new MarketWorld();
        world.InRuntime(() =>
        {
            // These are the catalogue's items with a rank above 0, so no prize remains.
            foreach (var id in new[] { 3, 12, 2, 52 })
            {
                MainMessageBus.OnItemPurchased.Send(id);
            }

            for (var win = 0; win < 4; win++)
            {
                world.Prize.AddLevelToComplete();
            }
        });

        Assert.False(world.Prize.PrizeIsReady());
        // The progress is not capped at 1: four wins give 4/3.
        Assert.Equal(4f / 3f, world.Prize.GetPrizeProgress());
    }

    /// <summary>
    /// With one local win and a server count of 2, memory takes 2. With two local wins and a server
    /// count of 1, the local count stays.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 2)]
    [InlineData(2, 1, 2)]
    public void A_merge_keeps_the_larger_count_in_memory(int local, int server, int expected)
    {
        using var world = new MarketWorld();
        world.InRuntime(() =>
        {
            for (var win = 0; win < local; win++)
            {
                world.Prize.AddLevelToComplete();
            }

            MainMessageBus.OnDataMerge.Send(new PlayerMergingData { CompletedLevelsForPrize = server });
        });

        Assert.Equal(expected, world.Prize.CompletedLevelsForPrize);
        // The merge leaves the preference at the local count, so memory and store can differ after
        // it.
        Assert.Equal(local, world.StoredInt(PrefsKeys.CompletedLevelsForPrize));
    }

    [Fact]
    public void Opening_the_prize_popup_restarts_the_streak_and_closing_it_unwatched_gives_nothing()
    {
        using var world = new MarketWorld();
        var log = new BusLog(world);
        world.InRuntime(() =>
        {
            for (var win = 0; win < 3; win++)
            {
                world.Prize.AddLevelToComplete();
            }
        });

        var popup = world.InRuntime(() => PopupManager.For(world.Runtime).Show(ReceivePrizePopup.PopupName))!;
        world.Frames(8);
        // The count is cleared in memory and in the store on opening, before any advert, so
        // dismissing the popup still uses up the streak.
        Assert.Equal(0, world.Prize.CompletedLevelsForPrize);
        Assert.Equal(0, world.StoredInt(PrefsKeys.CompletedLevelsForPrize));

        world.InRuntime(() => popup.Hide());
        world.Frames(8);

        Assert.Equal(["prize closed"], log);
        Assert.False(world.Owned.IsItemBought(3));
        // Item 3 was not given, so it stays next in line for the following streak.
        Assert.Equal(3, world.InRuntime(world.Prize.GetPrizeInd));
    }

    [Fact]
    public void The_prize_popup_gives_its_item_for_an_advert_watched_to_the_end_and_closes()
    {
        using var world = new MarketWorld();
        // The popup is shown without any wins: it offers the next prize whatever the count is.
        world.InRuntime(() => PopupManager.For(world.Runtime).Show(ReceivePrizePopup.PopupName));
        world.Frames(8);
        // Created once the popup is open, so the log covers only the button press, the advert and
        // the closing.
        var log = new BusLog(world);

        var button = world.InRuntime(() => Brannok.Engine.EngineObject.FindObjectOfType<ReceivePrizePopup>()!._button!);
        world.InRuntime(() => button.OnClick.Invoke());
        // Needs an advert on screen, which the press can open at once because MarketWorld waited
        // for one to load.
        world.WatchAdvert();
        world.Frames(8);

        // The item is purchased before it is equipped, and the closing is reported last, without
        // the test hiding the popup itself.
        Assert.Equal(["purchased 3", "equipped 3", "inventory", "prize closed"], log);
        Assert.True(world.Owned.IsItemEquiped(3));
        Assert.False(world.IsVisible(ReceivePrizePopup.PopupName));
    }
}
