/*
 * Checks how frames turn clock time into scaled, unscaled and fixed-step time. Most cases use a
 * virtual clock with a set step per frame, so the expected totals are plain multiplication. The
 * last case feeds a wall clock from a fake time provider to imitate a long stall.
 */
namespace Brannok.Engine.Tests.Time;

public class TimeTests
{
    [Fact]
    public void Each_virtual_frame_advances_exactly_one_step_and_time_scale_affects_only_scaled_time()
    {
        using var runtime = new EngineRuntime(new EngineRuntimeOptions { Clock = new VirtualClock(0.1) });
        runtime.RunFrames(3);
        Assert.Equal(3, Engine.Time.FrameCount);
        Assert.Equal(0.3, Engine.Time.ScaledTime, 5);
        Assert.Equal(0.1f, Engine.Time.DeltaTime, 5);

        Engine.Time.TimeScale = 0;
        runtime.RunFrames(2);
        Assert.Equal(0.3, Engine.Time.ScaledTime, 5);
        Assert.Equal(0f, Engine.Time.DeltaTime);
        // Unscaled time counts all five frames, 5 * 0.1 = 0.5, while scaled time stays at the 0.3
        // reached before the stop.
        Assert.Equal(0.5, Engine.Time.UnscaledTime, 5);
        Assert.Equal(0.1f, Engine.Time.UnscaledDeltaTime, 5);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void An_invalid_time_scale_is_refused(float scale)
    {
        using var runtime = new EngineRuntime();
        Assert.Throws<ArgumentOutOfRangeException>(() => runtime.Time.TimeScale = scale);
        // A refused value leaves the earlier scale in place.
        Assert.Equal(1f, runtime.Time.TimeScale);
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time()
    {
        using var runtime = new EngineRuntime(new EngineRuntimeOptions { Clock = new VirtualClock(0.05) });
        runtime.Time.FixedDeltaTime = 0.02f;
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        runtime.RunFrames(4);
        // Four frames of 0.05 make 0.2 seconds, or ten steps of 0.02. One frame is worth 2.5
        // steps, so the remainder has to be carried into the next.
        Assert.Equal(10, counter.Steps);

        runtime.Time.TimeScale = 0;
        runtime.RunFrames(4);
        Assert.Equal(10, counter.Steps);
    }

    [Fact]
    public void The_virtual_clock_drives_the_time_provider_of_off_thread_timers()
    {
        var clock = new VirtualClock(0.1);
        using var runtime = new EngineRuntime(new EngineRuntimeOptions { Clock = clock });
        var fired = 0;
        using var timer = runtime.TimeProvider.CreateTimer(_ => fired++, null, TimeSpan.FromSeconds(0.25), Timeout.InfiniteTimeSpan);

        // The timer is due at 0.25 seconds: two frames reach only 0.2, the third reaches 0.3. The
        // infinite period makes it fire once.
        runtime.RunFrames(2);
        Assert.Equal(0, fired);
        runtime.RunFrame();
        Assert.Equal(1, fired);
        Assert.Equal(TimeSpan.FromSeconds(0.3), clock.FakeTimeProvider.GetUtcNow() - clock.FakeTimeProvider.Start);
    }

    [Fact]
    public void On_the_wall_clock_a_stall_is_cut_to_the_maximum_frame_in_scaled_time_only()
    {
        var fake = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        using var runtime = new EngineRuntime(new EngineRuntimeOptions { Clock = new WallClock(fake) });
        fake.Advance(TimeSpan.FromSeconds(5));
        runtime.RunFrame();

        // Scaled time takes at most a third of a second from the 5 second stall, so game logic
        // does not leap ahead; unscaled time reports all of it.
        Assert.Equal(1f / 3f, runtime.Time.DeltaTime, 5);
        Assert.Equal(5f, runtime.Time.UnscaledDeltaTime, 5);
        Assert.Same(fake, runtime.TimeProvider);
    }

    private sealed class FixedCounter : Component
    {
        public int Steps { get; private set; }

        protected override void FixedUpdate() => Steps++;
    }
}
