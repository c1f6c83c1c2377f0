namespace Brannok.Engine.Content;

/// <summary>
/// What a scene build in progress offers to field converters: the built objects (for references by
/// path), the object whose component is being filled, and the bundle (for its images). One per thread,
/// set only while fields are being set.
/// </summary>
internal sealed class SceneBuildContext
{
    [ThreadStatic]
    private static SceneBuildContext? s_current;

    private readonly IReadOnlyList<GameObject> _roots;

    internal SceneBuildContext(IReadOnlyList<GameObject> roots, AssetBundle? bundle)
    {
        _roots = roots;
        Bundle = bundle;
    }

    internal static SceneBuildContext Current
        => s_current ?? throw new InvalidOperationException("Object references and bundle assets can only be read while a scene is built.");

    public AssetBundle? Bundle { get; }

    internal GameObject? Owner { get; set; }

    internal Scope Enter()
    {
        var previous = s_current;
        s_current = this;
        return new Scope(previous);
    }

    /// <summary>
    /// The object at a path: "Root/Child" from the scene's roots, "." for the owner object,
    /// "./Child/Grandchild" below it.
    /// </summary>
    internal GameObject Resolve(string path)
    {
        if (path == ".")
        {
            return Owner ?? throw new SceneDataException("\".\" used outside a component");
        }

        if (path.StartsWith("./", StringComparison.Ordinal))
        {
            var owner = Owner ?? throw new SceneDataException($"\"{path}\" used outside a component");
            return owner.Transform.Find(path[2..])?.GameObject ?? throw new SceneDataException($"no object \"{path}\" below '{owner.Name}'");
        }

        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in _roots)
        {
            if (root.Name != rootName)
            {
                continue;
            }

            var found = slash < 0 ? root.Transform : root.Transform.Find(path[(slash + 1)..]);
            if (found != null)
            {
                return found.GameObject;
            }
        }

        throw new SceneDataException($"no object \"{path}\" in the scene");
    }

    internal readonly struct Scope(SceneBuildContext? previous) : IDisposable
    {
        public void Dispose() => s_current = previous;
    }
}
