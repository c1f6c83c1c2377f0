/*
 * Plays the game modules against a running backend with a prepared seed, so the expected values
 * come from seed data and from attributes the tests set themselves. The base class supplies the
 * logged-in player, its world and its Api; Player.Await turns a callback into a return value.
 * SeedFile writes the seed the backend is to use, and the temporary folder holding it is removed
 * last. The matchmaking test adds a second client world, which it has to step along with the
 * first.
 */
using System.Text.Json.Nodes;
using Brannok.DevBackend.Seed;
using Kavra.Api;
using Kavra.Api.Records;
using Kavra.Core.Dynamic;
using Kavra.Tests.Support;

namespace Kavra.Tests.Api;

/// <summary>Variables, badges, logic, leaderboards, actions and matchmaking against the real backend and its seed.</summary>
[Collection(NetworkCollection.NAME)]
public sealed class GameModulesBackendTests : LoggedInPlayerTests
{
    /// <summary>
    /// Field initializers run before the base constructor, so the folder is there however early the
    /// base class reads SeedFile.
    /// </summary>
    private readonly TempFolder _seedFolder = new();
    protected override string? SeedFile
    {
        get
        {
            // The standard seed with a two-player room type, so that two queued players are matched.
            var seed = JsonNode.Parse(File.ReadAllText(SeedData.DefaultFile), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
            // Replaces the whole list of room types, so "duel" is the only one and any other type
            // is unknown to the backend.
            seed["roomTypes"] = new JsonArray(new JsonObject { ["typeID"] = "duel", ["players"] = 2 });
            File.WriteAllText(_seedFolder.File("seed.json"), seed.ToJsonString());
            return _seedFolder.File("seed.json");
        }
    }

    /// <summary>
    /// The base class goes first, so that the folder with the seed is deleted only after its
    /// cleanup has finished.
    /// </summary>
    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        _seedFolder.Dispose();
    }

    /// <summary>
    /// Waits for the answer and fails on any code but "ok", so a caller can go straight on to read
    /// what depends on the level.
    /// </summary>
    private void SetLevel(int level)
        => Assert.Equal("ok", Player.Await<string>(done => Api.UserAttr.Set("lastOpenedLevel", level, (e, _, _) => done(e))));

    [Fact]
    public void Game_variables_come_from_the_seed()
    {
        var variables = Player.Await<List<GameVariable>>(done => Api.Vars.GetAll((_, d) => done(d)));
        Assert.Contains(("winCoins", (object?)50), variables.Select(v => (v.key, v.val)));
        Assert.Contains(variables, v => v.key == "motd" && v.val is string);
    }

    [Fact]
    public void Badges_follow_the_attribute_they_count()
    {
        SetLevel(5);
        var badges = Player.Await<List<UserBadge>>(done => Api.Badge.Get((_, list) => done(list)));
        var storyteller = Assert.Single(badges, b => b.stringID == "storyteller");
        Assert.Equal((1, 4), (storyteller.id, storyteller.total));
        // Only a level above 0 is asked for, as proof that setting the attribute to 5 moved the
        // badge.
        Assert.True(storyteller.level > 0);
    }

    [Fact]
    public void Logic_trees_are_read_and_their_variables_counted()
    {
        var trees = Player.Await<List<UserLogicTree>>(done => Api.Logic.Get(false, (_, logic) => done(logic)));
        var tree = Assert.Single(trees, t => t.stringID == "firstSteps");
        Assert.NotNull(tree.node);

        // IncVar hands over the name first and the error second, the reverse of Action.Self, so
        // the error is at index 1.
        var inc = Player.Await<string[]>(done => Api.Logic.IncVar("levelsWon", tree.id, 1, (name, e) => done([name, e])));
        Assert.Equal(["levelsWon", "ok"], inc);
        var unknown = Player.Await<string[]>(done => Api.Logic.IncVar("noSuchVariable", 0, 1, (name, e) => done([name, e])));
        // A refused name is still handed back, along with an error other than "ok".
        Assert.Equal("noSuchVariable", unknown[0]);
        Assert.NotEqual("ok", unknown[1]);
    }

