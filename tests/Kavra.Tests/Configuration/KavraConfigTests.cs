/*
 * Checks how KavraConfig.Init turns a loosely typed map into client settings: the defaults for
 * missing entries, the conversion of values, and what remains after a second or a failed call.
 * NewConfig gives these tests an instance of their own with a fixed application identity, so they
 * leave the shared one alone. Port conversion is tested on KavraServerConfig directly, with
 * PortCases as its table. The last tests cover the identity of the running process and the names
 * of the stored preferences.
 */
using Kavra.Client;
using Kavra.Core.Dynamic;

namespace Kavra.Tests.Configuration;

public class KavraConfigTests
{
    /// <summary>
    /// The fixed identity makes kavra_app_info predictable, down to the exact JSON text.
    /// </summary>
    private static KavraConfig NewConfig() =>
        new() { Application = new ApplicationIdentity("com.talvex.brannok", "1.0", "Android") };

    [Fact]
    public void Init_with_an_empty_map_leaves_empty_addresses_and_the_built_in_service_url()
    {
        var config = NewConfig();
        config.Init(new ExpandoObject());

        Assert.Equal("", config.kavra_client_key);
        Assert.Equal(KavraConfig.DEFAULT_SERVICE_WEBSOCKET, config.kavra_service_websocket);
        Assert.StartsWith("wss://", config.kavra_service_websocket, StringComparison.Ordinal);
        Assert.EndsWith("/wss_11000/", config.kavra_service_websocket, StringComparison.Ordinal);
        // Without an entry the records still exist but are blank, so code may read host or port
        // without checking the record itself for null.
        Assert.All([config.server, config.auth], record =>
        {
            Assert.NotNull(record);
            Assert.Null(record.host);
            Assert.Equal(0, record.port);
            Assert.Null(record.websocket);
        });
        Assert.Empty(config.tables_path);
        // An empty list gives null here and does not throw.
        Assert.Null(config.GetTablesPath());
        Assert.False(config.debug);
    }

    [Fact]
    public void Init_reads_every_entry_of_the_configuration_map()
    {
        var config = NewConfig();
        config.Init(new ExpandoObject
        {
            ["kavra_client_key"] = "abcdefg123456789012",
            ["kavra_service_websocket"] = "ws://127.0.0.1:11000/",
            ["server"] = new ExpandoObject { ["host"] = "127.0.0.1", ["port"] = 10100, ["websocket"] = "ws://127.0.0.1:10101/" },
            ["auth"] = new ExpandoObject { ["host"] = "127.0.0.1", ["port"] = "10200" },
            ["tables_path"] = new List<object?> { "http://127.0.0.1:8080/tables", "second" },
        });

        Assert.Equal("abcdefg123456789012", config.kavra_client_key);
        Assert.Equal("ws://127.0.0.1:11000/", config.kavra_service_websocket);
        Assert.Equal(("127.0.0.1", 10100, "ws://127.0.0.1:10101/"), (config.server!.host, config.server.port, config.server.websocket));
        // The port given as text is converted to a number. The websocket missing from a present
        // entry becomes an empty string, whereas it is null when the whole entry is missing.
        Assert.Equal(("127.0.0.1", 10200, ""), (config.auth!.host, config.auth.port, config.auth.websocket));
        // With two locations in the list, the first one is returned.
        Assert.Equal("http://127.0.0.1:8080/tables", config.GetTablesPath());
        Assert.Equal("{\"identifier\":\"com.talvex.brannok\",\"version\":\"1.0\",\"platform\":\"Android\"}", config.kavra_app_info);
    }

    [Fact]
    public void A_second_Init_replaces_the_table_list_and_keeps_a_service_url_it_does_not_name()
    {
        var config = NewConfig();
        config.Init(new ExpandoObject { ["kavra_service_websocket"] = "ws://127.0.0.1:1/", ["tables_path"] = new List<object?> { "a", "b" } });
        // The list is a List<string> this time and is accepted just like the List<object?> before
        // it. It replaces "a" and "b" and is not appended to them.
        config.Init(new ExpandoObject { ["tables_path"] = new List<string> { "c" } });

        Assert.Equal(["c"], config.tables_path);
        Assert.Equal("ws://127.0.0.1:1/", config.kavra_service_websocket);
    }

