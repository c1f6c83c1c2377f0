/*
 * Sends attribute requests as a logged-in player and checks the values, error codes and access
 * rules of the answers. SetAsync and GetAsync wrap the two most common requests, and Code takes
 * the error code from an answer. Tests that change something usually read it back with a second
 * request, so they check the stored state and not only the first reply. Player, PlayerId and
 * Backend come from the base class; the restart test replaces Player, and later reads then go
 * through the new connection.
 */
using Brannok.DevBackend.Tests.Support;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Tests.Game;

/// <summary>"kit/attr.*" over loopback against the SQLite-backed game server.</summary>
public sealed class AttributeMessagesTests() : OnePlayerTests("player")
{
    private async Task<ExpandoObject> SetAsync(string key, object? value) =>
        await Player.AskAsync("kit/attr.set", new ExpandoObject { ["key"] = key, ["val"] = value });

    /// <summary>
    /// Without naming the player asks for an attribute of their own; naming carries the userID or
    /// userName of someone else. The key is added to the object passed in, so the caller's object
    /// changes.
    /// </summary>
    private async Task<ExpandoObject> GetAsync(string key, WireTestClient? client = null, ExpandoObject? naming = null)
    {
        var request = naming ?? new ExpandoObject();
        request["key"] = key;
        return await (client ?? Player).AskAsync("kit/attr.get", request);
    }

    /// <summary>
    /// An answer without a code gives an empty string, which equals none of the codes expected
    /// here.
    /// </summary>
    private static string Code(ExpandoObject answer) => answer.SafeGetString("errorCode", "");

    /// <summary>
    /// The rows mix value types with texts that would do damage if they were pasted into SQL, cut
    /// off at a null character or changed in their encoding. The null row expects a stored null to
    /// be listed like any other value.
    /// </summary>
    public static TheoryData<string, object?> StoredLiterally => new()
    {
        { "lastOpenedLevel", 7 },
        { "equipedItems", "[3,14,15]" },
        { "ratio", 0.25 },
        { "flag", true },
        { "nothing", null },
        { "list", new List<object?> { 1, "two", null, new ExpandoObject { ["x"] = 3 } } },
        { "'; DROP TABLE user_attributes; --", "Robert'); DELETE FROM users; --" },
        { "quote\"s and \\back\\slashes", "\"'`" },
        { "control\u0000chars\u0001\n\t", "nul\u0000in\u001fthe\rvalue" },
        { "ключ 🎲", "значение ✓" },
    };

    [Theory]
    [MemberData(nameof(StoredLiterally))]
    public async Task A_value_is_stored_and_returned_exactly_as_sent(string key, object? value)
    {
        var set = await SetAsync(key, value);
        var get = await GetAsync(key);
        var all = (List<object?>)(await Player.AskAsync("kit/attr.getAll"))["data"]!;

        Assert.Equal(("ok", key), (Code(set), set.SafeGetString("key", "")));
        Assert.Equal("ok", Code(get));
        // Comparing the serialized forms covers numbers, texts, null and nested lists or objects
        // in one way, by content and not by reference.
        Assert.Equal(Kavra.Core.Haxe.HaxeSerializer.Run(value), Kavra.Core.Haxe.HaxeSerializer.Run(get["val"]));
        // The list also holds attributes the test didn't set, such as regTS, so the entry is
        // picked by key and must occur once.
        var listed = Assert.Single(all.Cast<ExpandoObject>(), a => a.SafeGetString("key", "") == key);
        Assert.Equal(Kavra.Core.Haxe.HaxeSerializer.Run(value), Kavra.Core.Haxe.HaxeSerializer.Run(listed["val"]));
    }

    [Fact]
    public async Task Inc_and_dec_count_from_zero_and_refuse_what_is_not_an_integer()
    {
        // The key doesn't exist yet and counts as 0: adding 50 gives 50, and taking 20 away gives
        // 30.
        var inc = await Player.AskAsync("kit/attr.inc", new ExpandoObject { ["key"] = "coins", ["val"] = 50 });
        var dec = await Player.AskAsync("kit/attr.dec", new ExpandoObject { ["key"] = "coins", ["val"] = 20 });
        await SetAsync("name", "Brannok");
        var onText = await Player.AskAsync("kit/attr.inc", new ExpandoObject { ["key"] = "name", ["val"] = 1 });
        // Here the amount is a text, which makes the request itself wrong; in the request above
        // the amount was fine and the stored value was not a number. Hence two different codes.
        var textAmount = await Player.AskAsync("kit/attr.inc", new ExpandoObject { ["key"] = "coins", ["val"] = "5" });
        await SetAsync("big", int.MaxValue);
        var overflow = await Player.AskAsync("kit/attr.inc", new ExpandoObject { ["key"] = "big", ["val"] = 1 });

        Assert.Equal(("ok", 50), (Code(inc), inc.SafeGetValue("val", 0)));
        Assert.Equal(("ok", 30), (Code(dec), dec.SafeGetValue("val", 0)));
        Assert.Equal("notANumber", Code(onText));
        Assert.Equal("paramsWrong", Code(textAmount));
        Assert.Equal("outOfRange", Code(overflow));
        // Refused requests must leave the values alone: coins stays at 30, and big stays at the
        // maximum instead of wrapping round to a negative number.
        Assert.Equal(30, (await GetAsync("coins"))["val"]);
        Assert.Equal(int.MaxValue, (await GetAsync("big"))["val"]);
    }

