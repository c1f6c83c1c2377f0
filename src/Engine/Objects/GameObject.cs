namespace Brannok.Engine;

/// <summary>
/// A node of a scene: a transform in the hierarchy plus an ordered list of components.
/// Created in the current runtime's scene for new objects (the scene being built, else the active scene).
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject") : this(name, null)
    {
    }

    public GameObject(string name, Transform? parent) : base(EngineRuntime.Current, name)
    {
        Transform = new Transform(this);
        Scene = Runtime.Scenes.SceneForNewObjects();
        Scene.AddRoot(this);
        if (parent != null)
        {
            Transform.SetParent(parent, worldPositionStays: false);
        }
    }

    public Transform Transform { get; }

    /// <summary>The scene this object belongs to (the scene of its root).</summary>
    public Scene Scene { get; internal set; }

    public int Layer { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchy);

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        if (wasActive != ActiveInHierarchy)
        {
            Runtime.World.OnHierarchyActivationChanged(this, ActiveInHierarchy);
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        // Components bind to the current runtime when constructed; make it this object's one.
        using var scope = Runtime.MakeCurrent();
        return (T)AttachComponent(new T());
    }

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.Name}' is not a concrete component type.", nameof(type));
        }

        using var scope = Runtime.MakeCurrent();
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AttachComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        }

        component.Attach(this);
        _components.Add(component);
        Runtime.World.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first live component that is a <paramref name="type"/>, as <see cref="GetComponent{T}"/> finds it.</summary>
    internal Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
            {
                return component;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        CollectComponents(found);
        return [.. found];
    }

    internal void CollectComponents<T>(List<T> into) where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                into.Add(match);
            }
        }
    }

    /// <summary>First T on this object or its descendants (depth first); inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return [.. found];
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        if (this is T self)
        {
            into.Add(self);
        }

        CollectComponents(into);
        foreach (var child in Transform.Children)
        {
            child.GameObject.CollectInChildren(into, includeInactive);
        }
    }

    /// <summary>First T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var node = Transform; node != null; node = node.Parent)
        {
            var found = node.GameObject.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Child object by name or slash-separated path ("Panel/Button"), or null.</summary>
    public GameObject? FindChild(string path) => Transform.Find(path)?.GameObject;

    /// <summary>First active object with the given name in the current runtime's loaded scenes.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var gameObject in EngineRuntime.Current.World.FindAll<GameObject>(includeInactive: false))
        {
            if (gameObject.Name == name)
            {
                return gameObject;
            }
        }

        return null;
    }
}
