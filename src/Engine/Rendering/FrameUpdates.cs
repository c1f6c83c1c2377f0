namespace Brannok.Engine.Rendering;

/// <summary>
/// Per-frame work of the engine's own services (pointer events, tweens) for one runtime, run in the
/// Update phase by a hidden object kept across scene loads; recreated if it was destroyed.
/// </summary>
internal sealed class FrameUpdates
{
    private readonly EngineRuntime _runtime;
    private readonly List<Action> _actions = [];
    private Driver? _driver;

    private FrameUpdates(EngineRuntime runtime) => _runtime = runtime;

    public static FrameUpdates For(EngineRuntime runtime) => PerRuntime<FrameUpdates>.Get(runtime, r => new FrameUpdates(r));

    /// <summary>Adds work done once per frame, in the order added.</summary>
    public void Add(Action action)
    {
        _actions.Add(action);
        EnsureDriver();
    }

    /// <summary>Makes sure the hidden driver object exists (after a shutdown-free destroy, e.g. by game code).</summary>
    public void EnsureDriver()
    {
        if (_driver is { IsDestroyed: false }) return;
        using var scope = _runtime.MakeCurrent();
        var host = new GameObject("[Engine services]");
        EngineObject.DontDestroyOnLoad(host);
        _driver = host.AddComponent<Driver>();
        _driver.Owner = this;
    }

    private void Run()
    {
        foreach (var action in _actions) action();
    }

    internal sealed class Driver : Component
    {
        public FrameUpdates? Owner { get; set; }

        protected override void Update() => Owner?.Run();
    }
}
