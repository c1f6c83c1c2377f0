/*
 * Turns SceneData into live game objects in two passes. CreateObject walks each root depth first,
 * creating objects and components and queuing each component with its data; Build then sets the
 * queued fields inside a SceneBuildContext, where converters can look up objects and images.
 * FirstUnknownComponent makes the same walk without creating anything, so a bad component type can
 * be found before a build.
 */
namespace Brannok.Engine.Content;

/// <summary>
/// Builds scene data into the scene being loaded: first every object with its transform, then every
/// component, then the components' fields (so references by path reach any object or component).
/// Awake and OnEnable run after the build, when every field is set.
/// </summary>
public static class SceneBuilder
{
    public static IReadOnlyList<GameObject> Build(SceneData data, AssetBundle? bundle = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        var roots = new List<GameObject>(data.Objects.Count);
        // Filled by CreateObject in creation order. The path is kept only for error messages.
        var pending = new List<(GameObject Owner, string Path, Component Component, ComponentData Data)>();
        foreach (var objectData in data.Objects)
        {
            roots.Add(CreateObject(data, objectData, null, "", pending));
        }

        // Created after the loop, when the roots and their descendants all exist, so a field may
        // refer to an object that comes later in the data.
        var context = new SceneBuildContext(roots, bundle);
        // Disposing the scope restores the thread's previous context, also when a field throws.
        using (context.Enter())
        {
            foreach (var (owner, path, component, componentData) in pending)
            {
                // Must be set before the component's fields, because paths starting with "."
                // resolve from this object.
                context.Owner = owner;
                foreach (var (name, value) in componentData.Fields)
                {
                    try
                    {
                        ComponentFields.Set(component, name, value);
                    }
                    catch (SceneDataException e)
                    {
                        // Adds the file and object path, which the code that sets a single field
                        // does not have.
                        throw new SceneDataException($"{data.SourceFile}: object '{path}': {e.Message}", e);
                    }
                }
            }
        }

        return roots;
    }

    /// <summary>
    /// Creates one object and its subtree, adding components to the pending list with their fields
    /// still unset. An unknown component type throws at once, leaving the objects made so far in
    /// place.
    /// </summary>
    private static GameObject CreateObject(
        SceneData data,
        ObjectData objectData,
        Transform? parent,
        string parentPath,
        List<(GameObject, string, Component, ComponentData)> pending)
    {
        // A child "Arm" of root "Hero" gets the path "Hero/Arm"; a root's path is just its name.
        var path = parentPath.Length == 0 ? objectData.Name : parentPath + "/" + objectData.Name;
        var gameObject = new GameObject(objectData.Name, parent);
        var transform = gameObject.Transform;
        transform.LocalPosition = objectData.Position;
        transform.LocalRotation = objectData.Rotation;
        transform.LocalScale = objectData.Scale;
        foreach (var componentData in objectData.Components)
        {
            var type = ComponentRegistry.Find<Component>(componentData.Type)
                ?? throw new SceneDataException(UnknownComponent(data, path, componentData));
            pending.Add((gameObject, path, gameObject.AddComponent(type), componentData));
        }

        foreach (var child in objectData.Children)
        {
            CreateObject(data, child, transform, path, pending);
        }

        // Done last, after the components and children have been added to the object.
        if (!objectData.Active)
        {
            gameObject.SetActive(false);
        }

        return gameObject;
    }

    /// <summary>What names the first component type nothing is registered for, or null: checked when a bundle loads, not only when its scene is built.</summary>
    internal static string? FirstUnknownComponent(SceneData data)
    {
        foreach (var root in data.Objects)
        {
            if (FirstUnknownComponent(data, root, "") is { } unknown)
            {
                return unknown;
            }
        }

        return null;
    }

    /// <summary>
    /// Checks an object's own components before its children, as CreateObject does, so the type
    /// reported is the one a build would stop at.
    /// </summary>
    private static string? FirstUnknownComponent(SceneData data, ObjectData objectData, string parentPath)
    {
        var path = parentPath.Length == 0 ? objectData.Name : parentPath + "/" + objectData.Name;
        foreach (var componentData in objectData.Components)
        {
            if (ComponentRegistry.Find<Component>(componentData.Type) == null)
            {
                return UnknownComponent(data, path, componentData);
            }
        }

        foreach (var child in objectData.Children)
        {
            if (FirstUnknownComponent(data, child, path) is { } unknown)
            {
                return unknown;
            }
        }

        return null;
    }

    /// <summary>
    /// Shared by the check and the build, so both report the same text.
    /// </summary>
    private static string UnknownComponent(SceneData data, string path, ComponentData componentData)
        => $"{data.SourceFile}: object '{path}': unknown component type \"{componentData.Type}\"";
}
