/*
 * Checks how the catalogue reader treats faulty JSON: a bad entry costs only itself and one log
 * line, while text that is not a complete array is refused with an exception.
 */
using System.Text.Json;
using Brannok.Economy.Catalogue;

namespace Brannok.Game.Tests.Economy.Items;

public sealed class CatalogueReaderTests
{
    /// <summary>
    /// Each case breaks one rule, so exactly one line is logged. An id must be a whole number above
    /// 0 and unused, even by another group. A missing group reads as "", and a price given as text
    /// is refused.
    /// </summary>
    [Theory]
    [InlineData("7", "not an object")]
    [InlineData("{ \"groupID\": \"skinHead\", \"price\": 5 }", "\"id\"")]
    [InlineData("{ \"id\": 0, \"groupID\": \"skinHead\", \"price\": 5 }", "\"id\"")]
    [InlineData("{ \"id\": 1.5, \"groupID\": \"skinHead\", \"price\": 5 }", "\"id\"")]
    [InlineData("{ \"id\": 1, \"groupID\": \"skinBody\", \"price\": 5 }", "id 1 is already")]
    [InlineData("{ \"id\": 9, \"groupID\": \"skin\", \"price\": 5 }", "unknown group \"skin\"")]
    [InlineData("{ \"id\": 9, \"price\": 5 }", "unknown group \"\"")]
    [InlineData("{ \"id\": 9, \"groupID\": \"roomLamp\", \"price\": -2 }", "\"price\"")]
    [InlineData("{ \"id\": 9, \"groupID\": \"roomLamp\", \"price\": \"5\" }", "\"price\"")]
    [InlineData("{ \"id\": 9, \"groupID\": \"roomLamp\", \"price\": 5, \"rewardID\": -1 }", "\"rewardID\"")]
    public void A_bad_entry_is_skipped_with_a_line_saying_why_and_the_others_stay_in_order(string bad, string reason)
    {
        var logged = new List<string>();
        // The bad entry sits between two good ones, at index 1 counted from 0, hence "entry 1" in
        // the log. The good ones also cover the limits: price -1 is accepted while -2 is not, and
        // a missing rewardID becomes 0.
        var items = CatalogueReader.Read(
            "[ { \"id\": 1, \"groupID\": \"skinHead\", \"price\": -1 }, " + bad + ", { \"id\": 2, \"groupID\": \"roomLamp\", \"price\": 0, \"rewardID\": 3 } ]",
            logged.Add);

        Assert.Equal([(1, "skinHead", -1, 0), (2, "roomLamp", 0, 3)], items.Select(i => (i.id, i.groupID, i.price, i.rewardID)));
        var line = Assert.Single(logged);
        Assert.StartsWith("items.json: entry 1 skipped: ", line);
        Assert.Contains(reason, line);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ \"id\": 1 }")]
    [InlineData("[ { \"id\": 1 ")]
    public void Text_that_is_not_one_array_is_refused_as_a_whole(string text)
        => Assert.ThrowsAny<JsonException>(() => CatalogueReader.Read(text, _ => { }));
}
