namespace Brannok.Engine;

/// <summary>
/// A "class-wide" value that is really one value per runtime, so static state (singleton instances,
/// message buses, engine services) stays apart between runtimes running side by side in tests, and is
/// released with its runtime. <see cref="Value"/> reads and writes the current runtime's value.
/// </summary>
public sealed class RuntimeLocal<T>(Func<EngineRuntime, T>? factory = null)
{
    public T Value
    {
        get => Get(EngineRuntime.Current);
        set => Set(EngineRuntime.Current, value);
    }

    /// <summary>
    /// The runtime's value, made by the factory (or default) on first use; a look-up of an existing value
    /// allocates nothing. Safe from any thread; a factory racing another may run twice, one result is kept.
    /// </summary>
    public T Get(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Locals.TryGetValue(this, out var value) ? (T)value! : Create(runtime);
    }

    public void Set(EngineRuntime runtime, T value)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Locals[this] = value;
    }

    private T Create(EngineRuntime runtime) =>
        (T)runtime.Locals.GetOrAdd(this, static (_, state) => state.Factory is { } make ? make(state.Runtime) : default, (Factory: factory, Runtime: runtime))!;
}
