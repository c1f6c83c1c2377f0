/*
 * Turns elapsed time and game events into poses, event calls and state changes, with one Playback
 * per layer. Update hands each layer's scaled delta to Advance, which poses the targets through
 * Evaluate, fires the events passed and follows a transition at the clip's end; Play and
 * OnGameEvent lead to EnterState from outside. Event and behaviour callbacks can come back into
 * this class, so _advancing counts the steps under way, and game-event changes asked for meanwhile
 * wait in _deferred until RunDeferred finds the count at zero. Starting the layers binds the
 * tracks first, then enters the default states.
 */
using System.Numerics;
using Brannok.Engine.UI;

namespace Brannok.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: each layer plays one state's clip, driving
/// properties of child objects by path, calling animation events on the components of this object,
/// and moving on at a clip's end or on a named game event of the UI framework's broadcast
/// (<see cref="OnGameEvent"/>, called for every event while the animator is enabled).
/// Runs on scaled time in Update. A disabled animator holds its pose and state and resumes where it was.
/// </summary>
public sealed class Animator : Component
{
    // More than this many state changes within one frame means a loop of empty states; the rest waits a frame.
    private const int MaxStateChangesPerFrame = 32;

    private readonly Dictionary<AnimationTrack, Transform?> _targets = [];
    private readonly List<(int Layer, AnimatorState State)> _deferred = [];
    private Playback[] _layers = [];
    private AnimatorController? _controller;
    /// <summary>
    /// A depth rather than a flag, because an event fired in Advance may call Play, which runs
    /// EnterState before the outer step has ended.
    /// </summary>
    private int _advancing;

    public AnimatorController? Controller
    {
        get => _controller;
        // Drops the old controller's playback and bindings without calling its states'
        // OnStateExit. On a disabled animator the new controller waits for OnEnable or the first
        // call that needs its layers.
        set
        {
            _controller = value;
            _layers = [];
            _targets.Clear();
            if (value != null && IsActiveAndEnabled)
            {
                StartLayers();
            }
        }
    }

    /// <summary>Multiplies the playing speed of every layer.</summary>
    public float Speed { get; set; } = 1f;

    public int LayerCount => _controller?.Layers.Count ?? 0;