    /// <summary>
    /// Pairs an input with the port it should give, where a null expectation means a
    /// FormatException. A fraction is accepted in a double (10100.4 gives 10100) but refused in
    /// text ("10100.5"), a missing port counts as 0, and 1e12 lies beyond the int range.
    /// </summary>
    public static TheoryData<object?, int?> PortCases => new()
    {
        { 10100, 10100 },
        { "10100", 10100 },
        { 10100L, 10100 },
        { 10100.4d, 10100 },
        { null, 0 },
        { "http", null },
        { "10100.5", null },
        { 1e12d, null },
        { new ExpandoObject(), null },
    };

    [Theory]
    [MemberData(nameof(PortCases))]
    public void Server_port_takes_numbers_and_decimal_text_and_refuses_anything_else(object? port, int? expected)
    {
        var data = new ExpandoObject { ["host"] = "h", ["port"] = port };
        // Tests the expectation and not the input, so the null port, which expects 0, is compared
        // as a value.
        if (expected is { } value)
        {
            Assert.Equal(value, new KavraServerConfig(data).port);
        }
        else
        {
            Assert.Throws<FormatException>(() => new KavraServerConfig(data));
        }
    }

    [Fact]
    public void A_bad_port_fails_Init_but_keeps_what_was_read_before_it()
    {
        var config = NewConfig();
        // The key and the server entry are read before auth fails. Init does not roll back, so
        // both keep their new values after the exception.
        var fault = Assert.Throws<FormatException>(() => config.Init(new ExpandoObject
        {
            ["kavra_client_key"] = "key",
            ["server"] = new ExpandoObject { ["host"] = "s", ["port"] = 1 },
            ["auth"] = new ExpandoObject { ["port"] = "nope" },
        }));

        Assert.Contains("nope", fault.Message, StringComparison.Ordinal);
        Assert.Equal("key", config.kavra_client_key);
        Assert.Equal("s", config.server!.host);
    }

    [Fact]
    public void A_table_location_that_is_not_a_string_fails_Init()
    {
        var config = NewConfig();
        // The number 5 is not turned into text; a single wrong element fails the whole call.
        Assert.Throws<InvalidCastException>(() => config.Init(new ExpandoObject { ["tables_path"] = new List<object?> { "a", 5 } }));
    }

    [Fact]
    public void A_server_entry_that_is_not_a_map_gives_an_empty_record()
    {
        var config = NewConfig();
        // Text in the form host:port is not parsed; it is treated as if no usable entry were
        // there.
        config.Init(new ExpandoObject { ["server"] = "127.0.0.1:1" });
        Assert.Null(config.server!.host);
    }

    [Fact]
    public void The_running_application_describes_itself()
    {
        var identity = ApplicationIdentity.FromRunningProcess();
        Assert.NotEmpty(identity.Identifier);
        Assert.NotEmpty(identity.Version);
        Assert.NotEmpty(identity.Platform);
        // The exact platform name is checked on Linux only; elsewhere it just has to be non-empty.
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("LinuxPlayer", identity.Platform);
        }

        Assert.Same(KavraConfig.Instance, KavraConfig.Instance);
    }

    [Fact]
    public void Pref_names_share_the_prefix()
    {
        Assert.Equal("com.talvex.kavra.LoginUserID", KavraPrefs.LOGIN_USER_ID);
        Assert.Equal("com.talvex.kavra.AuthUID", KavraPrefs.AUTH_UID);
        Assert.Equal("com.talvex.kavra.AuthKey", KavraPrefs.AUTH_KEY);
        // AUTH_BIND_DONE is only the front part of a name, to which the caller adds a suffix.
        Assert.Equal("com.talvex.kavra.AuthBinded_fb", KavraPrefs.AUTH_BIND_DONE + "fb");
    }
}
