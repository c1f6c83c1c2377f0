/*
 * Forwards every call to the EngineScenes of the runtime that is current when the call runs, and
 * keeps no state of its own. Scenes and subscriptions therefore belong to one runtime, and a
 * caller that switches runtimes sees the other one's scenes.
 */
namespace Brannok.Engine;

/// <summary>Scenes of the current runtime (see <see cref="EngineRuntime.Current"/>).</summary>
public static class SceneManager
{
    private static EngineScenes Current => EngineRuntime.Current.Scenes;

    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        // Add and remove each resolve Current when they run, so unsubscribe under the same
        // runtime; a removal made under another one does not reach this handler.
        add => Current.SceneLoaded += value;
        remove => Current.SceneLoaded -= value;
    }

    public static event Action<Scene>? SceneUnloaded
    {
        add => Current.SceneUnloaded += value;
        remove => Current.SceneUnloaded -= value;
    }

    public static IReadOnlyList<Scene> LoadedScenes => Current.LoadedScenes;

    public static int SceneCount => Current.SceneCount;

    public static Scene? ActiveScene => Current.ActiveScene;

    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Current.LoadScene(name, mode);

    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Current.LoadSceneAsync(name, mode);

    public static AsyncOperation UnloadSceneAsync(string name) => Current.UnloadSceneAsync(name);

    public static AsyncOperation UnloadSceneAsync(Scene scene) => Current.UnloadSceneAsync(scene);

    public static Scene? GetSceneByName(string name) => Current.GetSceneByName(name);

    public static void SetActiveScene(Scene scene) => Current.SetActiveScene(scene);
}
