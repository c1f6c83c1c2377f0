namespace Brannok.DevBackend.Tests.Support;

/// <summary>Base of test classes that start each test with a fresh backend and one player logged in to it.</summary>
public abstract class OnePlayerTests(string playerName, string? seedFile = null) : IAsyncLifetime
{
    private protected TestBackend Backend { get; private set; } = null!;

    /// <summary>The player's connection; a test that restarts the backend logs the player in again here.</summary>
    private protected WireTestClient Player { get; set; } = null!;

    private protected int PlayerId { get; private set; }

    public async Task InitializeAsync()
    {
        Backend = await TestBackend.StartAsync(seedFile: seedFile);
        (Player, PlayerId) = await Backend.NewPlayerAsync(playerName);
    }

    public async Task DisposeAsync()
    {
        Player.Dispose();
        await Backend.DisposeAsync();
    }
}
