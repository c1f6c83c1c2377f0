using System.Runtime.CompilerServices;
using Brannok.Engine;

namespace Brannok.Game.Bus;

/// <summary>
/// A class-wide value that is really one per engine runtime, so tests running side by side each get
/// their own (bus records, stand-in services). Made on first use in a runtime and kept as long as the
/// runtime lives; a look-up of an existing value allocates nothing.
/// </summary>
public static class PerRuntime<T> where T : class
{
    private static readonly ConditionalWeakTable<EngineRuntime, T> s_values = new();

    public static T Get(EngineRuntime runtime, Func<EngineRuntime, T> create)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return s_values.TryGetValue(runtime, out var value) ? value : Create(runtime, create);
    }

    // Apart from Get so that the look-up of an existing value does not allocate the factory's closure.
    private static T Create(EngineRuntime runtime, Func<EngineRuntime, T> create) => s_values.GetOrAdd(runtime, create);
}
