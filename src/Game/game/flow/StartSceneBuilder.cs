using Brannok.Core.Localisation;
using Brannok.DevTools;
using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.PlayerData;
using Brannok.Services.Analytics;

namespace Brannok.Game.Flow;

/// <summary>
/// The start scene: developer switches, the preference store, the strings, analytics, the log console and the start-up view
/// (all kept across scene loads), and the controller that starts the chain.
/// </summary>
public static class StartSceneBuilder
{
    public static void Build(GameSetup setup)
    {
        // Creation order is wake order: the switches first, then the store that reads them, then the controller that writes.
        var testLogic = new GameObject(nameof(TestLogic)).AddComponent<TestLogic>();
        setup.TestLogic.ApplyTo(testLogic);
        new GameObject(nameof(PrefsStore)).AddComponent<PrefsStore>();
        var strings = new GameObject(nameof(StringsLoader)).AddComponent<StringsLoader>();
        EngineObject.DontDestroyOnLoad(strings);
        var analytics = new GameObject(nameof(AnalyticCore)).AddComponent<AnalyticCore>();
        EngineObject.DontDestroyOnLoad(analytics);

        var console = new GameObject(nameof(LogConsole)).AddComponent<LogConsole>();
        EngineObject.DontDestroyOnLoad(console);

        var startupView = StartupView.Create();
        EngineObject.DontDestroyOnLoad(startupView);

        var controllerObject = new GameObject(nameof(StartSceneController));
        var loader = controllerObject.AddComponent<SceneLoader>();
        loader.SceneName = SceneNames.MainScene;
        loader.Mode = LoadSceneMode.Additive;
        var controller = controllerObject.AddComponent<StartSceneController>();
        controller._sceneLoader = loader;
        controller.BackendKnown = setup.BackendKnown;
    }
}
