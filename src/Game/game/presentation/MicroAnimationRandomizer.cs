using Brannok.Engine;
using Brannok.Engine.Animation;

namespace Brannok.Game.Presentation;

/// <summary>
/// Starts a looping animation at a random point when enabled, so several copies of one idle (leaves,
/// birds, grass) do not move in step.
/// </summary>
public sealed class MicroAnimationRandomizer : Component
{
    private const int Steps = 1_000_000;

    /// <summary>The animator to randomise; the one on the same object when not set.</summary>
    public Animator? mAnimator { get; set; }

    /// <summary>Where the random start points come from.</summary>
    public Random Random { get; set; } = Random.Shared;

    protected override void OnEnable()
    {
        mAnimator ??= GetComponent<Animator>();
        if (mAnimator == null || mAnimator.LayerCount == 0)
        {
            return;
        }

        var state = mAnimator.GetCurrentAnimatorStateInfo(0);
        // Drawn from 0 to 1 inclusive.
        mAnimator.Play(state.FullPathHash, -1, Random.Next(0, Steps + 1) / (float)Steps);
    }
}
