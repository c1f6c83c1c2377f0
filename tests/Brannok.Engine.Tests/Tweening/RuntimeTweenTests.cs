/*
 * Checks tweens driven by a running engine rather than by hand: they follow its scaled time, die
 * with the object they are bound to and belong to one runtime. The tests create tweens through the
 * static Tweens class, run a number of frames and read the value back.
 */
using System.Numerics;
using Brannok.Engine.Rendering;
using Brannok.Engine.Tweening;

namespace Brannok.Engine.Tests.Tweening;

public sealed class RuntimeTweenTests : IDisposable
{
    /// <summary>
    /// A sixteenth is exact in binary, so summed frame times carry no rounding error and end values
    /// can be compared exactly.
    /// </summary>
    private const float Step = 1f / 16f;
    private readonly EngineRuntime _runtime = new(new EngineRuntimeOptions { Clock = new VirtualClock(Step) });

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void Runtime_tweens_follow_scaled_time_and_stop_with_the_time_scale()
    {
        var value = 0f;
        Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        _runtime.RunFrames(4);
        Assert.Equal(0.25f, value, 5);
        _runtime.Time.TimeScale = 0f;
        _runtime.RunFrames(4);
        Assert.Equal(0.25f, value, 5);
        _runtime.Time.TimeScale = 2f;
        // At double speed a frame is worth 1/8 second, so six frames add the missing 0.75.
        _runtime.RunFrames(6);
        Assert.Equal(1f, value);
    }

    [Fact]
    public void A_pulse_bumps_the_scale_and_returns_exactly()
    {
        var text = new GameObject("Counter");
        var done = false;
        // The duration counts for each direction: 0.25 seconds, or four frames, up and the same
        // again down.
        Tweens.Pulse(text.Transform, 1.3f, 0.25f).OnComplete(() => done = true);
        _runtime.RunFrames(4);
        Assert.Equal(new Vector2(1.3f), text.Transform.LocalScale);
        _runtime.RunFrames(4);
        Assert.Equal(Vector2.One, text.Transform.LocalScale);
        Assert.True(done);
    }

    [Fact]
    public void Tweens_bound_to_an_object_die_with_it_without_completing()
    {
        var box = new GameObject("Box");
        var group = box.AddComponent<CanvasGroup>();
        var completed = 0;
        Tweens.Scale(box.Transform, new Vector2(2f), 1f).OnComplete(() => completed++);
        Tweens.Fade(group, 0f, 1f).OnComplete(() => completed++);
        _runtime.RunFrames(2);
        EngineObject.Destroy(box);
        // Twenty frames are 1.25 seconds, longer than either tween, so a surviving one would have
        // completed by now.
        _runtime.RunFrames(20);
        Assert.Equal(0, completed);
        Assert.Equal(0, Tweens.For(_runtime).ActiveCount);
    }

    [Fact]
    public void Each_runtime_advances_only_its_own_tweens()
    {
        var here = 0f;
        Tweens.To(() => here, v => here = v, 1f, 1f).SetEase(Ease.Linear);
        // The tween was created before this second runtime existed, so it belongs to the first one
        // and ignores the frames run here.
        using var other = new EngineRuntime(new EngineRuntimeOptions { Clock = new VirtualClock(Step) });
        other.RunFrames(8);
        Assert.Equal(0f, here);
        _runtime.RunFrames(8);
        Assert.Equal(0.5f, here, 5);
    }
}