    [Fact]
    public async Task Concurrent_increments_are_not_lost()
    {
        var clients = new List<WireTestClient>();
        for (var i = 0; i < 8; i++)
        {
            // Each client gets its own login token and connection for the same player, so the
            // eight of them compete for a single attribute.
            clients.Add(await Backend.LoggedInAsync(PlayerId, Backend.Host.Services.Accounts.IssueLoginToken(PlayerId)));
        }
        await Task.WhenAll(clients.Select(async client =>
        {
            for (var n = 0; n < 25; n++)
            {
                Assert.Equal("ok", Code(await client.AskAsync("kit/attr.inc", new ExpandoObject { ["key"] = "hits", ["val"] = 1 })));
            }
        }));
        clients.ForEach(c => c.Dispose());
        // Eight clients with 25 increments each make 200. If two requests read the same old value
        // before writing, the sum would be lower.
        Assert.Equal(200, (await GetAsync("hits"))["val"]);
    }

    [Fact]
    public async Task Multi_reads_and_writes_take_lists_and_a_write_with_one_bad_step_writes_nothing()
    {
        // An empty action has the effect of "set", as the first step of the next request shows.
        ExpandoObject Step(string key, object? val, string action = "") => new() { ["key"] = key, ["val"] = val, ["action"] = action };
        var written = await Player.AskAsync("kit/attr.setMulti", new ExpandoObject
        {
            ["data"] = new List<object?> { Step("a", 1), Step("b", "two", "set"), Step("a", 4, "inc"), Step("gone", 1), Step("gone", null, "delete") },
        });
        // The first step is valid and the second has an unknown action. The read below still finds
        // 5 and not 100 in "a", so the whole list is refused together.
        var refused = await Player.AskAsync("kit/attr.setMulti", new ExpandoObject
        {
            ["data"] = new List<object?> { Step("a", 100), Step("b", 1, "explode") },
        });
        var read = await Player.AskAsync("kit/attr.getMulti", new ExpandoObject { ["keys"] = new List<object?> { "b", "a", "missing", "gone" } });

        Assert.Equal("ok", Code(written));
        // One result per step, in order: "a" is set to 1 and later raised by 4 to 5, while "gone"
        // is set to 1 and then deleted, which reports null.
        Assert.Equal([1, "two", 5, 1, null], ((List<object?>)written["data"]!).Cast<ExpandoObject>().Select(a => a["val"]));
        Assert.Equal("paramsWrong", Code(refused));
        var values = ((List<object?>)read["data"]!).Cast<ExpandoObject>().Select(a => (a.SafeGetString("key", ""), a["val"])).ToList();
        // The entries follow the order of the keys asked for, "b" before "a". Missing and deleted
        // keys are left out, not returned as null.
        Assert.Equal([("b", (object?)"two"), ("a", 5)], values);
    }

    [Fact]
    public async Task Requests_read_at_once_are_answered_in_order_each_seeing_the_writes_before_it()
    {
        await SetAsync("text", "not a number");

        var answers = await Player.AskAllAsync(
            ("kit/attr.set", new ExpandoObject { ["key"] = "a", ["val"] = 1 }),
            ("kit/attr.inc", new ExpandoObject { ["key"] = "a", ["val"] = 2 }),
            ("kit/attr.inc", new ExpandoObject { ["key"] = "text", ["val"] = 1 }),
            ("kit/attr.get", new ExpandoObject { ["key"] = "a" }),
            ("kit/attr.set", new ExpandoObject { ["key"] = "b", ["val"] = "kept" }));
        var afterwards = await Player.AskAsync("kit/attr.getMulti", new ExpandoObject { ["keys"] = new List<object?> { "a", "b", "text" } });

        // The failed increment in the middle affects only its own answer; the requests after it
        // are still carried out.
        Assert.Equal(["ok", "ok", "notANumber", "ok", "ok"], answers.Select(Code));
        // The get was sent along with the writes and must already see both of them: 1 + 2 = 3.
        Assert.Equal(3, answers[3]["val"]);
        Assert.Equal([3, "kept", "not a number"], ((List<object?>)afterwards["data"]!).Cast<ExpandoObject>().Select(a => a["val"]));
    }

