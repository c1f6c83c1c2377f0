/*
 * Checks that credentials stay out of logged text, whether the message arrives as a map, a Haxe
 * text, a JSON text or a single field. The secret values contain the marker SECRET, so one search
 * of the output finds a leak at any depth. Keys and harmless values must stay readable, and text
 * that cannot be parsed must not be echoed.
 */
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;
using Kavra.Core.Logging;

namespace Kavra.Core.Tests.Core;

public class SecretRedactorTests
{
    /// <summary>
    /// Places secrets at the top level, in a nested map, in a map inside a list, in a plain
    /// Dictionary and under a key whose whole value is a map.
    /// </summary>
    private static ExpandoObject Request() => new()
    {
        ["messageType"] = "auth/user.login",
        ["token"] = "tok-SECRET",
        ["params"] = new ExpandoObject
        {
            ["password"] = "pw-SECRET",
            ["list"] = new List<object?> { new ExpandoObject { ["ckey"] = "ck-SECRET", ["n"] = 1 } },
            ["b"] = new Dictionary<string, object?> { ["internalPassword"] = "ip-SECRET" },
        },
        ["auth"] = new ExpandoObject { ["host"] = "h-SECRET" },
        ["authInt"] = 12345,
        ["clientKey"] = "key-SECRET",
        ["user"] = "alice",
    };

    [Fact]
    public void Logged_maps_show_credential_keys_but_not_their_values_at_any_depth()
    {
        var text = SecretRedactor.ToJson(Request());

        Assert.DoesNotContain("SECRET", text, StringComparison.Ordinal);
        // The authInt value is a number and cannot carry the marker, so it is searched for by its
        // digits.
        Assert.DoesNotContain("12345", text, StringComparison.Ordinal);
        Assert.Contains("\"token\":\"***\"", text, StringComparison.Ordinal);
        Assert.Contains("\"ckey\":\"***\"", text, StringComparison.Ordinal);
        Assert.Contains("\"user\":\"alice\"", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Redacting_leaves_the_original_message_untouched()
    {
        var request = Request();
        // The result is dropped on purpose: only the input matters here, and masking in place
        // would change it.
        SecretRedactor.Redact(request);
        Assert.Equal("tok-SECRET", request["token"]);
    }

    [Fact]
    public void Haxe_texts_are_masked_even_when_keys_arrive_as_string_references()
    {
        // Haxe writes a repeated string as R and an index, so the second token key is no longer
        // spelled out and a plain text search would miss it.
        var haxe = HaxeSerializer.Run(new List<object?>
        {
            new ExpandoObject { ["token"] = "t1-SECRET" },
            new ExpandoObject { ["token"] = "t2-SECRET", ["x"] = "visible" },
        });
        Assert.Contains("R", haxe, StringComparison.Ordinal);

        var masked = SecretRedactor.MaskHaxeText(haxe);

        Assert.DoesNotContain("SECRET", masked, StringComparison.Ordinal);
        Assert.Contains("visible", masked, StringComparison.Ordinal);
        Assert.Contains("y5:token", masked, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first text declares nine characters where eight follow and never closes its map; the
    /// second is not Haxe text at all.
    /// </summary>
    [Theory]
    [InlineData("oy5:tokeny9:t-SECRET")]
    [InlineData("garbage password=SECRET")]
    public void Unreadable_haxe_text_is_not_shown(string haxe) =>
        Assert.DoesNotContain("SECRET", SecretRedactor.MaskHaxeText(haxe), StringComparison.Ordinal);

    /// <summary>
    /// The second text lacks its closing brace, so only its length is shown.
    /// </summary>
    [Theory]
    [InlineData("{\"token\":\"SECRET\",\"a\":[{\"auth\":\"SECRET\"}]}", "{\"token\":\"***\",\"a\":[{\"auth\":\"***\"}]}")]
    [InlineData("{\"token\":\"SECRET\"", "<unreadable JSON text of 17 characters>")]
    public void Json_texts_are_masked(string json, string expected) =>
        Assert.Equal(expected, SecretRedactor.MaskJsonText(json));

    /// <summary>
    /// Keys match by exact case, so Token is not masked.
    /// </summary>
    [Theory]
    [InlineData("token", "abc", "***")]
    [InlineData("clientKey", "abc", "***")]
    [InlineData("Token", "abc", "abc")]
    [InlineData("user", 5, "5")]
    public void Single_fields_are_masked_by_key(string key, object value, string expected) =>
        Assert.Equal(expected, SecretRedactor.FieldText(key, value));

    [Fact]
    public void A_map_that_contains_itself_can_still_be_logged()
    {
        var map = new ExpandoObject { ["token"] = "SECRET" };
        map["self"] = map;
        Assert.DoesNotContain("SECRET", SecretRedactor.ToJson(map), StringComparison.Ordinal);
        // In the input, r0 points back to the map itself. The masked text writes that map out
        // again, with R0 for the string token and R1 for the mask; y9 counts the nine characters
        // of the escaped mask.
        Assert.StartsWith("oy5:tokeny9:%2A%2A%2Ay4:selfoR0R1", SecretRedactor.MaskHaxeText("oy5:tokeny6:SECRETy4:selfr0g"), StringComparison.Ordinal);
    }
}
