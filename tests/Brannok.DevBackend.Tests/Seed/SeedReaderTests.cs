/*
 * Holds SeedReader to the behaviour of System.Text.Json, which serves as the reference for both
 * accepted and refused seeds. Accepted texts are read both ways and compared through Shown, and
 * refused texts must make both throw. When SeedData gains a member, the reader has to learn it as
 * well, or these comparisons can fail.
 */
using System.Text.Json;
using Brannok.DevBackend.Seed;

namespace Brannok.DevBackend.Tests.Seed;

public sealed class SeedReaderTests
{
    // How the serializer read the seed before the reader was written by hand: the reader must accept and refuse the same.
    private static readonly JsonSerializerOptions s_serializer = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
    };

    /// <summary>
    /// Comparing JSON text reaches into nested lists, where comparing the objects could fail for
    /// two lists with equal content. Both sides are written with the same options, so a difference
    /// comes from reading.
    /// </summary>
    private static string Shown(SeedData seed) => JsonSerializer.Serialize(seed, s_serializer);

    /// <summary>
    /// Both files are looked up beside the test assembly, so the build has to copy them there.
    /// </summary>
    public static TheoryData<string> Files => new()
    {
        Path.Combine(AppContext.BaseDirectory, SeedData.FILE_NAME),
        Path.Combine(AppContext.BaseDirectory, "Support", "test-seed.json"),
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_seed_files_read_as_the_serializer_read_them(string path)
    {
        var text = File.ReadAllText(path);

        Assert.Equal(Shown(JsonSerializer.Deserialize<SeedData>(text, s_serializer)!), Shown(SeedReader.Read(text)));
    }

    /// <summary>
    /// The rows leave out optional members, use null where it is allowed and carry free-form values
    /// such as [1, 2.5]. The last one ends in a comment, which the options above skip.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("""{ "userLevel": null, "variables": [ { "key": "none", "val": null } ] }""")]
    [InlineData("""{ "leaderboards": [ { "boardID": "b", "attribute": "a" } ], "roomTypes": [ { "typeID": "duel" } ] }""")]
    [InlineData("""{ "logic": [ { "id": 1, "stringID": "t", "nodes": [ { "id": 1, "stringID": "n", "name": "N", "tags": null, "results": [ { "type": "attr", "custom": { "x": [1, 2.5] } } ] } ] } ] }""")]
    [InlineData("""{ "actions": [ { "actionID": "gift", "changes": [ { "key": "coins", "val": 5, "action": "inc" } ], "once": true } ] } // comment""")]
    public void Optional_members_and_nulls_where_allowed_read_as_the_serializer_read_them(string text)
        => Assert.Equal(Shown(JsonSerializer.Deserialize<SeedData>(text, s_serializer)!), Shown(SeedReader.Read(text)));

    /// <summary>
    /// The rows break the rules in different ways: an unknown member, a required one left out, null
    /// where none is allowed, 1.5 for a whole number, a wrong type, or trailing commas.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("""{ "colour": "red" }""")]
    [InlineData("""{ "badges": [ { "id": 1, "stringID": "s", "attribute": "a", "levels": [1], "extra": 0 } ] }""")]
    [InlineData("""{ "badges": [ { "id": 1, "stringID": "s", "attribute": "a" } ] }""")]
    [InlineData("""{ "badges": [ { "id": 1.5, "stringID": "s", "attribute": "a", "levels": [] } ] }""")]
    [InlineData("""{ "badges": [ { "id": 1, "stringID": null, "attribute": "a", "levels": [] } ] }""")]
    [InlineData("""{ "publicAttributes": null }""")]
    [InlineData("""{ "publicAttributes": [ 5 ] }""")]
    [InlineData("""{ "variables": [ { "val": 1 } ] }""")]
    [InlineData("""{ "userLevel": { "attribute": "a" } }""")]
    [InlineData("""{ "logic": [ { "id": 1, "stringID": "t", "nodes": [ { "id": 1, "stringID": "n", "name": "N", "isVisible": "yes" } ] } ] }""")]
    [InlineData("""{ "logic": [ { "id": 1, "stringID": "t", "nodes": [ { "id": 1, "stringID": "n", "name": "N", "note": null } ] } ] }""")]
    [InlineData("""{ "logic": [ { "id": 1, "stringID": "t", "nodes": [ { "id": 1, "stringID": "n", "name": "N", "vars": [ { "name": "v", "maxValue": 3, "condValue": "high" } ] } ] } ] }""")]
    [InlineData("""{ "roomTypes": [ { "typeID": "duel", "players": null } ] }""")]
    [InlineData("""{ "roomTypes": [ { "typeID": "duel", }, ] }""")]
    public void A_seed_the_serializer_refused_is_refused(string text)
    {
        // Checks the row itself first: a text the serializer accepts would not belong in this
        // list. ThrowsAny is needed because the library may throw a type derived from
        // JsonException.
        Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize<SeedData>(text, s_serializer));
        Assert.ThrowsAny<JsonException>(() => SeedReader.Read(text));
    }
}
