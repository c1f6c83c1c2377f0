using Brannok.Engine.Logging;
using Brannok.Engine.Platform;

namespace Brannok.Engine;

/// <summary>
/// One world: clock, time, scenes, objects, routines and the main-thread dispatcher.
/// <para>
/// The current runtime (what <see cref="Time"/>, <see cref="SceneManager"/>, <c>new GameObject()</c> and
/// find-by-type use) is ambient per async flow: a new runtime becomes current in the flow that created it,
/// and every frame or scene call makes its runtime current for its duration. Runtimes created by tests
/// running in parallel therefore never see each other.
/// </para>
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private static readonly AsyncLocal<EngineRuntime?> s_current = new();

    private readonly List<QuitHold> _quitHolds = [];
    private bool _shutDown;
    private long? _quitRequestedAt;

    public EngineRuntime(EngineRuntimeOptions? options = null)
    {
        Clock = options?.Clock ?? new VirtualClock();
        Logger = options?.Logger ?? new Logger(Clock.TimeProvider);
        Platform = options?.Platform;
        NetworkTimeProvider = options?.NetworkTimeProvider ?? Clock.TimeProvider;
        Time = new EngineTime(Clock);
        Dispatcher = new MainThreadDispatcher(Logger);
        World = new ObjectWorld(this);
        Routines = new RoutineScheduler(this);
        Scenes = new EngineScenes(this);
        s_current.Value = this;
    }

    /// <summary>The current runtime; throws when there is none.</summary>
    public static EngineRuntime Current => s_current.Value
        ?? throw new InvalidOperationException("No engine runtime is current here. Create an EngineRuntime, or call runtime.MakeCurrent() in this flow.");

    public static EngineRuntime? CurrentOrNull => s_current.Value;

    public IClock Clock { get; }

    /// <summary>The TimeProvider off-main-thread timers must use: the system's, or the virtual clock's fake one.</summary>
    public TimeProvider TimeProvider => Clock.TimeProvider;

    /// <summary>What network time-outs and heartbeats are measured on (see <see cref="EngineRuntimeOptions.NetworkTimeProvider"/>).</summary>
    public TimeProvider NetworkTimeProvider { get; }

    public EngineTime Time { get; }

    public EngineScenes Scenes { get; }

    public MainThreadDispatcher Dispatcher { get; }

    public Logger Logger { get; }

    /// <summary>The platform services given at creation, or null.</summary>
    public PlatformServices? Platform { get; }

    /// <summary>Window hook called each frame; null when headless.</summary>
    public IFrameSink? FrameSink { get; set; }

    /// <summary>
    /// Quit was asked for and nothing holds it any longer: every hold of <see cref="DelayQuitWhile"/> is done,
    /// or the longest of their limits has passed on the wall clock since the request.
    /// </summary>
    public bool QuitRequested => _quitRequestedAt is { } at && !IsQuitHeld(at);

    public bool IsPaused { get; private set; }

    public bool HasFocus { get; private set; } = true;

    internal ObjectWorld World { get; }

    internal RoutineScheduler Routines { get; }

    /// <summary>Pointer dispatch to the UI, once something has asked for it.</summary>
    internal UI.EventSystem? Input { get; set; }

    /// <summary>The runtime's tweens, once something has started one.</summary>
    internal Tweening.TweenManager? Tweens { get; set; }

    /// <summary>The runtime's sound, once something has asked for it.</summary>
    internal Audio.AudioPlayer? Audio { get; set; }

    /// <summary>Values of <see cref="RuntimeLocal{T}"/> instances, keyed by the instance.</summary>
    internal System.Collections.Concurrent.ConcurrentDictionary<object, object?> Locals { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Makes this runtime current until the returned scope is disposed.</summary>
    public RuntimeScope MakeCurrent()
    {
        var previous = s_current.Value;
        s_current.Value = this;
        return new RuntimeScope(previous);
    }

    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    public void Post(Action action) => Dispatcher.Post(action);

    /// <summary>
    /// Runs one frame, step by step: the window's events, what other threads posted, pending scene
    /// operations, Start, pointer dispatch to the UI, fixed steps, components' Update and the
    /// routines, tweens, sound, LateUpdate, drawing, end-of-frame routines, deferred destroys.
    /// </summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(_shutDown, this);
        using var scope = MakeCurrent();
        Time.BeginFrame();
        FrameSink?.BeforeFrame(this);
        Dispatcher.Drain();
        Scenes.RunPendingOperations();
        World.RunStarts();

        Input?.Process();

        Time.RunFixedSteps(World.RunFixedUpdates);
        World.RunUpdates();
        Routines.RunUpdatePhase();

        Tweens?.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        Audio?.Update();

        World.RunLateUpdates();

        FrameSink?.Draw(this);
        Routines.RunEndOfFramePhase();
        World.RunDestroys();
    }

    public void RunFrames(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (var i = 0; i < count; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs frames until the condition holds; false if it still did not after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            RunFrame();
        }

        return condition();
    }

    /// <summary>Asks the host loop to stop after the current frame.</summary>
    public void RequestQuit() => _quitRequestedAt ??= System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>
    /// Lets frames go on after a quit request while <paramref name="busy"/> says there is work that must
    /// finish first (answers still on their way), for at most <paramref name="limit"/> of wall-clock time.
    /// Disposing the result removes the hold.
    /// </summary>
    public IDisposable DelayQuitWhile(Func<bool> busy, TimeSpan limit)
    {
        ArgumentNullException.ThrowIfNull(busy);
        var hold = new QuitHold(this, busy, limit);
        _quitHolds.Add(hold);
        return hold;
    }

    private bool IsQuitHeld(long requestedAt)
    {
        var waited = System.Diagnostics.Stopwatch.GetElapsedTime(requestedAt);
        foreach (var hold in _quitHolds)
        {
            if (waited < hold.Limit && hold.Busy())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Tells every live component the application was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        using var scope = MakeCurrent();
        World.Broadcast(c => c.InvokeOnApplicationPause(paused));
    }

    /// <summary>Tells every live component the window gained or lost focus.</summary>
    public void SetFocus(bool focused)
    {
        if (HasFocus == focused)
        {
            return;
        }

        HasFocus = focused;
        using var scope = MakeCurrent();
        World.Broadcast(c => c.InvokeOnApplicationFocus(focused));
    }

    /// <summary>Ends the world: OnApplicationQuit to every live component, then every object is destroyed.</summary>
    public void Shutdown()
    {
        if (_shutDown)
        {
            return;
        }

        using var scope = MakeCurrent();
        World.Broadcast(static c => c.InvokeOnApplicationQuit());
        Scenes.UnloadAll();
        World.RunDestroys();
        _shutDown = true;

        // Like the usual engines, quitting saves preferences not yet flushed; a failure is logged by the store.
        Platform?.KeyValueStore.TryFlush(out _);
    }

    public void Dispose()
    {
        Shutdown();
        if (ReferenceEquals(s_current.Value, this))
        {
            s_current.Value = null;
        }
    }

    private sealed class QuitHold(EngineRuntime runtime, Func<bool> busy, TimeSpan limit) : IDisposable
    {
        public Func<bool> Busy { get; } = busy;

        public TimeSpan Limit { get; } = limit;

        public void Dispose() => runtime._quitHolds.Remove(this);
    }

    /// <summary>Restores the previously current runtime when disposed.</summary>
    public readonly struct RuntimeScope : IDisposable
    {
        private readonly EngineRuntime? _previous;

        internal RuntimeScope(EngineRuntime? previous) => _previous = previous;

        public void Dispose() => s_current.Value = _previous;
    }
}