    [Fact]
    public void The_leaderboard_fed_from_an_attribute_places_the_player()
    {
        SetLevel(9);
        object?[]? answer = null;
        World.Do(() => Api.Leaderboard.Get("furthestStory", 0, 10, true, false, 0, (e, b, list, self, left, period, start, end) => answer = [e, b, list, self, left, period, start, end]));
        World.PumpUntil(() => answer != null, "the leaderboard");

        Assert.Equal(("ok", "furthestStory"), ((string)answer![0]!, (string)answer[1]!));
        var self = (LeaderboardRecord)answer[3]!;
        // The score is the level of 9 set above, read as a float, which puts the player in first
        // place.
        Assert.Equal((1, 9f), (self.place, self.score));
        Assert.Contains((List<LeaderboardRecord>)answer[2]!, r => r.id == self.id);
        Assert.True((int)answer[7]! >= (int)answer[6]!);

        var missing = Player.Await<string>(done => Api.Leaderboard.Get("noSuchBoard", 0, 0, false, false, 0, (e, _, _, _, _, _, _, _) => done(e)));
        Assert.NotEqual("ok", missing);
    }

    [Fact]
    public void A_seed_action_changes_the_players_attributes()
    {
        Assert.Equal("ok", Player.Await<string>(done => Api.UserAttr.Set("softCurrencyCount", 10, (e, _, _) => done(e))));
        Assert.Equal(["ok", "welcomeGift"], Player.Await<string[]>(done => Api.Action.Self("welcomeGift", (e, id) => done([e, id]))));
        var coins = Player.Await<object?[]>(done => Api.UserAttr.Get("softCurrencyCount", null, null, 0, null, (_, _, _, _, _, _, _, v) => done([v])));
        // The balance is set to 10 beforehand so that the sum is known: the gift adds 100, which
        // makes 110.
        Assert.Equal([110], coins);
        Assert.NotEqual("ok", Player.Await<string>(done => Api.Action.Self("noSuchAction", (e, _) => done(e))));
    }

    [Fact]
    public void A_rising_user_level_is_pushed_and_the_game_sees_it_as_a_user_level_message()
    {
        SetLevel(4);
        World.PumpUntil(() => World.Messages.Any(m => m.Data.SafeGetString("type", "") == "user.level"), "the user.level push");
        var push = World.Messages.Last(m => m.Data.SafeGetString("type", "") == "user.level");
        // The default of 0 makes a push without a level fail here.
        Assert.True(push.Data.SafeGetValue("level", 0) > 0);
    }

    [Fact]
    public void Two_queued_players_are_both_told_where_their_match_is()
    {
        using var second = new CommunicatorWorld(Backend.Host.ClientConfiguration());
        second.StartCommunicator();
        second.PumpUntilNextLogin();
        var secondApi = second.CreateApi();
        var starts = new List<(string World, int RoomId, int Users)>();
        // A missing user list is recorded as -1, so that it cannot be mistaken for an empty one.
        Api.Matchmaking.Start += (e, _, _, _, room, users) => starts.Add(("first", room, users?.Count ?? -1));
        secondApi.Matchmaking.Start += (e, _, _, _, room, users) => starts.Add(("second", room, users?.Count ?? -1));

        Assert.NotEqual("ok", Player.Await<string>(done => Api.Matchmaking.Add("noSuchType", e => done(e))));
        Assert.Equal("ok", Player.Await<string>(done => Api.Matchmaking.Add("duel", e => done(e))));
        string? secondAdd = null;
        second.Do(() => secondApi.Matchmaking.Add("duel", e => secondAdd = e));
        // Each world advances only its own client, so both are stepped in turn; stepping one alone
        // would leave the other's match start and answer unseen.
        Waits.Until(() => starts.Count == 2 && secondAdd != null, "both match starts", () =>
        {
            World.Frames(1);
            second.Frames(1);
        });

        Assert.Equal("ok", secondAdd);
        // The same room id on both sides shows that the two were matched with each other.
        Assert.Equal(starts[0].RoomId, starts[1].RoomId);
        Assert.All(starts, s => Assert.Equal(2, s.Users));
        Assert.Equal("ok", Player.Await<string>(done => Api.Matchmaking.Remove(e => done(e))));
    }

    /// <summary>
    /// The callback has no arguments, so a flag is all there is to wait for.
    /// </summary>
    [Fact]
    public void Logout_is_answered_on_the_game_connection()
    {
        var room = World.Do(() => new KavraApiRoom(World.Communicator));
        var answered = false;
        Assert.True(World.Do(() => room.User.Logout(() => answered = true)));
        World.PumpUntil(() => answered, "the logout answer");
    }
}
