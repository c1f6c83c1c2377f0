using System.Runtime.CompilerServices;

namespace Brannok.Engine.Rendering;

/// <summary>One lazily created instance of a service per runtime, released with the runtime.</summary>
internal static class PerRuntime<T> where T : class
{
    private static readonly ConditionalWeakTable<EngineRuntime, T> Instances = new();

    public static T Get(EngineRuntime runtime, Func<EngineRuntime, T> create)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return Instances.GetValue(runtime, r => create(r));
    }
}
