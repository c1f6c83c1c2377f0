using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Engine.UI;
using Brannok.Game.Bus;
using Brannok.Game.Content;
using Brannok.Game.Flow;

namespace Brannok.Game.Level;

/// <summary>
/// In "LevelCoreScene": carries out the player's decision at a level's end. It unloads the level scene,
/// then lets the level starter load the next level or the same one again, or returns to the lobby.
/// </summary>
public sealed class LevelEnder : Component
{
    public const string EVENT_BUTTONS_TOTAL_HIDE = "ButtonsTotalHide";

    public LevelEndState _levelEndState { get; private set; } = LevelEndState.NEXT;

    /// <summary>The player is leaving to the lobby; stays set for the rest of this scene.</summary>
    public bool inExit { get; private set; }

    protected override void OnEnable()
    {
        MainMessageBus.OnNextLevelClick.Receive += OnNextLevelClick;
        MainMessageBus.OnRestartLevelClick.Receive += OnRepeatLevelClick;
        MainMessageBus.OnExitClick.Receive += OnExitClick;
        SceneManager.SceneUnloaded += OnSceneUnloaded;
    }

    protected override void OnDisable()
    {
        MainMessageBus.OnNextLevelClick.Receive -= OnNextLevelClick;
        MainMessageBus.OnRestartLevelClick.Receive -= OnRepeatLevelClick;
        MainMessageBus.OnExitClick.Receive -= OnExitClick;
        SceneManager.SceneUnloaded -= OnSceneUnloaded;
    }

    /// <summary>Goes on to the game state's current level (already moved on by the win), or to the lobby when its bundle is not there.</summary>
    public void OnNextLevelClick()
    {
        if (!BundleHolder.IsCurrentLevelLoaded())
        {
            OnExitClick();
            return;
        }

        Popups.Show(ShutterPopup.PopupName, queued: false, instant: true);
        _levelEndState = LevelEndState.NEXT;
        UnloadLevelScene();
    }

    public void OnRepeatLevelClick(bool fromEndOfLevel)
    {
        if (!fromEndOfLevel)
        {
            GameEventMessage.Send(EVENT_BUTTONS_TOTAL_HIDE);
        }

        _levelEndState = LevelEndState.REPEAT;
        UnloadLevelScene();
    }

    public void OnExitClick()
    {
        Popups.Show(ShutterPopup.PopupName, queued: false, instant: true);
        inExit = true;
        if (!UnloadLevelScene())
        {
            LoadLobby();
        }
    }

    /// <summary>False when there is no level scene loaded to unload.</summary>
    private static bool UnloadLevelScene()
    {
        if (LevelStarter.CURRENT_LEVEL_SCENE is not { IsLoaded: true } scene)
        {
            return false;
        }

        SceneManager.UnloadSceneAsync(scene);
        return true;
    }

    private static void LoadLobby() => SceneManager.LoadSceneAsync(SceneNames.LobbyScene, LoadSceneMode.Single);

    private void OnSceneUnloaded(Scene scene)
    {
        Log.Info(scene.Name + " scene unloaded");
        if (inExit)
        {
            LoadLobby();
        }
        else if (scene.Name.Contains(SceneNames.LoadableLevelPrefix, StringComparison.Ordinal))
        {
            MainMessageBus.OnLevelUnloaded.Send(_levelEndState);
        }
    }
}
