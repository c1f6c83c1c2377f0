using Kavra.Core.Dynamic;
using Microsoft.Extensions.Time.Testing;

namespace Brannok.DevBackend.Tests.Support;

/// <summary>
/// A backend on free loopback ports over a data folder of its own, with a clock the test moves.
/// Players register and log in through the real authentication server.
/// </summary>
internal sealed class TestBackend : IAsyncDisposable
{
    private readonly string? _seedFile;
    private readonly string? _storage;

    private TestBackend(DevBackendHost host, string dataDirectory, FakeTimeProvider clock, string? seedFile, string? storage)
    {
        _storage = storage;
        _seedFile = seedFile;
        Host = host;
        DataDirectory = dataDirectory;
        Clock = clock;
    }

    /// <summary>A seed with a little of everything: a level rule, badges, two boards, logic trees, an action, room types.</summary>
    public static string TestSeed => Path.Combine(AppContext.BaseDirectory, "Support", "test-seed.json");

    public DevBackendHost Host { get; private set; }

    public string DataDirectory { get; }

    public FakeTimeProvider Clock { get; }

    /// <param name="storage">A PostgreSQL connection string; SQLite in the data folder when null.</param>
    public static async Task<TestBackend> StartAsync(string? dataDirectory = null, string? seedFile = null, FakeTimeProvider? clock = null, string? storage = null)
    {
        var folder = dataDirectory ?? Path.Combine(Path.GetTempPath(), "brannok-tests", Guid.NewGuid().ToString("N"));
        clock ??= new FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 18, 0, 0, TimeSpan.Zero));
        var host = await DevBackendHost.StartAsync(new DevBackendOptions { DataDirectory = folder, SeedFile = seedFile, Clock = clock, Storage = storage });
        return new TestBackend(host, folder, clock, seedFile, storage);
    }

    /// <summary>A new device account: its user id, uid and password as the server issued them.</summary>
    public async Task<(int Id, string Uid, string Password)> RegisterAsync(string? name = null)
    {
        using var auth = await WireTestClient.ConnectAsync(Host.AuthPort);
        var request = new ExpandoObject();
        if (name != null)
        {
            request["name"] = name;
        }
        var answer = await auth.AskAsync("auth/user.register", request);
        Assert.Equal("ok", answer.SafeGetString("errorCode", ""));
        return (answer.SafeGetValue("id", 0), answer.SafeGetString("uid", ""), answer.SafeGetString("password", ""));
    }

    public async Task<string> LoginTokenAsync(string uid, string password)
    {
        using var auth = await WireTestClient.ConnectAsync(Host.AuthPort);
        var answer = await auth.AskAsync("auth/user.login", new ExpandoObject { ["provider"] = "__", ["login"] = uid, ["auth"] = password });
        Assert.Equal("ok", answer.SafeGetString("errorCode", ""));
        return answer.SafeGetString("token", "");
    }

    /// <summary>A game-server connection logged in as a newly registered player.</summary>
    public async Task<(WireTestClient Client, int UserId)> NewPlayerAsync(string? name = null)
    {
        var (id, uid, password) = await RegisterAsync(name);
        var client = await LoggedInAsync(id, await LoginTokenAsync(uid, password));
        return (client, id);
    }

    public async Task<WireTestClient> LoggedInAsync(int userId, string token)
    {
        var client = await WireTestClient.ConnectAsync(Host.GamePort);
        var answer = await client.AskAsync("user.login", new ExpandoObject { ["id"] = userId, ["token"] = token });
        Assert.Equal("ok", answer.SafeGetString("errorCode", ""));
        return client;
    }

    /// <summary>Stops the backend and starts a new one over the same data folder, as a process restart would.</summary>
    public async Task RestartAsync()
    {
        await Host.DisposeAsync();
        Host = await DevBackendHost.StartAsync(new DevBackendOptions { DataDirectory = DataDirectory, SeedFile = _seedFile, Clock = Clock, Storage = _storage });
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-file cleaning.
        }
    }
}
