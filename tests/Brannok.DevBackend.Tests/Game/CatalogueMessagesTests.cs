/*
 * Sends catalogue requests over a wire client to a backend loaded with the test seed and checks
 * the dynamic answers field by field. The base class supplies the logged-in Player and the
 * Backend; Backend.NewPlayerAsync adds further players where a test needs somebody else's state.
 * Most tests change an attribute through SetAsync and then read what the server derives from it,
 * such as a badge, a level notice or a board place. The expected numbers follow from the seed, so
 * a change to the seed file must be matched here. Tests that depend on time move Backend.Clock
 * instead of waiting.
 */
using Brannok.DevBackend.Tests.Support;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Tests.Game;

/// <summary>Game variables, badges, logic trees, leaderboards, server actions and the level push, from the test seed.</summary>
public sealed class CatalogueMessagesTests() : OnePlayerTests("first", TestBackend.TestSeed)
{
    private static string Code(ExpandoObject answer) => answer.SafeGetString("errorCode", "");

    /// <summary>
    /// A value that is not a List&lt;object?&gt;, or an entry that is not an ExpandoObject, fails
    /// the cast; ToList makes the lazy Cast run here rather than later inside an assertion.
    /// </summary>
    private static List<ExpandoObject> ListOf(ExpandoObject answer, string key) => ((List<object?>)answer[key]!).Cast<ExpandoObject>().ToList();

    /// <summary>
    /// Returns the whole answer, because a level notice caused by the change travels inside it.
    /// </summary>
    private Task<ExpandoObject> SetAsync(WireTestClient client, string key, object? value) =>
        client.AskAsync("kit/attr.set", new ExpandoObject { ["key"] = key, ["val"] = value });

    [Fact]
    public async Task Game_variables_are_the_seed_values_for_every_player()
    {
        var vars = ListOf(await Player.AskAsync("kit/vars.getAll"), "data");
        Assert.Equal(["price", "motd", "weights"], vars.Select(v => v.SafeGetString("key", "")));
        Assert.Equal(200, vars[0]["val"]);
        // Comparing the serialized Haxe text checks the element types as well as the values, since
        // that format marks floats and whole numbers differently.
        Assert.Equal("ad0.5i1h", Kavra.Core.Haxe.HaxeSerializer.Run(vars[2]["val"]));
    }

    [Fact]
    public async Task A_badge_counts_its_attribute_against_its_thresholds()
    {
        var before = Assert.Single(ListOf(await Player.AskAsync("kit/badge.get"), "list"));
        await SetAsync(Player, "level", 5);
        var after = Assert.Single(ListOf(await Player.AskAsync("kit/badge.get"), "list"));
        await SetAsync(Player, "level", 9);
        var full = Assert.Single(ListOf(await Player.AskAsync("kit/badge.get"), "list"));

        // The fallback of -1 for level and count keeps a missing field from passing as the
        // expected 0. With the attribute not yet set, the badge is at level 0 of 3 and condValue
        // gives the first threshold, 2.
        Assert.Equal((7, "climber", 0, 0, 3, 2.0), (before.SafeGetValue("id", 0), before.SafeGetString("stringID", ""), before.SafeGetValue("level", -1), before.SafeGetValue("count", -1), before.SafeGetValue("total", 0), before.SafeGetValue("condValue", 0.0)));
        // count is the attribute value itself, 5. Two of the three thresholds are met, so
        // condValue moves on to the one still ahead, 8.
        Assert.Equal((2, 5, 8.0), (after.SafeGetValue("level", 0), after.SafeGetValue("count", 0), after.SafeGetValue("condValue", 0.0)));
        // 9 is beyond the last threshold: level reaches the total of 3 and condValue stays at 8,
        // as no further threshold follows.
        Assert.Equal((3, 8.0), (full.SafeGetValue("level", 0), full.SafeGetValue("condValue", 0.0)));
    }

    [Fact]
    public async Task A_rising_level_is_pushed_inside_the_answer_that_raised_it()
    {
        // Attribute values 2, 4 and 5 give the user levels 1, 2 and 2, so just the middle call
        // crosses a boundary and should carry a notice.
        var first = await SetAsync(Player, "level", 2);
        var rise = await SetAsync(Player, "level", 4);
        var same = await SetAsync(Player, "level", 5);

        Assert.False(first.ContainsKey("serverNotify"));
        var note = Assert.IsType<ExpandoObject>(Assert.Single((List<object?>)rise["serverNotify"]!));
        Assert.Equal(("user.level", 2, 1), (note.SafeGetString("_type", ""), note.SafeGetValue("level", 0), note.SafeGetValue("previous", 0)));
        Assert.False(same.ContainsKey("serverNotify"));
        // The derived user level has its own attribute, trueLevel, which is 2 while the level
        // attribute set by the player is 5.
        Assert.Equal(2, (await Player.AskAsync("kit/attr.get", new ExpandoObject { ["key"] = "trueLevel" }))["val"]);
        // The notice came as part of the answer; a separate message would have shown up in Pushed.
        Assert.Empty(Player.Pushed);
    }

