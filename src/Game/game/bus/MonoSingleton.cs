using Brannok.Engine;
using Brannok.Engine.Logging;

namespace Brannok.Game.Bus;

/// <summary>
/// Base of the long-lived manager components: one registered object per type (per engine runtime),
/// reachable through <see cref="Instance"/>, which finds or creates it. A second object of the type
/// logs an error and stays disabled. Surviving scene loads is up to the subclass.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>, new()
{
    private static readonly RuntimeLocal<T?> _instance = new();
    private static readonly object _lock = new();

    private bool _initializedFromAwake;

    /// <summary>The registered object of the current runtime, found in the loaded scenes or created first when there is none.</summary>
    public static T Instance
    {
        get
        {
            lock (_lock)
            {
                var runtime = EngineRuntime.Current;
                var registered = _instance.Get(runtime);
                if (!IsUsable(registered))
                {
                    InitInstance(runtime, null);
                }

                return _instance.Get(runtime)!;
            }
        }
    }

    /// <summary>Whether this object registered itself when it was created.</summary>
    protected bool InitializedFromAwake => _initializedFromAwake;

    /// <summary>Called when an object becomes the instance.</summary>
    protected virtual void InitSingleton()
    {
    }

    /// <summary>Called when a registered object is destroyed.</summary>
    protected virtual void OnDestroySingleton()
    {
    }

    protected override void Awake()
    {
        lock (_lock)
        {
            var registered = _instance.Get(Runtime);
            if (ReferenceEquals(registered, this))
            {
                // Found by Instance before it woke: already the instance.
                _initializedFromAwake = true;
                return;
            }

            if (IsUsable(registered))
            {
                Log.Error("There is more than one objects of singletone type '" + typeof(T).Name + " on the scene'");
                Enabled = false;
                return;
            }

            _initializedFromAwake = true;
            InitInstance(Runtime, (T)this);
        }
    }

    protected override void OnDestroy()
    {
        lock (_lock)
        {
            if (ReferenceEquals(_instance.Get(Runtime), this))
            {
                _instance.Set(Runtime, null);
            }
        }

        _initializedFromAwake = false;
        OnDestroySingleton();
    }

    private static void InitInstance(EngineRuntime runtime, T? candidate)
    {
        using var scope = runtime.MakeCurrent();
        if (candidate == null)
        {
            candidate = Array.Find(EngineObject.FindObjectsOfType<T>(), IsUsable);
            if (candidate == null)
            {
                candidate = new GameObject(typeof(T).Name).AddComponent<T>();
                if (ReferenceEquals(_instance.Get(runtime), candidate))
                {
                    // Its Awake registered it already.
                    return;
                }
            }
        }

        _instance.Set(runtime, candidate);
        candidate.InitSingleton();
    }

    private static bool IsUsable(T? registered) => registered is { IsDestroyed: false, IsDestroyRequested: false };
}
