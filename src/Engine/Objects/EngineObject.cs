namespace Brannok.Engine;

/// <summary>
/// Base of everything that lives in a runtime's world: game objects and their components.
/// Destruction is deferred to the end of the frame; until then the object still answers queries.
/// </summary>
public abstract class EngineObject
{
    private string _name;

    private protected EngineObject(EngineRuntime runtime, string name)
    {
        Runtime = runtime;
        _name = name;
    }

    public EngineRuntime Runtime { get; }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has actually been destroyed (end of the frame it was destroyed in).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment <see cref="Destroy"/> was called.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>True for a live object: not null and not destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is { IsDestroyed: false };

    /// <summary>Destroys a game object (with its children) or a single component at the end of the current frame.</summary>
    public static void Destroy(EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Runtime.World.RequestDestroy(obj);
    }

    /// <summary>Keeps the object's root (and so its whole hierarchy) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var gameObject = obj as GameObject ?? ((Component)obj).GameObject;
        obj.Runtime.Scenes.MoveToDontDestroyOnLoad(gameObject.Transform.Root.GameObject);
    }

    /// <summary>First component (or game object) of type T in the current runtime's loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => EngineRuntime.Current.World.FindFirst<T>(includeInactive);

    /// <summary>Every component (or game object) of type T in the current runtime's loaded scenes.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => EngineRuntime.Current.World.FindAll<T>(includeInactive);

    public override string ToString() => $"{Name} ({GetType().Name})";
}
