using System.Collections.Concurrent;
using Brannok.Engine.Animation;

namespace Brannok.Engine.Content;

/// <summary>
/// The types scene data may create, by the name the data uses: components on objects and behaviours on
/// animation states. Process-wide: a name maps to one type for every runtime.
/// </summary>
public static class ComponentRegistry
{
    private static readonly ConcurrentDictionary<string, Type> s_types = new(StringComparer.Ordinal);

    static ComponentRegistry() => EngineContentTypes.RegisterAll();

    /// <summary>Registers a component type; registering the same name for the same type again is harmless.</summary>
    public static void Register<T>(string name) where T : Component, new() => Add(name, typeof(T));

    /// <summary>Registers a behaviour that animation states of scene data can carry.</summary>
    public static void RegisterBehaviour<T>(string name) where T : StateMachineBehaviour, new() => Add(name, typeof(T));

    public static bool IsRegistered(string name) => s_types.ContainsKey(name);

    /// <summary>The type registered under the name if it derives from <typeparamref name="TBase"/>.</summary>
    internal static Type? Find<TBase>(string name)
        => s_types.TryGetValue(name, out var type) && typeof(TBase).IsAssignableFrom(type) ? type : null;

    private static void Add(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var registered = s_types.GetOrAdd(name, type);
        if (registered != type)
        {
            throw new InvalidOperationException($"Content type name '{name}' is already taken by {registered.FullName}.");
        }
    }
}
