using Microsoft.Extensions.Time.Testing;

namespace Brannok.Engine.Raylib.Tests;

public sealed class FramePacerTests
{
    private const int Rate = 60;
    private static readonly TimeSpan Period = TimeSpan.FromSeconds(1.0 / Rate);

    /// <summary>A pacer on a fake clock whose sleeps pass the time they ask for; the times frames begin at.</summary>
    private sealed class Run
    {
        private readonly FakeTimeProvider _time = new();
        private readonly FramePacer _pacer;
        private readonly DateTimeOffset _start;

        public Run()
        {
            _start = _time.GetUtcNow();
            _pacer = new FramePacer(Rate, _time, sleep =>
            {
                Sleeps.Add(sleep);
                _time.Advance(sleep);
            });
        }

        public List<TimeSpan> Sleeps { get; } = [];
        public List<TimeSpan> Starts { get; } = [];

        /// <summary>A frame that takes <paramref name="work"/>, then presented.</summary>
        public void Frame(TimeSpan work)
        {
            Starts.Add(_time.GetUtcNow() - _start);
            _time.Advance(work);
            _pacer.Wait();
        }
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(5.0)]
    [InlineData(16.0)]
    public void Frames_begin_on_a_grid_of_the_period_within_the_millisecond_a_sleep_may_end_early(double workMs)
    {
        var run = new Run();
        for (var frame = 0; frame < 120; frame++)
        {
            run.Frame(TimeSpan.FromMilliseconds(workMs));
        }

        // The grid begins as the first frame is presented; no later frame begins after its turn or more than the
        // millisecond a sleep may end early before it, however many frames run, and every wait is a sleep in whole milliseconds.
        for (var frame = 1; frame < run.Starts.Count; frame++)
        {
            var due = run.Starts[1] + Period * (frame - 1);
            Assert.InRange(run.Starts[frame], due - TimeSpan.FromMilliseconds(1), due);
        }
        Assert.All(run.Sleeps, sleep => Assert.Equal(0, sleep.Ticks % TimeSpan.TicksPerMillisecond));
    }

    [Fact]
    public void A_frame_late_by_a_whole_period_begins_the_grid_afresh_instead_of_a_burst_of_frames()
    {
        var run = new Run();
        for (var frame = 0; frame < 10; frame++)
        {
            run.Frame(TimeSpan.FromMilliseconds(2));
        }
        run.Frame(TimeSpan.FromMilliseconds(200));
        for (var frame = 0; frame < 10; frame++)
        {
            run.Frame(TimeSpan.FromMilliseconds(2));
        }

        // Right after the stall the next frame begins at once, and from then on each waits its period again.
        Assert.Equal(run.Starts[10] + TimeSpan.FromMilliseconds(200), run.Starts[11]);
        for (var frame = 12; frame < run.Starts.Count; frame++)
        {
            Assert.InRange(run.Starts[frame] - run.Starts[frame - 1], Period - TimeSpan.FromMilliseconds(1), Period + TimeSpan.FromMilliseconds(1));
        }
    }
}
