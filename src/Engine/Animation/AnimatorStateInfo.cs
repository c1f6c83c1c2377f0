namespace Brannok.Engine.Animation;

/// <summary>What a layer is playing: the state's hashes, its length and how far it has got.</summary>
public readonly record struct AnimatorStateInfo(string Name, int FullPathHash, int ShortNameHash, float NormalizedTime, float Length, bool Loop)
{
    /// <summary>True for the state's own name or its "Layer.State" path.</summary>
    public bool IsName(string name)
    {
        var hash = Animator.StringToHash(name);
        return hash == ShortNameHash || hash == FullPathHash;
    }
}
