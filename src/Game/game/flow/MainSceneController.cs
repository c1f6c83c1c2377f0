using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.Game.Bus;

namespace Brannok.Game.Flow;

/// <summary>
/// The main scene's controller: when start-up ends it unloads the start scene and loads the lobby;
/// its two actions move between the lobby and the level core scene.
/// </summary>
public sealed class MainSceneController : Component
{
    public SceneLoader? lobbySceneLoader { get; set; }

    public SceneLoader? levelCoreSceneLoader { get; set; }

    public void LoadLobbyScene() => lobbySceneLoader?.LoadScene();

    public void LoadLevelCoreScene()
    {
        UnloadIfLoaded(SceneNames.LobbyScene);
        levelCoreSceneLoader?.LoadScene();
    }

    protected override void OnEnable() => MainMessageBus.OnStartSceneEnd.Receive += OnStartSceneEnd;

    protected override void OnDisable() => MainMessageBus.OnStartSceneEnd.Receive -= OnStartSceneEnd;

    private void OnStartSceneEnd()
    {
        UnloadIfLoaded(SceneNames.StartScene);
        LoadLobbyScene();
    }

    private void UnloadIfLoaded(string sceneName)
    {
        if (Runtime.Scenes.GetSceneByName(sceneName) is { } scene)
        {
            Runtime.Scenes.UnloadSceneAsync(scene);
        }
    }
}
