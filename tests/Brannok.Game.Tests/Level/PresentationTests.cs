/*
 * Tests three small presentation helpers, each in a runtime of its own: the animation randomiser,
 * the spinner and the touch list. The first two use a virtual clock that moves 0.1 s per frame,
 * which makes the expected numbers exact.
 */
using System.Numerics;
using Brannok.Engine;
using Brannok.Engine.Animation;
using Brannok.Engine.Input;
using Brannok.Game.Presentation;

namespace Brannok.Game.Tests.Level;

public class PresentationTests
{
    [Fact]
    public void The_randomiser_restarts_the_current_looping_state_at_a_random_point()
    {
        using var runtime = new EngineRuntime(new EngineRuntimeOptions { Clock = new VirtualClock(0.1) });
        var leaf = new GameObject("Leaf");
        var animator = leaf.AddComponent<Animator>();
        var idle = new AnimationClip("sway", 2f, true, [], []);
        animator.Controller = new AnimatorController([new AnimatorLayer("Base", [new AnimatorState("Sway", idle)])]);
        var randomiser = leaf.AddComponent<MicroAnimationRandomizer>();
        randomiser.Random = new Random(7);
        // A second generator with the same seed predicts the draw: a whole number from 0 to
        // 1,000,000, divided down to a fraction between 0 and 1.
        var expected = new Random(7).Next(0, 1_000_001) / 1_000_000f;

        // Switching the object off and on makes the randomiser run again, this time with the
        // seeded generator set above.
        leaf.SetActive(false);
        leaf.SetActive(true);

        Assert.Same(animator, randomiser.mAnimator);
        var state = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(state.IsName("Sway"));
        // The remainder drops whole loops, leaving the position within the clip.
        Assert.Equal(expected, state.NormalizedTime % 1f, 3);
    }

    [Fact]
    public void The_spinner_turns_100_degrees_a_second_about_the_vertical_axis()
    {
        using var runtime = new EngineRuntime(new EngineRuntimeOptions { Clock = new VirtualClock(0.1) });
        var coin = new GameObject("Coin");
        coin.Transform.LocalScale = new Vector2(2f, 1f);
        var rotate = coin.AddComponent<Rotate>();

        // Ten frames of 0.1 s make one second, so the angle reaches 100 degrees.
        runtime.RunFrames(10);

        Assert.Equal(100f, rotate.angle.Y, 2);
        // The turn is drawn by scaling the width by the cosine: 2 × cos 100° is about -0.347,
        // negative because the coin is past edge-on. The height is left alone.
        Assert.Equal(2f * MathF.Cos(100f * MathF.PI / 180f), coin.Transform.LocalScale.X, 3);
        Assert.Equal(1f, coin.Transform.LocalScale.Y, 3);
    }

    [Fact]
    public void The_touch_list_holds_the_pointer_only_in_frames_it_is_used()
    {
        using var runtime = new EngineRuntime();
        var pointer = Pointer.For(runtime);
        runtime.RunFrame();
        Assert.Empty(TouchHelper.GetTouches());

        pointer.InjectPress(new Vector2(100f, 200f));
        runtime.RunFrame();
        var touch = Assert.Single(TouchHelper.GetTouches());
        Assert.True(touch.WentDown);
        Assert.Equal(new Vector2(100f, 200f), touch.Position);
        // Two calls in one frame must return separate lists, so no caller holds a list that
        // another one gets.
        Assert.NotSame(TouchHelper.GetTouches(), TouchHelper.GetTouches());
    }
}
