using System.Collections;

namespace Brannok.Engine;

/// <summary>
/// Behaviour attached to a game object. The runtime calls, in this order: Awake (when first active),
/// OnEnable, Start (before its first frame), FixedUpdate / Update / LateUpdate each frame while active
/// and enabled, OnDisable, OnDestroy. Exceptions thrown by these calls are logged and do not stop the frame.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    protected Component() : base(EngineRuntime.Current, "")
    {
    }

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached to a game object.");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    /// <summary>OnEnable was delivered and OnDisable not yet.</summary>
    internal bool Live { get; set; }

    internal bool StartQueued { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (Awoken && !IsDestroyed && GameObject.ActiveInHierarchy)
            {
                Runtime.World.OnComponentEnabledChanged(this);
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal void Attach(GameObject gameObject)
    {
        if (!ReferenceEquals(gameObject.Runtime, Runtime))
        {
            throw new InvalidOperationException("A component must be created in the runtime of the object it is added to.");
        }

        _gameObject = gameObject;
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
        => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>
    /// Starts a routine owned by this component: it runs at once up to its first yield, then resumes
    /// on the main thread. It stops when the object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsActiveAndEnabled)
        {
            throw new InvalidOperationException($"Routine cannot start on '{Name}': the component is inactive or disabled.");
        }

        return Runtime.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && ReferenceEquals(routine.Owner, this))
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time (a routine: stop it to cancel).</summary>
    public Routine InvokeDelayed(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartRoutine(DelayedCall(seconds, action));
    }

    private static IEnumerator DelayedCall(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationFocus(bool focused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    // The runtime calls the protected hooks through these, so overrides everywhere are plain 'protected override'.
    internal void InvokeAwake() => Awake();

    internal void InvokeOnEnable() => OnEnable();

    internal void InvokeStart() => Start();

    internal void InvokeFixedUpdate() => FixedUpdate();

    internal void InvokeUpdate() => Update();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeOnDisable() => OnDisable();

    internal void InvokeOnDestroy() => OnDestroy();

    internal void InvokeOnApplicationQuit() => OnApplicationQuit();

    internal void InvokeOnApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void InvokeOnApplicationFocus(bool focused) => OnApplicationFocus(focused);
}
