using Brannok.Engine;

namespace Brannok.Game.Bus;

/// <summary>
/// The class-wide accessor of a scene service that is not a singleton: the cached object while it lives,
/// otherwise the first one in the loaded scenes (inactive ones included), then cached. Null when there
/// is none. One cache per engine runtime.
/// </summary>
public sealed class SceneComponentCache<T> where T : Component
{
    private readonly RuntimeLocal<T?> _cached = new();

    public T? Get()
    {
        var cached = _cached.Value;
        if (cached is { IsDestroyed: false, IsDestroyRequested: false })
        {
            return cached;
        }

        cached = Array.Find(EngineObject.FindObjectsOfType<T>(includeInactive: true), static c => !c.IsDestroyRequested);
        _cached.Value = cached;
        return cached;
    }
}
