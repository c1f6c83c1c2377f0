using Brannok.Services.Policy;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;
using Brannok.Game.Level.UI;
using Brannok.Game.Presentation;

namespace Brannok.Game.Level;

/// <summary>
/// "LevelCoreScene": the level camera, the level systems (starter, controller, ender, event catcher) and
/// the play UI (stage progress at the top, the pause button beside it, choice cards at the bottom). Level scenes load into it, one after another.
/// </summary>
public static class LevelCoreScene
{
    public static readonly Color SKY = Color.FromHex("#BFE3FF");

    public static void Build(Scene scene)
    {
        var cameraObject = new GameObject("LevelCamera");
        cameraObject.AddComponent<Camera>().BackgroundColor = SKY;
        var follow = cameraObject.AddComponent<FollowCamera>();
        cameraObject.AddComponent<CameraPlayerCatcher>();
        Listen(cameraObject, follow.OnGameEvent);

        var systems = new GameObject("LevelSystems");
        var controller = systems.AddComponent<LevelController>();
        systems.AddComponent<LevelEnder>();
        Listen(systems, systems.AddComponent<LevelEventCatcher>().OnGameEvent);
        systems.AddComponent<LevelEndPopups>();

        var canvas = UIFactory.CreateCanvas("LevelCoreCanvas");
        controller._levelProgressUi = StageProgressView.Create(canvas.Transform);
        controller._levelUi = ChoiceButtonsView.Create(canvas.Transform);
        PauseButtonView.Create(canvas.Transform);
        PausePopup.Register(PopupManager.Current);
        PolicyPopupView.Register(PopupManager.Current);

        // Last: it loads the first level scene when it starts, with everything above wired.
        systems.AddComponent<LevelStarter>();
    }

    private static void Listen(GameObject host, Action<string> onGameEvent)
        => host.AddComponent<GameEventListener>().OnEvent.AddListener(onGameEvent);
}
