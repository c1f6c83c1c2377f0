/*
 * Checks how attributes sent by the server become a player's data, and when that data may be
 * merged. Each batch is a list of dynamic objects that UpdateValues applies to a fresh UserData;
 * unusable elements are passed over without spoiling the rest.
 */
using Brannok.PlayerData;
using Kavra.Core.Dynamic;

namespace Brannok.Game.Tests.PlayerData;

public sealed class UserDataTests
{
    /// <summary>
    /// The names of both fields are parameters because two spellings are accepted, key with val and
    /// name with value.
    /// </summary>
    private static ExpandoObject Attribute(string keyName, string key, string valueName, object? value) => new() { [keyName] = key, [valueName] = value };

    /// <summary>
    /// Each row gives a description shown on failure, the element, a reader for the property
    /// concerned and the value expected from it.
    /// </summary>
    public static TheoryData<string, ExpandoObject, Func<UserData, object?>, object?> Batches => new()
    {
        { "a level of 0 is 1", Attribute("key", "lastOpenedLevel", "val", 0), d => d.LastOpenedLevel, 1 },
        { "name and value stand for key and val", Attribute("name", "softCurrencyCount", "value", 120), d => d.SoftCurrencyCount, 120 },
        { "numeric text is a number", Attribute("key", "completedLevelsForPrize", "val", "2"), d => d.CompletedLevelsForPrize, 2 },
        { "a level that is not a number is ignored", Attribute("key", "lastOpenedLevel", "val", "high"), d => d.LastOpenedLevel, 1 },
        { "negative coins are none", Attribute("key", "softCurrencyCount", "val", -40), d => d.SoftCurrencyCount, 0 },
        { "a list is JSON text of ids", Attribute("key", "equipedItems", "val", "[5,9]"), d => string.Join(",", d.usingItems), "5,9" },
        { "a list that is not JSON is ignored", Attribute("key", "items", "val", "[5,"), d => d.items.Count, 0 },
        { "a list of the wrong type is ignored", Attribute("key", "items", "val", 7), d => d.items.Count, 0 },
        { "debug mode is a positive number", Attribute("key", "debugMode", "val", 3), d => d.DebugMode, true },
        { "an unknown key changes nothing", Attribute("key", "shoeSize", "val", 44), d => d.LastOpenedLevel, 1 },
        { "an element without a value is skipped", new ExpandoObject { ["key"] = "regTS" }, d => d.RegTimestomp, 0 },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public void An_attribute_batch_fills_what_it_can_use(string what, ExpandoObject element, Func<UserData, object?> read, object? expected)
    {
        var data = new UserData(1);
        // The null and the empty object ride along in every case, so each row also proves that
        // such elements do no harm.
        data.UpdateValues(new List<object?> { element, null, new ExpandoObject() }, false);
        Assert.True(data.Initialized, what);
        Assert.Equal(expected, read(data));
        // No row sets the tutorial state, so it must hold its empty JSON object.
        Assert.Equal("{}", data.TutorialState);
    }

    /// <summary>
    /// An empty list on either side, equipped or owned, is enough to rule out a merge, even with a
    /// valid level of 3.
    /// </summary>
    [Theory]
    [InlineData(3, "[1]", "[2]", true)]
    [InlineData(3, "[]", "[2]", false)]
    [InlineData(3, "[1]", "[]", false)]
    public void Only_a_server_copy_with_both_lists_can_be_merged(int level, string equipped, string owned, bool correct)
    {
        var data = new UserData(1);
        data.UpdateValues(new List<object?>
        {
            Attribute("key", "lastOpenedLevel", "val", level),
            Attribute("key", "equipedItems", "val", equipped),
            Attribute("key", "items", "val", owned),
        }, false);
        Assert.Equal(correct, PlayerMergingData.From(data).IsCorrectData());
    }
}
