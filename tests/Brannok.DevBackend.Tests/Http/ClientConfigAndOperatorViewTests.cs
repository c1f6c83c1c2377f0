/*
 * Reads the backend's HTTP port as a client or an operator would and compares the JSON with the
 * running host. The configuration test goes on to connect with the address it was given, which
 * proves more than matching numbers. The operator test fills the backend through a player and a
 * bare registration, then reads the user list, a single user and two ids that must not be found.
 */
using System.Net;
using Brannok.DevBackend.Tests.Support;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Tests.Http;

/// <summary>The _backend's HTTP port: the client configuration map and the operator's read-only view of the users.</summary>
public sealed class ClientConfigAndOperatorViewTests : IAsyncLifetime
{
    /// <summary>
    /// Shared by all the tests, since the backend's address is put into each URL instead of the
    /// client.
    /// </summary>
    private static readonly HttpClient Http = new();
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// Built on each call because the port is known only once the backend has started.
    /// </summary>
    private string Url(string path) => $"http://127.0.0.1:{_backend.Host.HttpPort}{path}";

    [Fact]
    public async Task The_client_configuration_names_both_servers_and_the_client_key()
    {
        var config = ExpandoObject.FromJSONString(await Http.GetStringAsync(Url("/client-config.json")))!;

        Assert.Equal(DevBackendOptions.DEFAULT_CLIENT_KEY, config.SafeGetString("kavra_client_key", ""));
        foreach (var (entry, port) in new[] { ("auth", _backend.Host.AuthPort), ("server", _backend.Host.GamePort) })
        {
            var server = Assert.IsType<ExpandoObject>(config[entry]);
            Assert.Equal("127.0.0.1", server.SafeGetString("host", ""));
            Assert.Equal(port, server.SafeGetValue("port", 0));
            // The websocket address uses the HTTP port and names the wire port in its path, so the
            // two entries differ just in that last part.
            Assert.Equal($"ws://127.0.0.1:{_backend.Host.HttpPort}/wss_{port}/", server.SafeGetString("websocket", ""));
        }
        // The map leads to a server that answers.
        using var auth = await WireTestClient.ConnectAsync(((ExpandoObject)config["auth"]!).SafeGetValue("port", 0), config.SafeGetString("kavra_client_key", ""));
        Assert.Equal("ok", (await auth.AskAsync("auth/user.register")).SafeGetString("errorCode", ""));
    }

    [Fact]
    public async Task The_operator_view_lists_every_user_with_attributes_and_shows_one()
    {
        var (player, id) = await _backend.NewPlayerAsync("tablet");
        using (player)
        {
            await player.AskAsync("kit/attr.set", new ExpandoObject { ["key"] = "lastOpenedLevel", ["val"] = 4 });
        }
        // This user is registered but never logs in, and must be listed all the same.
        await _backend.RegisterAsync("phone");

        // The list is a JSON array at the top level, so it is decoded as a plain value and its
        // type checked below, not read as an object.
        var list = new Kavra.Core.Json.JSONDecoder(await Http.GetStringAsync(Url("/admin/api/users")), true).getValue();
        var one = ExpandoObject.FromJSONString(await Http.GetStringAsync(Url($"/admin/api/users/{id}")))!;
        var missing = await Http.GetAsync(Url("/admin/api/users/999"));
        // An id that is not a number gets the same 404 as a number nobody has.
        var malformed = await Http.GetAsync(Url("/admin/api/users/1;DROP"));

        var users = Assert.IsType<List<object?>>(list).Cast<ExpandoObject>().ToList();
        Assert.Equal(["tablet", "phone"], users.Select(u => u.SafeGetString("name", "")));
        Assert.Equal("2026-12-24T18:00:00Z", users[0].SafeGetString("registered", ""));
        Assert.Equal(id, one.SafeGetValue("id", 0));
        var attributes = Assert.IsType<ExpandoObject>(one["attributes"]);
        Assert.Equal(4, attributes.SafeGetValue("lastOpenedLevel", 0));
        // The test set just lastOpenedLevel, so regTS was put there by the backend.
        Assert.True(attributes.ContainsKey("regTS"));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, malformed.StatusCode);
    }
}