    [Fact]
    public async Task A_server_action_applies_its_changes_and_an_unknown_one_names_itself()
    {
        var gift = await Player.AskAsync("kit/action.self", new ExpandoObject { ["actionID"] = "gift" });
        var again = await Player.AskAsync("kit/action.self", new ExpandoObject { ["actionID"] = "gift" });
        var unknown = await Player.AskAsync("kit/action.self", new ExpandoObject { ["actionID"] = "jackpot" });

        Assert.Equal(("ok", "gift"), (Code(gift), gift.SafeGetString("actionID", "")));
        // Each entry reports the attribute's value after the change, not the amount added: the
        // first one reads 30 now and 60 after the second call.
        Assert.Equal([30, true], ListOf(gift, "data").Select(a => a["val"]));
        Assert.Equal(60, ListOf(again, "data")[0]["val"]);
        Assert.Equal(("noSuchAction", "jackpot"), (Code(unknown), unknown.SafeGetString("actionID", "")));
    }

    [Fact]
    public async Task A_once_only_action_pays_one_time_and_then_says_it_is_done()
    {
        var first = await Player.AskAsync("kit/action.self", new ExpandoObject { ["actionID"] = "welcome" });
        var second = await Player.AskAsync("kit/action.self", new ExpandoObject { ["actionID"] = "welcome" });
        // A second player can still take the action after the first has used it up, which shows
        // that the once-only mark is kept per player.
        var (other, _) = await Backend.NewPlayerAsync("other");
        using (other)
        {
            var others = await other.AskAsync("kit/action.self", new ExpandoObject { ["actionID"] = "welcome" });
            Assert.Equal("ok", Code(others));
        }

        Assert.Equal("ok", Code(first));
        Assert.Equal(("alreadyDone", "welcome"), (Code(second), second.SafeGetString("actionID", "")));
        // Read after both calls, so the 5 also covers the refused one.
        Assert.Equal(5, (await Player.AskAsync("kit/attr.get", new ExpandoObject { ["key"] = "coins" }))["val"]);
    }

    [Fact]
    public async Task Logic_counters_finish_a_node_pay_its_reward_and_move_the_tree_on()
    {
        var start = ListOf(await Player.AskAsync("kit/logic.get", new ExpandoObject { ["noDump"] = false }), "logic");
        // Without an amount the counter goes up by 1; without a treeID the request is not tied to
        // one tree.
        await Player.AskAsync("kit/logic.incVar", new ExpandoObject { ["name"] = "won" });
        var shared = await Player.AskAsync("kit/logic.incVar", new ExpandoObject { ["name"] = "shared", ["amount"] = 3 });
        var half = ListOf(await Player.AskAsync("kit/logic.get", new ExpandoObject { ["noDump"] = true }), "logic");
        // The second "won", this time limited to tree 1, fills the last open counter of node 10
        // and so finishes it.
        var done = await Player.AskAsync("kit/logic.incVar", new ExpandoObject { ["name"] = "won", ["treeID"] = 1 });
        var moved = ListOf(await Player.AskAsync("kit/logic.get", new ExpandoObject { ["noDump"] = false }), "logic");
        var unknown = await Player.AskAsync("kit/logic.incVar", new ExpandoObject { ["name"] = "nothing" });

        var node = (ExpandoObject)start[0]["node"]!;
        Assert.Equal((10, 1, "Win twice"), (node.SafeGetValue("id", 0), node.SafeGetValue("treeID", 0), node.SafeGetString("name", "")));
        var results = ((List<object?>)node["results"]!).Cast<ExpandoObject>().ToList();
        // The two results are what finishing the node brings about: "attr" pays the 100 coins
        // checked below and "node" leads to node 20.
        Assert.Equal(["attr", "node"], results.Select(r => r.SafeGetString("type", "")));
        Assert.Null(results[0]["custom"]);
        Assert.Equal([1, "x"], (List<object?>)((ExpandoObject)results[1]["custom"]!)["shown"]!);
        Assert.Equal(("ok", "shared"), (Code(shared), shared.SafeGetString("name", "")));
        var halfNode = (ExpandoObject)half[0]["node"]!;
        // noDump = true leaves the results out of the node but keeps its counters.
        Assert.False(halfNode.ContainsKey("results"));
        // After one "won" and a "shared" of 3, both counters of the first tree's node stand at 1,
        // while the counter in the second tree holds the full 3.
        Assert.Equal([1, 1], ((List<object?>)halfNode["vars"]!).Cast<ExpandoObject>().Select(v => v.SafeGetValue("value", -1)));
        Assert.Equal(3, ((List<object?>)((ExpandoObject)half[1]["node"]!)["vars"]!).Cast<ExpandoObject>().Single().SafeGetValue("value", 0));
        Assert.Equal("ok", Code(done));
        Assert.Equal(20, ((ExpandoObject)moved[0]["node"]!).SafeGetValue("id", 0));
        // The new node starts with its own counter at 0; the fallback of -1 keeps a missing value
        // from passing as that.
        Assert.Equal(0, ((List<object?>)((ExpandoObject)moved[0]["node"]!)["vars"]!).Cast<ExpandoObject>().Single().SafeGetValue("value", -1));
        Assert.Equal(100, (await Player.AskAsync("kit/attr.get", new ExpandoObject { ["key"] = "coins" }))["val"]);
        Assert.Equal("noSuchVar", Code(unknown));
    }

