namespace Brannok.Engine;

/// <summary>A loaded (or formerly loaded) scene: a named set of root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>Unique per load within a runtime; loading the same name twice gives two handles.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<GameObject> RootObjects => _roots;

    public int RootCount => _roots.Count;

    internal void AddRoot(GameObject gameObject)
    {
        _roots.Add(gameObject);
        gameObject.Transform.AssignScene(this);
    }

    internal void RemoveRoot(GameObject gameObject) => _roots.Remove(gameObject);

    internal int IndexOfRoot(GameObject gameObject) => _roots.IndexOf(gameObject);

    internal void MoveRoot(GameObject gameObject, int index)
    {
        _roots.Remove(gameObject);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), gameObject);
    }

    public override string ToString() => $"{Name} #{Handle}";
}
