namespace Brannok.Engine;

/// <summary>
/// The scenes of one runtime. Scenes are built by C# builders registered by name, or by scene sources
/// consulted for names without a builder (level scenes built from bundle data).
/// Objects created while a builder runs belong to the scene being built, and their Awake/OnEnable
/// run after the builder has returned, so a builder can configure components before they wake.
/// </summary>
public sealed class EngineScenes
{
    private const string UntitledSceneName = "Untitled";
    private const string DontDestroyOnLoadSceneName = "DontDestroyOnLoad";

    private readonly EngineRuntime _runtime;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Func<string, Action<Scene>?>> _sources = [];
    private readonly List<Scene> _loaded = [];
    private readonly Stack<Scene> _building = new();
    private readonly Queue<Action> _pendingOperations = new();
    private Scene? _dontDestroyOnLoad;
    private int _nextHandle;

    internal EngineScenes(EngineRuntime runtime) => _runtime = runtime;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    /// <summary>Raised with the previous active scene (or null) and the new one.</summary>
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    /// <summary>Loaded scenes in load order (the scene holding objects that survive loads is not listed).</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public int SceneCount => _loaded.Count;

    /// <summary>The scene new objects go to (outside scene builders).</summary>
    public Scene? ActiveScene { get; private set; }

    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        if (!_builders.TryAdd(name, builder))
        {
            throw new InvalidOperationException($"A scene named '{name}' is already registered.");
        }
    }

    /// <summary>Adds a source asked, in order, for a builder of any scene name that has no registered builder.</summary>
    public void AddSceneSource(Func<string, Action<Scene>?> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _sources.Add(source);
    }

    public bool CanLoad(string name) => FindBuilder(name) != null;

    public Scene? GetSceneByName(string name)
    {
        foreach (var scene in _loaded)
        {
            if (scene.Name == name)
            {
                return scene;
            }
        }

        return null;
    }

    public void SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || !_loaded.Contains(scene))
        {
            throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded in this runtime.");
        }

        ChangeActiveScene(scene);
    }

    /// <summary>Loads the scene now: its builder and every Awake/OnEnable have run when this returns.</summary>
    public Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var builder = RequireBuilder(name);
        using var scope = _runtime.MakeCurrent();
        return LoadNow(name, builder, mode);
    }

    /// <summary>Queues the load; it is carried out at the start of the next frame.</summary>
    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var builder = RequireBuilder(name);
        var operation = new AsyncOperation(name);
        _pendingOperations.Enqueue(() => operation.Complete(LoadLogged(name, builder, mode)));
        return operation;
    }

    /// <summary>Queues the unload of the first loaded scene with this name; it happens at the start of the next frame.</summary>
    public AsyncOperation UnloadSceneAsync(string name)
        => UnloadSceneAsync(GetSceneByName(name) ?? throw new InvalidOperationException($"Scene '{name}' is not loaded."));

    public AsyncOperation UnloadSceneAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!_loaded.Contains(scene))
        {
            throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded in this runtime.");
        }

        var operation = new AsyncOperation(scene.Name);
        _pendingOperations.Enqueue(() =>
        {
            if (scene.IsLoaded)
            {
                UnloadNow(scene);
            }

            operation.Complete(scene);
        });
        return operation;
    }

    public void MoveGameObjectToScene(GameObject gameObject, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        ArgumentNullException.ThrowIfNull(scene);
        if (gameObject.Transform.Parent != null)
        {
            throw new InvalidOperationException($"Only root objects can move between scenes; '{gameObject.Name}' has a parent.");
        }

        if (!scene.IsLoaded)
        {
            throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded.");
        }

        gameObject.Scene.RemoveRoot(gameObject);
        scene.AddRoot(gameObject);
    }

    internal void MoveToDontDestroyOnLoad(GameObject root)
    {
        _dontDestroyOnLoad ??= new Scene(DontDestroyOnLoadSceneName, ++_nextHandle) { IsLoaded = true };
        if (!ReferenceEquals(root.Scene, _dontDestroyOnLoad))
        {
            MoveGameObjectToScene(root, _dontDestroyOnLoad);
        }
    }

    /// <summary>The scene holding objects marked to survive loads (null until the first is marked).</summary>
    public Scene? DontDestroyOnLoadScene => _dontDestroyOnLoad;

    /// <summary>Loaded scenes, then the scene of objects that survive loads: everything that is drawn and searched.</summary>
    public IEnumerable<Scene> AllScenes()
    {
        foreach (var scene in _loaded)
        {
            yield return scene;
        }

        if (_dontDestroyOnLoad != null)
        {
            yield return _dontDestroyOnLoad;
        }
    }

    internal Scene SceneForNewObjects()
    {
        if (_building.Count > 0)
        {
            return _building.Peek();
        }

        if (ActiveScene == null)
        {
            var untitled = CreateLoadedScene(UntitledSceneName);
            ChangeActiveScene(untitled);
        }

        return ActiveScene!;
    }

    internal void RunPendingOperations()
    {
        // Operations queued while these run (a loaded handler starting another load) wait for the next frame.
        for (var count = _pendingOperations.Count; count > 0; count--)
        {
            _pendingOperations.Dequeue()();
        }
    }

    internal void UnloadAll()
    {
        foreach (var scene in _loaded.ToArray())
        {
            UnloadNow(scene);
        }

        if (_dontDestroyOnLoad != null)
        {
            DestroyRoots(_dontDestroyOnLoad);
        }
    }

    private Scene? LoadLogged(string name, Action<Scene> builder, LoadSceneMode mode)
    {
        try
        {
            return LoadNow(name, builder, mode);
        }
        catch (Exception exception)
        {
            _runtime.Logger.Exception(exception, $"Loading scene '{name}' failed");
            return GetSceneByName(name);
        }
    }

    private Scene LoadNow(string name, Action<Scene> builder, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var old in _loaded.ToArray())
            {
                UnloadNow(old);
            }
        }

        var scene = CreateLoadedScene(name);
        if (mode == LoadSceneMode.Single || ActiveScene == null)
        {
            ChangeActiveScene(scene);
        }

        _building.Push(scene);
        _runtime.World.BeginDeferredActivation();
        try
        {
            builder(scene);
        }
        finally
        {
            _building.Pop();
            _runtime.World.EndDeferredActivation();
        }

        _runtime.World.InvokeEach(SceneLoaded, handler => handler(scene, mode));
        return scene;
    }

    private Scene CreateLoadedScene(string name)
    {
        var scene = new Scene(name, ++_nextHandle) { IsLoaded = true };
        _loaded.Add(scene);
        return scene;
    }

    private void UnloadNow(Scene scene)
    {
        DestroyRoots(scene);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ReferenceEquals(ActiveScene, scene))
        {
            ActiveScene = null;
            if (_loaded.Count > 0)
            {
                ChangeActiveScene(_loaded[0]);
            }
        }

        _runtime.World.InvokeEach(SceneUnloaded, handler => handler(scene));
    }

    private void DestroyRoots(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray())
        {
            _runtime.World.DestroyNow(root);
        }
    }

    private void ChangeActiveScene(Scene scene)
    {
        var previous = ActiveScene;
        if (ReferenceEquals(previous, scene))
        {
            return;
        }

        ActiveScene = scene;
        _runtime.World.InvokeEach(ActiveSceneChanged, handler => handler(previous, scene));
    }

    private Action<Scene>? FindBuilder(string name)
    {
        if (_builders.TryGetValue(name, out var builder))
        {
            return builder;
        }

        foreach (var source in _sources)
        {
            var found = source(name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private Action<Scene> RequireBuilder(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return FindBuilder(name) ?? throw new InvalidOperationException($"No scene named '{name}' is registered or provided by a scene source.");
    }
}