    public static TheoryData<string, ExpandoObject, string> Malformed => new()
    {
        { "kit/attr.set", new ExpandoObject { ["val"] = 1 }, "paramsWrong" },
        { "kit/attr.set", new ExpandoObject { ["key"] = "", ["val"] = 1 }, "paramsWrong" },
        { "kit/attr.set", new ExpandoObject { ["key"] = new List<object?> { "a" }, ["val"] = 1 }, "paramsWrong" },
        { "kit/attr.set", new ExpandoObject { ["key"] = new string('k', 300), ["val"] = 1 }, "keyTooLong" },
        { "kit/attr.set", new ExpandoObject { ["key"] = "regTS", ["val"] = 1 }, "readOnly" },
        { "kit/attr.get", new ExpandoObject { ["key"] = 12 }, "paramsWrong" },
        { "kit/attr.get", new ExpandoObject { ["key"] = "a", ["userID"] = "2" }, "paramsWrong" },
        { "kit/attr.getMulti", new ExpandoObject { ["keys"] = "a" }, "paramsWrong" },
        { "kit/attr.getMulti", new ExpandoObject { ["keys"] = new List<object?> { "a", 3 } }, "paramsWrong" },
        { "kit/attr.setMulti", new ExpandoObject { ["data"] = new List<object?> { "a" } }, "paramsWrong" },
        { "kit/attr.dec", new ExpandoObject { ["key"] = "a", ["val"] = 1.5 }, "paramsWrong" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_request_gets_an_error_and_the_connection_goes_on(string type, ExpandoObject request, string errorCode)
    {
        Assert.Equal(errorCode, Code(await Player.AskAsync(type, request)));
        Assert.Equal("ok", Code(await SetAsync("after", 1)));
        // Only the attribute written afterwards and regTS, which the test never sets, may exist,
        // so the malformed request stored nothing.
        Assert.Equal(["after", "regTS"], ((List<object?>)(await Player.AskAsync("kit/attr.getAll"))["data"]!).Cast<ExpandoObject>().Select(a => a.SafeGetString("key", "")).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task A_player_filled_to_the_quota_with_values_that_do_not_compress_still_gets_them_all()
    {
        // The fixed seed repeats the same texts on each run. Next excludes its upper bound, so the
        // characters are the printable ones from 33 to 126, in an order that compresses poorly.
        var random = new Random(7);
        string Noise(int length) => new([.. Enumerable.Range(0, length).Select(_ => (char)random.Next(33, 127))]);
        var codes = new List<string>();
        for (var i = 0; i < 8; i++)
        {
            codes.Add(Code(await SetAsync("noise" + i, Noise(10_000))));
        }

        var all = await Player.AskAsync("kit/attr.getAll");

        Assert.Contains("quotaExceeded", codes);
        Assert.Equal("ok", Code(all));
        // Each accepted value must be in the answer, plus one for regTS; the refused ones must not
        // be.
        Assert.Equal(codes.Count(c => c == "ok") + 1, ((List<object?>)all["data"]!).Count);
    }

    [Fact]
    public async Task Another_player_sees_only_the_public_attributes()
    {
        await SetAsync("lastOpenedLevel", 9);
        await SetAsync("softCurrencyCount", 1234);
        var (other, _) = await Backend.NewPlayerAsync("other");
        using (other)
        {
            // GetAsync adds the key to this object, which is why the other requests build their
            // own.
            var byId = new ExpandoObject { ["userID"] = PlayerId };
            var level = await GetAsync("lastOpenedLevel", other, byId);
            var coins = await GetAsync("softCurrencyCount", other, new ExpandoObject { ["userName"] = "player" });
            var publicOnes = await other.AskAsync("kit/attr.getPublic", new ExpandoObject { ["userID"] = PlayerId });
            var privateOnes = await Player.AskAsync("kit/attr.getPrivate");
            var nobody = await GetAsync("lastOpenedLevel", other, new ExpandoObject { ["userID"] = 4242 });

            Assert.Equal(("ok", 9, PlayerId), (Code(level), level.SafeGetValue("val", 0), level.SafeGetValue("userID", 0)));
            Assert.Equal("accessDenied", Code(coins));
            Assert.False(coins.ContainsKey("val"));
            // The expected list isn't sorted here, so the order of the answer is checked too.
            // softCurrencyCount must be absent, and appears only in the player's own private list.
            Assert.Equal(["lastOpenedLevel", "regTS", "trueLevel"], ((List<object?>)publicOnes["data"]!).Cast<ExpandoObject>().Select(a => a.SafeGetString("key", "")));
            Assert.Equal(["softCurrencyCount"], ((List<object?>)privateOnes["data"]!).Cast<ExpandoObject>().Select(a => a.SafeGetString("key", "")));
            Assert.Equal("noSuchUser", Code(nobody));
        }
    }

    [Fact]
    public async Task Attributes_outlive_a_restart_on_the_same_data_folder()
    {
        await SetAsync("lastOpenedLevel", 6);
        await SetAsync("items", "[1,2]");
        // The old connection belongs to the host that is about to stop, so it is closed first.
        Player.Dispose();
        await Backend.RestartAsync();

        // GetAsync asks through Player, so the new connection has to be in place before the values
        // are read. The player id still holds, because accounts are kept in the same data folder.
        Player = await Backend.LoggedInAsync(PlayerId, Backend.Host.Services.Accounts.IssueLoginToken(PlayerId));
        Assert.Equal(6, (await GetAsync("lastOpenedLevel"))["val"]);
        Assert.Equal("[1,2]", (await GetAsync("items"))["val"]);
    }
}
