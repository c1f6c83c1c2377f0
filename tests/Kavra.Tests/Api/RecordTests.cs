/*
 * Checks how records are built from decoded objects and how the typed attribute cache takes in
 * values, without any server. Record tests call the constructors directly with hand-made maps.
 * Cache tests get the cache from an API facade, change it through Update or its setters, and look
 * at the communicator's request list to see whether anything was to be sent.
 */
using Kavra.Api;
using Kavra.Api.Records;
using Kavra.Core.Dynamic;
using Kavra.Tests.Support;
using static Kavra.Tests.Support.Maps;

namespace Kavra.Tests.Api;

/// <summary>Records read from answers, and the typed attribute cache.</summary>
[Collection(NetworkCollection.NAME)]
public sealed class RecordTests
{
    /// <summary>
    /// Null and an empty object are told apart: null leaves the texts null, while an empty object
    /// turns each missing text into "".
    /// </summary>
    [Fact]
    public void A_record_from_nothing_keeps_null_texts_and_one_from_an_empty_object_reads_empty_texts()
    {
        var fromNothing = new LeaderboardRecord(null);
        var fromEmpty = new LeaderboardRecord(new ExpandoObject());
        Assert.Equal((0f, null, null), (fromNothing.score, fromNothing.info, fromNothing.customInfo));
        Assert.Equal((0f, "", ""), (fromEmpty.score, fromEmpty.info, fromEmpty.customInfo));
        Assert.Null(new UserLogicTree(null).node);
    }

    [Fact]
    public void A_tree_without_a_node_has_a_node_without_lists_and_a_node_with_empty_keys_has_empty_lists()
    {
        var tree = new UserLogicTree(Map(("id", 4)));
        Assert.NotNull(tree.node);
        Assert.Null(tree.node.tags);
        Assert.Null(tree.node.results);
        Assert.Null(tree.node.vars);

        // Here tags is missing and results is a text; both read as empty lists, whereas the tree
        // without a node above has null ones.
        var node = new UserLogicNode(Map(("results", "not a list")));
        Assert.Empty(node.tags!);
        Assert.Empty(node.results!);
    }

    public static TheoryData<string, ExpandoObject> TypeErrors => new()
    {
        { "a tag that is not a string", Map(("tags", new List<object?> { "a", 3 })) },
        { "a result that is not an object", Map(("results", new List<object?> { new ExpandoObject(), "x" })) },
        { "a variable that is not an object", Map(("vars", new List<object?> { 1 })) },
    };

    /// <summary>
    /// The constructor throws, so no half-filled node comes out, even where a valid element
    /// precedes the wrong one.
    /// </summary>
    [Theory]
    [MemberData(nameof(TypeErrors))]
    public void A_node_holding_a_wrong_element_fails_whole(string _, ExpandoObject data)
        => Assert.Throws<InvalidCastException>(() => new UserLogicNode(data));

    [Fact]
    public void Update_applies_the_four_keys_in_order_and_stops_at_a_value_that_is_not_an_integer()
    {
        using var world = new CommunicatorWorld(CommunicatorWorld.Configuration(0));
        var cache = world.CreateApi().UserAttr.UserAttributes;
        static UserAttribute Attribute(string key, object? val) => new(Map(("key", key), ("val", val)));

        // Later entries win, so trueLevel goes from 9 to 10. The long regTS is stored as an int, a
        // null value reads as 0, and "level" does not touch currentLevel.
        cache.Update([Attribute("trueLevel", 9), Attribute("level", 5), Attribute("regTS", 1700000000L), Attribute("trueLevel", 10), Attribute("facebookBlob", null)]);
        Assert.Equal((10, 1700000000, 0, 0), (cache.trueLevel, cache.regTS, cache.facebookBlob, cache.currentLevel));

        Assert.Throws<InvalidCastException>(() => cache.Update([Attribute("currentLevel", 3), Attribute("trueLevel", "eleven"), Attribute("regTS", 1)]));
        // Nothing is rolled back: currentLevel was applied before the throw, while regTS came
        // after it and keeps its old value.
        Assert.Equal((3, 10, 1700000000), (cache.currentLevel, cache.trueLevel, cache.regTS));
        cache.Update(null);
    }

    [Fact]
    public void Setting_a_cached_attribute_through_its_property_sends_it_and_the_setter_without_send_does_not()
    {
        using var world = new CommunicatorWorld(CommunicatorWorld.Configuration(0));
        var api = world.CreateApi();
        var cache = api.UserAttr.UserAttributes;

        world.Do(() => cache.SetCurrentLevel(7, false));
        Assert.Empty(world.Communicator.Requests);
        world.Do(() => cache.currentLevel = 8);

        // The communicator was not started, so the request is still in the list and can be read
        // there.
        var sent = Assert.Single(world.Communicator.Requests).Data!;
        Assert.Equal(("kit/attr.set", "currentLevel", (object?)8), (sent.SafeGetString("messageType", ""), sent.SafeGetString("key", ""), sent["val"]));
        Assert.Equal(8, cache.currentLevel);
    }

    /// <summary>
    /// With a null communicator the setter must neither throw nor lose the value.
    /// </summary>
    [Fact]
    public void The_cache_keeps_a_value_even_when_no_request_can_be_made()
    {
        var cache = new KavraApi(null).UserAttr.UserAttributes;
        cache.regTS = 5;
        Assert.Equal(5, cache.regTS);
    }
}
