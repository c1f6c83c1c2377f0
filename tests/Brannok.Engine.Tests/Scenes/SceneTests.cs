/*
 * Checks loading, unloading and finding scenes, both through the static SceneManager and through
 * the scene service of the runtime. The constructor registers three scenes, each with one root
 * object named after it, and records load and unload events as text. The tests load scenes by name
 * and then compare the recorded events, the names of the loaded scenes and the objects that can
 * still be found. Synchronous loads take effect within the call, while asynchronous ones need a
 * frame to run.
 */
namespace Brannok.Engine.Tests.Scenes;

public sealed class SceneTests : IDisposable
{
    private readonly EngineRuntime _runtime = new();
    private readonly List<string> _events = [];

    public SceneTests()
    {
        // The object built for a scene is called, for example, "StartRoot", so finding it by name
        // tells whether that scene's content is alive.
        foreach (var name in new[] { "Start", "Main", "Lobby" })
        {
            _runtime.Scenes.Register(name, _ => new GameObject(name + "Root"));
        }

        _runtime.Scenes.SceneLoaded += (scene, mode) => _events.Add($"loaded {scene.Name} {mode}");
        _runtime.Scenes.SceneUnloaded += scene => _events.Add($"unloaded {scene.Name}");
    }

    public void Dispose() => _runtime.Dispose();

    private string[] LoadedNames => [.. _runtime.Scenes.LoadedScenes.Select(s => s.Name)];

    [Fact]
    public void Single_load_replaces_every_scene_and_additive_load_adds_one()
    {
        SceneManager.LoadScene("Start");
        SceneManager.LoadScene("Main", LoadSceneMode.Additive);
        Assert.Equal(["Start", "Main"], LoadedNames);
        // An additive load leaves the active scene as it was; a single load makes the new scene
        // active.
        Assert.Equal("Start", SceneManager.ActiveScene?.Name);

        var lobby = SceneManager.LoadScene("Lobby");
        Assert.Equal(["Lobby"], LoadedNames);
        Assert.Same(lobby, SceneManager.ActiveScene);
        // LoadScene without a mode is a single load. The old scenes report their unloading in load
        // order, before the new scene reports that it is loaded.
        Assert.Equal(
            ["loaded Start Single", "loaded Main Additive", "unloaded Start", "unloaded Main", "loaded Lobby Single"],
            _events);
        Assert.Null(GameObject.Find("StartRoot"));
        Assert.NotNull(GameObject.Find("LobbyRoot"));
    }

    [Fact]
    public void Objects_marked_to_survive_outlive_single_loads_and_stay_findable()
    {
        SceneManager.LoadScene("Start");
        var keeper = new GameObject("keeper");
        var child = new GameObject("child", keeper.Transform);
        var recorder = child.AddComponent<CallRecorder>();
        // The call is given a component on a child, but it keeps the whole hierarchy: the parent
        // survives too, and both end up in the same scene.
        EngineObject.DontDestroyOnLoad(recorder);
        var doomed = new GameObject("doomed");

        SceneManager.LoadScene("Lobby");

        Assert.False(keeper.IsDestroyed);
        Assert.True(doomed.IsDestroyed);
        Assert.Same(recorder, EngineObject.FindObjectOfType<CallRecorder>());
        // The scene holding the survivors is kept out of LoadedScenes and appears only in
        // AllScenes, after the normal ones. Code that walks LoadedScenes therefore does not meet
        // these objects.
        Assert.DoesNotContain(keeper.Scene, _runtime.Scenes.LoadedScenes);
        Assert.Same(keeper.Scene, _runtime.Scenes.DontDestroyOnLoadScene);
        Assert.Equal(["Lobby", "DontDestroyOnLoad"], _runtime.Scenes.AllScenes().Select(s => s.Name));
        Assert.Same(keeper.Scene, child.Scene);
    }