    [Fact]
    public async Task A_leaderboard_ranks_players_by_their_attribute_with_pages_and_self()
    {
        var scores = new[] { 5, 9, 5, 2 };
        var ids = new List<int>();
        foreach (var score in scores)
        {
            var (client, id) = await Backend.NewPlayerAsync("p" + score);
            using (client)
            {
                await SetAsync(client, "level", score);
            }
            ids.Add(id);
            // The first and third players both score 5, so their scores need different times for
            // the tie to have a definite order.
            Backend.Clock.Advance(TimeSpan.FromSeconds(1));
        }

        var top = await Player.AskAsync("kit/leaderboard.get", new ExpandoObject { ["boardID"] = "allTime", ["limit"] = 3, ["getSelf"] = true });
        // entityID makes "self" describe the third player instead of the asking one, and minPlace
        // starts the page at place 3.
        var rest = await Player.AskAsync("kit/leaderboard.get", new ExpandoObject { ["boardID"] = "allTime", ["minPlace"] = 3, ["entityID"] = ids[2], ["getSelf"] = true });
        var unknown = await Player.AskAsync("kit/leaderboard.get", new ExpandoObject { ["boardID"] = "nope" });

        Assert.Equal("ok", Code(top));
        // 9 comes first, then the 5 that was reached earlier, then the later 5; the player with 2
        // would be fourth and is cut off by the limit of 3.
        Assert.Equal([(ids[1], 1, 9.0), (ids[0], 2, 5.0), (ids[2], 3, 5.0)],
            ListOf(top, "list").Select(r => (r.SafeGetValue("id", 0), r.SafeGetValue("place", 0), r.SafeGetValue("score", 0.0))));
        // info is built from the id; the name given at registration was "p9".
        Assert.Equal("Player " + ids[1], ListOf(top, "list")[0].SafeGetString("info", ""));
        var self = (ExpandoObject)top["self"]!;
        // The asking player never set a level, so the board has no place for them and reports 0.
        Assert.Equal((PlayerId, 0), (self.SafeGetValue("id", 0), self.SafeGetValue("place", -1)));
        Assert.Equal([3, 4], ListOf(rest, "list").Select(r => r.SafeGetValue("place", 0)));
        Assert.Equal(3, ((ExpandoObject)rest["self"]!).SafeGetValue("place", 0));
        Assert.Equal(("noSuchBoard", "nope"), (Code(unknown), unknown.SafeGetString("boardID", "")));
    }

    [Fact]
    public async Task A_periodic_board_starts_afresh_and_keeps_the_previous_period()
    {
        await SetAsync(Player, "level", 4);
        var thisWeek = await Player.AskAsync("kit/leaderboard.get", new ExpandoObject { ["boardID"] = "weekly" });
        // Seven days is exactly one period of this board, so the clock lands in the following one
        // at the same offset.
        Backend.Clock.Advance(TimeSpan.FromDays(7));
        var nextWeek = await Player.AskAsync("kit/leaderboard.get", new ExpandoObject { ["boardID"] = "weekly" });
        var previous = await Player.AskAsync("kit/leaderboard.get", new ExpandoObject { ["boardID"] = "weekly", ["getPrev"] = true });

        Assert.Single(ListOf(thisWeek, "list"));
        Assert.Equal(7 * 86_400, thisWeek.SafeGetValue("period", 0));
        var (start, end, left) = (thisWeek.SafeGetValue("startTS", 0), thisWeek.SafeGetValue("endTS", 0), thisWeek.SafeGetValue("timeLeft", 0.0));
        // The first answer was given before the clock moved, so its window is checked against the
        // time seven days back.
        var now = Backend.Clock.GetUtcNow().AddDays(-7).ToUnixTimeSeconds();
        // The start belongs to the period and the end does not. timeLeft may differ by under a
        // second because now is cut to whole seconds.
        Assert.True(start <= now && now < end && Math.Abs(end - now - left) < 1, $"{start} <= {now} < {end}, {left} left");
        // The level was not set again in the new period, so nobody is listed, while getPrev still
        // finds the 4 from the week before.
        Assert.Empty(ListOf(nextWeek, "list"));
        Assert.Equal(4.0, Assert.Single(ListOf(previous, "list")).SafeGetValue("score", 0.0));
        Assert.Equal(start, previous.SafeGetValue("startTS", 0));
    }
}
