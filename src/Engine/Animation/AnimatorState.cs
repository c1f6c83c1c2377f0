namespace Brannok.Engine.Animation;

/// <summary>A state of a layer: the clip it plays (none: an empty state of length 0), its speed, its ways out and behaviours.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip = null, float speed = 1f,
        IReadOnlyList<AnimatorTransition>? transitions = null, IReadOnlyList<StateMachineBehaviour>? behaviours = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Clip = clip;
        Speed = speed;
        Transitions = transitions ?? [];
        Behaviours = behaviours ?? [];
        ShortNameHash = Animator.StringToHash(name);
    }

    public string Name { get; }

    public AnimationClip? Clip { get; }

    public float Speed { get; }

    public IReadOnlyList<AnimatorTransition> Transitions { get; }

    public IReadOnlyList<StateMachineBehaviour> Behaviours { get; }

    public int ShortNameHash { get; }

    public float Length => Clip?.Length ?? 0f;

    public bool Loop => Clip?.Loop ?? false;
}
