namespace Brannok.Engine;

/// <summary>
/// A "class-wide" value that is really one value per runtime, so static state of game code (singleton
/// instances, message buses) stays apart between runtimes running side by side in tests.
/// <see cref="Value"/> reads and writes the current runtime's value.
/// </summary>
public sealed class RuntimeLocal<T>(Func<T>? factory = null)
{
    public T Value
    {
        get => Get(EngineRuntime.Current);
        set => Set(EngineRuntime.Current, value);
    }

    /// <summary>The runtime's value, made by the factory (or default) on first use. Safe from any thread.</summary>
    public T Get(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return (T)runtime.Locals.GetOrAdd(this, _ => factory != null ? factory() : default)!;
    }

    public void Set(EngineRuntime runtime, T value)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Locals[this] = value;
    }
}
