using Brannok.DevBackend;

namespace Brannok.Game.Tests.Support;

/// <summary>
/// A development backend of the test's own, serving the built game's level content, with a folder for the
/// backend's data and the game's; both removed at the end. Tests run the built game against it.
/// </summary>
public abstract class BackendForBuiltGame(string folderPrefix) : IAsyncLifetime
{
    protected string Root { get; } = Directory.CreateTempSubdirectory(folderPrefix).FullName;

    protected DevBackendHost Backend { get; private set; } = null!;

    /// <summary>The game's data folder.</summary>
    protected string GameData => Path.Combine(Root, "game");

    public async Task InitializeAsync() => Backend = await DevBackendHost.StartAsync(new DevBackendOptions
    {
        DataDirectory = Path.Combine(Root, "backend"),
        ContentDirectory = Path.Combine(GameProcess.Folder(), "content"),
    });

    public async Task DisposeAsync()
    {
        if (Backend != null)
        {
            await Backend.DisposeAsync();
        }

        Directory.Delete(Root, recursive: true);
    }
}
