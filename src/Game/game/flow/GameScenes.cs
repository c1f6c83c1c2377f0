using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.Game.Level;
using Brannok.Game.Notices;

namespace Brannok.Game.Flow;

/// <summary>Registers the game's C#-built scenes and shared popups with a runtime.</summary>
public static class GameScenes
{
    public static void Register(EngineRuntime runtime, GameSetup setup)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(setup);
        runtime.Scenes.Register(SceneNames.StartScene, _ => StartSceneBuilder.Build(setup));
        runtime.Scenes.Register(SceneNames.MainScene, _ => MainSceneBuilder.Build());
        runtime.Scenes.Register(SceneNames.LobbyScene, _ => LobbySceneBuilder.Build());
        runtime.Scenes.Register(SceneNames.LevelCoreScene, LevelCoreScene.Build);
        PopupManager.For(runtime).Register(ShutterPopup.PopupName, ShutterPopupView.Create);
        NoticePopups.Register(PopupManager.For(runtime));
    }

    /// <summary>Registers the scenes and loads the start scene, as the application does at launch.</summary>
    public static void Launch(EngineRuntime runtime, GameSetup setup)
    {
        Register(runtime, setup);
        runtime.Scenes.LoadScene(SceneNames.StartScene);
    }
}
