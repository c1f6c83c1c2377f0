using Brannok.Engine.Rendering;

namespace Brannok.Engine.UI;

/// <summary>The named game-event broadcast of one runtime: every enabled listener hears every event, at once, in the order they were enabled.</summary>
public sealed class GameEvents
{
    private readonly EngineRuntime _runtime;
    private readonly List<GameEventListener> _listeners = [];

    private GameEvents(EngineRuntime runtime) => _runtime = runtime;

    private static readonly RuntimeLocal<GameEvents> s_events = new(static r => new GameEvents(r));

    public static GameEvents For(EngineRuntime runtime) => s_events.Get(runtime);

    /// <summary>Every event sent, for code that is not a listener component (logging, tests).</summary>
    public event Action<string>? Sent;

    public void Send(string eventName)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        try { Sent?.Invoke(eventName); }
        catch (Exception e) { _runtime.Logger.Exception(e, $"Game event \"{eventName}\""); }
        foreach (var listener in _listeners.ToArray())
        {
            if (listener.IsActiveAndEnabled)
            {
                listener.Receive(eventName);
            }
        }
    }

    internal void Add(GameEventListener listener) => _listeners.Add(listener);

    internal void Remove(GameEventListener listener) => _listeners.Remove(listener);
}
