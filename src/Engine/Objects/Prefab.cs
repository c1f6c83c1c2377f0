namespace Brannok.Engine;

/// <summary>
/// A template of a game object built in C#. Each <see cref="Instantiate"/> runs the builder on a fresh
/// object; like a scene load, Awake/OnEnable of what the builder adds run only after it returns,
/// so the builder can set fields that Awake reads.
/// </summary>
public sealed class Prefab(string name, Action<GameObject> build)
{
    private readonly Action<GameObject> _build = build ?? throw new ArgumentNullException(nameof(build));

    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    public GameObject Instantiate(Transform? parent = null)
    {
        var runtime = EngineRuntime.Current;
        runtime.World.BeginDeferredActivation();
        try
        {
            var instance = new GameObject(Name, parent);
            _build(instance);
            return instance;
        }
        finally
        {
            runtime.World.EndDeferredActivation();
        }
    }
}
