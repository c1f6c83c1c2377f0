namespace Kavra.Tests.Support;

/// <summary>Base of test classes whose communicator talks to a game server the test scripts, with its log captured.</summary>
public abstract class ScriptedGameTests : IAsyncLifetime
{
    protected ScriptedGameTests()
    {
        World = new CommunicatorWorld(CommunicatorWorld.Configuration(0));
        Game = new ScriptedGameSession(World);
        Kavra.Client.KavraConfig.Instance.Init(CommunicatorWorld.Configuration(Game.Port));
    }

    protected LogCapture Logs { get; } = new();

    protected CommunicatorWorld World { get; }

    protected ScriptedGameSession Game { get; }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        World.Dispose();
        await Game.DisposeAsync();
        Logs.Dispose();
    }
}