    /// <summary>The stable hash of a state name or "Layer.State" path used by <see cref="Play(int, int, float)"/>.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // FNV-1a over the UTF-16 characters: XOR first, then multiply. The product is meant to
        // wrap, hence unchecked; case counts.
        unchecked
        {
            var hash = (int)2166136261;
            foreach (var c in name)
            {
                hash = (hash ^ c) * 16777619;
            }

            return hash;
        }
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        EnsureStarted();
        var playback = RequireLayer(layerIndex);
        var state = playback.State;
        var length = state.Length;
        // A looping state's time is not wrapped, so 5 seconds into a 2-second loop gives 2.5: two
        // full cycles and a half. A state without length counts as finished, at 1.
        var normalized = length > 0f ? playback.Time / length : 1f;
        return new AnimatorStateInfo(state.Name, playback.Layer.FullPathHash(state), state.ShortNameHash, normalized, length, state.Loop);
    }

    public bool HasState(int layerIndex, int stateHash)
        => _controller != null && layerIndex >= 0 && layerIndex < _controller.Layers.Count && _controller.Layers[layerIndex].Find(stateHash) != null;

    /// <summary>Plays a state from <paramref name="normalizedTime"/> (0 = its start); layer -1: the first layer holding it.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f) => Play(stateHash, layer, normalizedTime, stateHash.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Follows the transitions of the playing states (then the layers' any-state transitions) that wait
    /// for this game event. Returns whether a layer changed state.
    /// </summary>
    public bool OnGameEvent(string eventName)
    {
        if (_controller == null || !IsActiveAndEnabled)
        {
            return false;
        }

        EnsureStarted();
        var moved = false;
        for (var i = 0; i < _layers.Length; i++)
        {
            var playback = _layers[i];
            // The playing state's own transitions win over the any-state ones, and the first match
            // in list order is taken, so a layer is asked to move at most once per event.
            var transition = FindEventTransition(playback.State.Transitions, eventName) ?? FindEventTransition(playback.Layer.AnyStateTransitions, eventName);
            if (transition != null)
            {
                RequestState(i, playback.Layer.Find(transition.To)!);
                moved = true;
            }
        }

        return moved;
    }

    protected override void OnEnable()
    {
        GameEvents.For(Runtime).Sent += HearGameEvent;
        EnsureStarted();
    }

    protected override void OnDisable() => GameEvents.For(Runtime).Sent -= HearGameEvent;

    private void HearGameEvent(string eventName)
    {
        // One animator's failure must not keep the event from the other animators listening to it.
        try
        {
            OnGameEvent(eventName);
        }
        catch (Exception e)
        {
            Runtime.Logger.Exception(e, $"Animator on '{Name}' handling game event \"{eventName}\"");
        }
    }

    protected override void Update()
    {
        if (_layers.Length == 0)
        {
            return;
        }

        var delta = Time.DeltaTime * Speed;
        // Layers run in index order, so where two drive the same property the later one wins. An
        // event or an Active track can switch this animator off midway, hence the check on each
        // pass.
        for (var i = 0; i < _layers.Length && IsActiveAndEnabled; i++)
        {
            Advance(i, delta * _layers[i].State.Speed);
        }
    }

    private void Play(int stateHash, int layer, float normalizedTime, string label)
    {
        if (_controller == null)
        {
            throw new InvalidOperationException($"Animator on '{Name}' has no controller.");
        }

        EnsureStarted();
        for (var i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer)
            {
                continue;
            }

            var state = _layers[i].Layer.Find(stateHash);
            if (state != null)
            {
                // Enters at once, even from inside an animation event, unlike game-event changes.
                // Negative times become 0, and 0.5 on a 2-second state starts at 1 second.
                EnterState(i, state, Math.Max(0f, normalizedTime) * state.Length);
                return;
            }
        }

        Runtime.Logger.Warning($"Animator on '{Name}': no state '{label}' to play");
    }

    private void EnsureStarted()
    {
        if (_layers.Length == 0 && _controller != null)
        {
            StartLayers();
        }
    }

    private void StartLayers()
    {
        var layers = _controller!.Layers;
        BindTargets(layers);
        _layers = new Playback[layers.Count];
        // All playbacks exist before any state is entered, since callbacks fired on entry may ask
        // about other layers.
        for (var i = 0; i < layers.Count; i++)
        {
            _layers[i] = new Playback(layers[i], layers[i].DefaultState);
        }

        for (var i = 0; i < layers.Count && IsActiveAndEnabled; i++)
        {
            EnterState(i, layers[i].DefaultState, 0f, exitPrevious: false);
        }
    }

    private Playback RequireLayer(int layerIndex)
        => layerIndex >= 0 && layerIndex < _layers.Length ? _layers[layerIndex] : throw new ArgumentOutOfRangeException(nameof(layerIndex), $"Animator on '{Name}' has {_layers.Length} layers.");

    private static AnimatorTransition? FindEventTransition(IReadOnlyList<AnimatorTransition> transitions, string eventName)
    {
        foreach (var transition in transitions)
        {
            if (transition.OnEvent == eventName)
            {
                return transition;
            }
        }

        return null;
    }

    // A change asked for while this animator is running its own events (an event that broadcasts a game
    // event this animator listens to) happens once that step is over, so a clip never switches mid-call.
    private void RequestState(int layer, AnimatorState state)
    {
        if (_advancing > 0)
        {
            _deferred.Add((layer, state));
        }
        else
        {
            EnterState(layer, state, 0f);
        }
    }

    private void EnterState(int layer, AnimatorState state, float startTime, bool exitPrevious = true)
    {
        var playback = _layers[layer];
        if (exitPrevious)
        {
            var previous = playback.State;
            var info = GetCurrentAnimatorStateInfo(layer);
            foreach (var behaviour in previous.Behaviours)
            {
                behaviour.OnStateExit(this, info, layer);
            }
        }

        playback.State = state;
        playback.Time = startTime;
        // From here to the finally block, state changes asked for by game events are queued.
        // Without that block, one exception would leave the count raised and hold back queued
        // changes for good.
        _advancing++;
        try
        {
            Evaluate(state, startTime);
            if (startTime <= 0f)
            {
                // Negative infinity lets events at time 0 through, as the window leaves out its
                // lower bound. A start further in skips, for this pass, the events at or before
                // the start time.
                FireEvents(state, float.NegativeInfinity, 0f);
            }

            var entered = GetCurrentAnimatorStateInfo(layer);
            foreach (var behaviour in state.Behaviours)
            {
                behaviour.OnStateEnter(this, entered, layer);
            }
        }
        finally
        {
            _advancing--;
        }

        RunDeferred();
    }

    /// <summary>
    /// Moves one layer on by delta seconds, and within the same frame into the following states
    /// while time is left over. With a 1-second clip at 0.75 and a delta of 0.5, the pose stops at
    /// 1, then the next state is entered at 0 and advanced by the remaining 0.25.
    /// </summary>
    private void Advance(int layer, float delta)
    {
        var changes = 0;
        while (IsActiveAndEnabled)
        {
            var playback = _layers[layer];
            var state = playback.State;
            var previous = playback.Time;
            var now = previous + delta;
            var length = state.Length;
            AnimatorTransition? atEnd = null;
            _advancing++;
            try
            {
                // A looping state with a length takes no end transition. One of zero length goes
                // to the other branch, which keeps the remainder and the cycle count from dividing
                // by zero.
                if (state.Loop && length > 0f)
                {
                    playback.Time = now;
                    Evaluate(state, now % length);
                    FireLoopedEvents(state, previous, now);
                }
                else
                {
                    // Once a clip is held at its end, the event window is empty and nothing fires
                    // twice, while the end transition is still looked for each frame.
                    var clamped = Math.Min(now, length);
                    playback.Time = clamped;
                    Evaluate(state, clamped);
                    FireEvents(state, previous, clamped);
                    if (now >= length)
                    {
                        atEnd = state.Transitions.FirstOrDefault(t => t.AtEnd);
                    }
                }
            }
            finally
            {
                _advancing--;
            }

            var stateBefore = playback.State;
            RunDeferred();
            // A queued change that moved this layer to another state beats the end transition and
            // gives up the rest of the frame's time. At the change limit the layer stays at its
            // clip's end, and the next frame finds the transition again.
            if (!ReferenceEquals(stateBefore, _layers[layer].State) || atEnd == null || ++changes > MaxStateChangesPerFrame)
            {
                return;
            }

            delta = now - length;
            EnterState(layer, playback.Layer.Find(atEnd.To)!, 0f);
            if (delta <= 0f)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Enters queued states in the order asked, and only with no step open; a nested call does
    /// nothing and leaves the queue to the outermost step. Each entry is removed first, because
    /// EnterState calls back into this method.
    /// </summary>
    private void RunDeferred()
    {
        while (_deferred.Count > 0 && _advancing == 0)
        {
            var (layer, state) = _deferred[0];
            _deferred.RemoveAt(0);
            EnterState(layer, state, 0f);
        }
    }

    private void FireLoopedEvents(AnimatorState state, float from, float to)
    {
        var length = state.Length;
        // Splits the unwrapped span into one window per cycle. With length 2, from 3.5 to 4.5,
        // cycle 1 covers (1.5, 2] and cycle 2 covers (-0.5, 0.5], so events at the clip's end and
        // at time 0 both fire. Landing exactly on a cycle's start fires time 0 then, and the next
        // call, starting from there, leaves it out.
        var cycle = MathF.Floor(from / length);
        while (cycle * length <= to && IsActiveAndEnabled)
        {
            var offset = cycle * length;
            FireEvents(state, from - offset, Math.Min(to - offset, length));
            cycle++;
        }
    }

    /// <summary>Calls the events in (from, to].</summary>
    private void FireEvents(AnimatorState state, float from, float to)
    {
        if (state.Clip == null)
        {
            return;
        }

        foreach (var animationEvent in state.Clip.Events)
        {
            if (animationEvent.Time > to)
            {
                break;
            }

            if (animationEvent.Time > from)
            {
                AnimationEventDispatch.Send(GameObject, animationEvent);
                // The callback may have disabled the animator or changed the state; the remaining
                // events of a state no longer playing must not fire.
                if (!IsActiveAndEnabled || !ReferenceEquals(state, CurrentStateOf(state)))
                {
                    return;
                }
            }
        }
    }

    /// <summary>
    /// Gives the state back while any layer plays it, since FireEvents is not told which layer it
    /// works for.
    /// </summary>
    private AnimatorState? CurrentStateOf(AnimatorState state)
    {
        foreach (var playback in _layers)
        {
            if (ReferenceEquals(playback.State, state))
            {
                return state;
            }
        }

        return null;
    }

    private void Evaluate(AnimatorState state, float time)
    {
        if (state.Clip == null)
        {
            return;
        }

        foreach (var track in state.Clip.Tracks)
        {
            var target = Target(track);
            if (target != null)
            {
                Apply(target, track, time);
            }
        }
    }

    // Tracks are bound to their objects once, when the animator starts: a prop that is later moved to
    // another parent (picked up by the hero) stays animated by the path it had in the scene.
    private void BindTargets(IReadOnlyList<AnimatorLayer> layers)
    {
        foreach (var track in layers.SelectMany(l => l.States).Select(s => s.Clip).OfType<AnimationClip>().SelectMany(c => c.Tracks))
        {
            if (_targets.ContainsKey(track))
            {
                continue;
            }

            var target = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
            if (target == null)
            {
                Runtime.Logger.Warning($"Animator on '{Name}': no object '{track.Path}' to animate");
            }

            // A null is stored too, so a missing object is warned about once per track and then
            // skipped.
            _targets[track] = target;
        }
    }

    private Transform? Target(AnimationTrack track)
    {
        var target = _targets.GetValueOrDefault(track);
        return target == null || target.GameObject.IsDestroyed ? null : target;
    }

    private static void Apply(Transform target, AnimationTrack track, float time)
    {
        if (AnimationTrack.IsDiscrete(track.Property))
        {
            var step = track.SampleStep(time);
            // Before its first key a stepped track leaves the object as it is, unlike a numeric
            // one, which already holds its first value.
            if (step == null)
            {
                return;
            }

            if (track.Property == AnimatedProperty.Active)
            {
                target.GameObject.SetActive(step == "true");
            }
            else
            {
                target.GameObject.GetComponent<SpriteResolver>()?.SetLabel(step);
            }

            return;
        }

        var value = track.Sample(time);
        switch (track.Property)
        {
            case AnimatedProperty.Position:
                target.LocalPosition = new Vector2(value.X, value.Y);
                break;
            case AnimatedProperty.PositionX:
                target.LocalPosition = target.LocalPosition with { X = value.X };
                break;
            case AnimatedProperty.PositionY:
                // Single-number tracks keep their value in X, for the Y coordinate too.
                target.LocalPosition = target.LocalPosition with { Y = value.X };
                break;
            case AnimatedProperty.Rotation:
                target.LocalRotation = value.X;
                break;
            case AnimatedProperty.Scale:
                target.LocalScale = new Vector2(value.X, value.Y);
                break;
            default:
                AnimatedColor.Apply(target.GameObject, track.Property, value);
                break;
        }
    }

    private sealed class Playback(AnimatorLayer layer, AnimatorState state)
    {
        public AnimatorLayer Layer { get; } = layer;

        public AnimatorState State { get; set; } = state;

        /// <summary>
        /// Seconds into the state: unwrapped for a loop, so it keeps growing, and held at the
        /// length otherwise once Advance has run.
        /// </summary>
        public float Time { get; set; }
    }
}