    [Fact]
    public void A_builder_configures_components_before_they_wake()
    {
        var journal = CallRecorder.BeginJournal();
        _runtime.Scenes.Register("Configured", scene =>
        {
            // While a builder runs, adding a component does not wake it. Awake and OnEnable follow
            // once the builder has returned, which is why the journal is empty here and later
            // shows the label set below.
            var recorder = new GameObject("configured").AddComponent<CallRecorder>();
            recorder.Label = "set-in-builder";
            Assert.Empty(journal);
        });

        var scene = SceneManager.LoadScene("Configured", LoadSceneMode.Additive);

        Assert.Equal(["set-in-builder.Awake", "set-in-builder.OnEnable"], journal);
        Assert.Same(scene, GameObject.Find("configured")!.Scene);
    }

    [Fact]
    public void Async_loads_and_unloads_happen_next_frame_in_order()
    {
        SceneManager.LoadScene("Start");
        var load = SceneManager.LoadSceneAsync("Main", LoadSceneMode.Additive);
        var unload = SceneManager.UnloadSceneAsync("Start");
        var completed = new List<string>();
        load.Completed += op => completed.Add("load " + op.Scene?.Name);
        unload.Completed += op => completed.Add("unload " + op.Scene?.Name);
        // Both requests are only queued: nothing is loaded, unloaded or completed until a frame
        // runs.
        Assert.False(load.IsDone);
        Assert.Equal(["Start"], LoadedNames);

        _runtime.RunFrame();

        Assert.True(load.IsDone && unload.IsDone);
        Assert.Equal(1f, unload.Progress);
        Assert.Equal(["Main"], LoadedNames);
        // Requests are carried out in the order they were made. Main is therefore already loaded
        // when Start goes, and it can take over as the active scene.
        Assert.Equal(["load Main", "unload Start"], completed);
        Assert.Same(_runtime.Scenes.GetSceneByName("Main"), SceneManager.ActiveScene);
    }

    [Fact]
    public void Scene_sources_build_names_without_a_builder()
    {
        // A source is asked by name and returns either a builder or null for a name it does not
        // know. "Level7" was never registered, yet it can be loaded.
        _runtime.Scenes.AddSceneSource(name => name.StartsWith("Level", StringComparison.Ordinal)
            ? _ => new GameObject(name + "Content")
            : null);

        Assert.True(_runtime.Scenes.CanLoad("Level7"));
        SceneManager.LoadScene("Level7", LoadSceneMode.Additive);
        Assert.NotNull(GameObject.Find("Level7Content"));
    }

    [Fact]
    public void Unknown_or_unloaded_scenes_are_reported_clearly()
    {
        // An unknown name is refused at the call itself, not through the returned operation in a
        // later frame.
        var unknown = Assert.Throws<InvalidOperationException>(() => SceneManager.LoadSceneAsync("Nowhere"));
        Assert.Contains("'Nowhere'", unknown.Message);
        // Lobby is registered but not loaded, so there is nothing to unload.
        Assert.Throws<InvalidOperationException>(() => SceneManager.UnloadSceneAsync("Lobby"));
        Assert.Throws<InvalidOperationException>(() => _runtime.Scenes.Register("Start", _ => { }));
    }

    [Fact]
    public void A_failing_loaded_handler_does_not_stop_the_others()
    {
        // The throwing handler is added before the recording one, so "after Start" can only appear
        // if the exception was caught between handlers. It ends up in the log and does not leave
        // LoadScene.
        _runtime.Scenes.SceneLoaded += (_, _) => throw new InvalidOperationException("handler fault");
        _runtime.Scenes.SceneLoaded += (scene, _) => _events.Add("after " + scene.Name);

        SceneManager.LoadScene("Start");

        Assert.Contains("after Start", _events);
        Assert.Contains(_runtime.Logger.RecentLines(), line => line.Message.Contains("handler fault", StringComparison.Ordinal));
    }
}
