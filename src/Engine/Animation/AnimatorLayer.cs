/*
 * Builds a layer's state graph and refuses one that is incomplete. The constructor indexes the
 * states by name and by hash, picks the default state, then checks that each transition leads to a
 * known name. Afterwards the class only answers lookups; which state is playing is not kept here.
 */
namespace Brannok.Engine.Animation;

/// <summary>
/// A state machine that plays one state at a time. Layers play side by side; a later layer's tracks
/// win where two drive the same property. <see cref="AnyStateTransitions"/> leave whatever state is playing.
/// </summary>
public sealed class AnimatorLayer
{
    private readonly Dictionary<int, AnimatorState> _byHash = [];
    private readonly Dictionary<string, AnimatorState> _byName = new(StringComparer.Ordinal);

    public AnimatorLayer(string name, IReadOnlyList<AnimatorState> states, string? defaultState = null,
        IReadOnlyList<AnimatorTransition>? anyStateTransitions = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(states);
        if (states.Count == 0)
        {
            throw new ArgumentException($"Layer '{name}' has no states.", nameof(states));
        }

        Name = name;
        States = states;
        AnyStateTransitions = anyStateTransitions ?? [];
        foreach (var state in states)
        {
            // Names compare ordinally, so "Run" and "run" are two states, while a second "Run"
            // throws.
            if (!_byName.TryAdd(state.Name, state))
            {
                throw new ArgumentException($"Layer '{name}' has two states named '{state.Name}'.", nameof(states));
            }

            // State "Run" of layer "Base" is found by the hash of "Run" and of "Base.Run".
            _byHash[state.ShortNameHash] = state;
            _byHash[Animator.StringToHash(name + "." + state.Name)] = state;
        }

        // Needs the name index filled above; with no name given, the first state is the default.
        DefaultState = defaultState == null ? states[0] : Find(defaultState) ?? throw new ArgumentException($"Layer '{name}' has no default state '{defaultState}'.", nameof(defaultState));
        // A second pass, because a transition may lead to a state later in the list.
        foreach (var state in states)
        {
            CheckTargets(state.Transitions, $"state '{state.Name}'");
        }

        CheckTargets(AnyStateTransitions, "any state");
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States { get; }

    public AnimatorState DefaultState { get; }

    public IReadOnlyList<AnimatorTransition> AnyStateTransitions { get; }

    public AnimatorState? Find(string stateName) => _byName.GetValueOrDefault(stateName);

    /// <summary>A state by the hash of its name or of "Layer.State".</summary>
    public AnimatorState? Find(int hash) => _byHash.GetValueOrDefault(hash);

    /// <summary>
    /// Builds the same string as the constructor, so Find(int) accepts the result for this layer's
    /// states.
    /// </summary>
    public int FullPathHash(AnimatorState state) => Animator.StringToHash(Name + "." + state.Name);

    private void CheckTargets(IEnumerable<AnimatorTransition> transitions, string owner)
    {
        foreach (var transition in transitions)
        {
            if (!_byName.ContainsKey(transition.To))
            {
                throw new ArgumentException($"Layer '{Name}': a transition of {owner} leads to the unknown state '{transition.To}'.");
            }
        }
    }
}
