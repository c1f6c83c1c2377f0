/*
 * Builds SeedData by walking the parsed JSON from the root down. Read wraps the root in a
 * SeedObject and gives its sections a converter method for their items; the converter wraps its
 * own object the same way, so a logic tree leads to its nodes, and a node to its vars and results.
 * A converter first takes the members it knows and calls NoOthers last, then returns a record. The
 * text passed along as "what" says which part of the seed is being read.
 */
using System.Text.Json;

namespace Brannok.DevBackend.Seed;

/// <summary>
/// Reads the seed file's JSON (comments allowed) into <see cref="SeedData"/>, strictly: a member the seed does not
/// know, a missing required member, a null where a value must be and a value of the wrong kind are errors. Read by
/// hand: the serializer's set-up for the seed's types was compiled at run time at every start of the backend, which
/// took about 25 ms of CPU for a file of 2 KB.
/// </summary>
internal static class SeedReader
{
    /// <exception cref="JsonException">The text is not a valid seed.</exception>
    public static SeedData Read(string text)
    {
        // Only comments are relaxed: trailing commas still fail to parse. The document is disposed
        // when Read returns, so a JsonElement kept in the result has to be detached from it first.
        using var document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var seed = new SeedObject(document.RootElement, "the seed");
        // "userLevel" is a single object rather than a list. Without it UserLevel stays null, and
        // UserLevelService then leaves levels alone.
        var data = new SeedData
        {
            PublicAttributes = seed.Defaulted("publicAttributes", Strings),
            ServerAttributes = seed.Defaulted("serverAttributes", Strings),
            Variables = seed.Defaulted("variables", Variable),
            UserLevel = seed.Optional("userLevel") is { } level ? UserLevel(level) : null,
            Badges = seed.Defaulted("badges", Badge),
            Leaderboards = seed.Defaulted("leaderboards", Leaderboard),
            Logic = seed.Defaulted("logic", LogicTree),
            Actions = seed.Defaulted("actions", Action),
            RoomTypes = seed.Defaulted("roomTypes", RoomType),
        };
        // Comes after the last member is read, because a member counts as unknown when nothing has
        // asked for it. A new section must be read above this call.
        seed.NoOthers();
        return data;
    }

    /// <summary>
    /// Gives the plain string reader the shape of a converter, so that lists of strings are read
    /// like lists of objects.
    /// </summary>
    private static string Strings(JsonElement value, string what) => SeedObject.String(value, what);

    private static int Ints(JsonElement value, string what) => SeedObject.Int(value, what);

    private static SeedVariable Variable(JsonElement value, string what)
    {
        var o = new SeedObject(value, what);
        var variable = new SeedVariable(o.String("key"), o.Element("val"));
        o.NoOthers();
        return variable;
    }

    private static SeedUserLevel UserLevel(JsonElement value)
    {
        var o = new SeedObject(value, "\"userLevel\"");
        // LevelFor counts the thresholds reached, so their order does not matter: with [10, 20], a
        // value of 15 gives level 2.
        var level = new SeedUserLevel(o.String("attribute"), o.Required("thresholds", Ints));
        o.NoOthers();
        return level;
    }

    private static SeedBadge Badge(JsonElement value, string what)
    {
        var o = new SeedObject(value, what);
        var badge = new SeedBadge(o.Int("id"), o.String("stringID"), o.String("attribute"), o.Required("levels", Ints));
        o.NoOthers();
        return badge;
    }

    private static SeedLeaderboard Leaderboard(JsonElement value, string what)
    {
        var o = new SeedObject(value, what);
        // A board without "periodDays" gets 0, meaning its ranking does not start afresh.
        var board = new SeedLeaderboard(o.String("boardID"), o.String("attribute"), o.Int("periodDays", 0));
        o.NoOthers();
        return board;
    }

    private static SeedLogicTree LogicTree(JsonElement value, string what)
    {
        var o = new SeedObject(value, what);
        var tree = new SeedLogicTree(o.Int("id"), o.String("stringID"), o.Required("nodes", LogicNode));
        o.NoOthers();
        return tree;
    }

    private static SeedLogicNode LogicNode(JsonElement value, string what)
    {
        var o = new SeedObject(value, what);
        // The defaults here repeat those of SeedLogicNode. As each argument is passed explicitly,
        // the record's own defaults have no effect on a seed read here; change both together.
        var node = new SeedLogicNode(o.Int("id"), o.String("stringID"), o.String("name"), o.String("note", ""), o.Bool("isVisible", true),
            o.List("tags", Strings), o.List("vars", LogicVar), o.List("results", LogicResult));
        o.NoOthers();
        return node;
    }

    private static SeedLogicVar LogicVar(JsonElement value, string what)
    {
        var o = new SeedObject(value, what);
        // Type, StringID and CondName are neighbouring strings passed by position, so swapping two
        // of them would still compile and silently mix up the values.
        var variable = new SeedLogicVar(o.String("name"), o.Int("maxValue"), o.String("type", "counter"), o.String("stringID", ""),
            o.String("condName", ""), o.Double("condValue", 0));
        o.NoOthers();
        return variable;
    }

    private static SeedLogicResult LogicResult(JsonElement value, string what)
    {
        var o = new SeedObject(value, what);
        // Clone copies "custom" out of the document, which is gone once Read returns; reading the
        // element afterwards would otherwise throw. A "node" result without "nodeID" gets 0, which
        // ends the tree.
        var result = new SeedLogicResult(o.String("type"), o.String("stringID", ""), o.Int("nodeID", 0), o.Int("value", 0), o.Int("itemID", 0),
            o.Bool("onFail", false), o.Optional("custom")?.Clone());
        o.NoOthers();
        return result;
    }

    private static SeedAction Action(JsonElement value, string what)
    {
        var o = new SeedObject(value, what);
        // Without "once" a player can get the action repeatedly.
        var action = new SeedAction(o.String("actionID"), o.Required("changes", ActionChange), o.Bool("once", false));
        o.NoOthers();
        return action;
    }

    private static SeedActionChange ActionChange(JsonElement value, string what)
    {
        var o = new SeedObject(value, what);
        // "action" here is the kind of change made to the key, not the id of the server action
        // around it.
        var change = new SeedActionChange(o.String("key"), o.Element("val"), o.String("action", "set"));
        o.NoOthers();
        return change;
    }

    private static SeedRoomType RoomType(JsonElement value, string what)
    {
        var o = new SeedObject(value, what);
        var room = new SeedRoomType(o.String("typeID"), o.Int("players", 2));
        o.NoOthers();
        return room;
    }
}
