/*
 * Checks the tween manager on its own, without an engine: the tests pass it scaled and unscaled
 * frame times directly. A tween is described by a getter, a setter, an end value and a duration,
 * then refined by chained calls. The Run helper advances the shared manager, and the tests read
 * the captured variable the setter writes to. Mostly linear easing is used, so the expected value
 * is simply start plus distance times elapsed share.
 */
using System.Numerics;
using Brannok.Engine.Rendering;
using Brannok.Engine.Tweening;

namespace Brannok.Engine.Tests.Tweening;

public class TweenManagerTests
{
    private readonly TweenManager _tweens = new();

    /// <summary>
    /// Without an unscaled step both clocks advance alike; passing one separately imitates a
    /// stopped or slowed game.
    /// </summary>
    private void Run(int frames, float dt = 0.1f, float? unscaledDt = null)
    {
        for (var i = 0; i < frames; i++)
        {
            _tweens.Update(dt, unscaledDt ?? dt);
        }
    }

    [Fact]
    public void Float_tween_hits_exact_values_at_virtual_times()
    {
        var value = 10f;
        _tweens.To(() => value, v => value = v, 20f, 1f).SetEase(Ease.Linear);
        Run(3);
        Assert.Equal(13f, value, 4);
        Run(7);
        // The end value is compared exactly, although ten steps of 0.1 are not exactly 1 in
        // floating point. A finished tween also leaves the manager.
        Assert.Equal(20f, value);
        Assert.Equal(0, _tweens.ActiveCount);
    }

    [Fact]
    public void Start_value_is_read_when_the_delay_ends()
    {
        var value = 0f;
        _tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Run(1, dt: 0.25f);
        value = 5f; // changed during the delay: the tween starts from here
        // This step uses up the delay exactly. The start value 5 is read now, so half the duration
        // later the value is 5 + (10 - 5) / 2 = 7.5.
        Run(1, dt: 0.25f);
        Assert.Equal(5f, value);
        Run(1, dt: 0.5f);
        Assert.Equal(7.5f, value, 4);
    }

    [Fact]
    public void Int_tween_rounds_and_follows_in_out_cubic()
    {
        var shown = 0;
        var completed = false;
        _tweens.To(() => shown, v => shown = v, 100, 1f).SetEase(Ease.InOutCubic).OnComplete(() => completed = true);
        Run(5, dt: 0.05f); // t = 0.25 -> 6.25
        Assert.Equal(6, shown);
        Run(10, dt: 0.05f); // t = 0.75 -> 93.75
        // 93.75 becomes 94, so the value is rounded to the nearest integer and not cut off.
        Assert.Equal(94, shown);
        Assert.False(completed);
        Run(5, dt: 0.05f);
        Assert.Equal(100, shown);
        Assert.True(completed);
    }

    [Fact]
    public void Kill_without_completing_leaves_the_value_and_skips_the_callback()
    {
        var value = 0f;
        var completed = false;
        var tween = _tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        Run(4);
        tween.Kill();
        Run(10);
        // Four steps of 0.1 had been applied when the tween was killed, and the value stays there.
        Assert.Equal(0.4f, value, 4);
        Assert.False(completed);
        Assert.True(tween.IsKilled);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_calls_back_once()
    {
        var value = 0f;
        var completions = 0;
        var tween = _tweens.To(() => value, v => value = v, 1f, 1f).OnComplete(() => completions++);
        Run(1);
        tween.Kill(complete: true);
        // The second kill finds the tween already finished and must not call back again; neither
        // may the updates that follow.
        tween.Kill(complete: true);
        Run(20);
        Assert.Equal(1f, value);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Unscaled_tweens_move_while_time_is_stopped()
    {
        float scaled = 0f, unscaled = 0f;
        _tweens.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        _tweens.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUnscaledTime();
        Run(5, dt: 0f, unscaledDt: 0.1f);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 4);
    }

    [Fact]
    public void Tweens_of_a_dead_target_die_without_completing()
    {
        var alive = new HashSet<object>();
        // The manager knows nothing of engine objects. It asks this predicate whether a target is
        // still alive, so removing the target from the set stands for destroying it.
        var tweens = new TweenManager(alive.Contains);
        var target = new object();
        alive.Add(target);
        var value = 0f;
        var completed = false;
        var tween = tweens.To(() => value, v => value = v, 1f, 1f).SetTarget(target).OnComplete(() => completed = true);
        tweens.Update(0.1f, 0.1f);
        alive.Remove(target);
        // Death is noticed during an update: this one kills the tween and drops it from the active
        // count without running its callback.
        tweens.Update(0.1f, 0.1f);
        Assert.True(tween.IsKilled);
        Assert.False(completed);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void Kill_by_target_stops_only_its_tweens()
    {
        var target = new object();
        float a = 0f, b = 0f;
        _tweens.To(() => a, v => a = v, 1f, 1f).SetTarget(target);
        _tweens.To(() => b, v => b = v, 1f, 1f);
        // Kill returns the number of tweens it stopped. The tween without a target is not matched
        // and runs to its end.
        Assert.Equal(1, _tweens.Kill(target));
        Run(10);
        Assert.Equal(0f, a);
        Assert.Equal(1f, b);
    }

    [Fact]
    public void Scale_pulse_sequence_goes_up_then_back_with_leftover_time_carried()
    {
        var scale = Vector2.One;
        var done = false;
        _tweens.Sequence(
                _tweens.To(() => scale, v => scale = v, new Vector2(1.3f), 0.3f).SetEase(Ease.InCubic),
                _tweens.To(() => scale, v => scale = v, Vector2.One, 0.3f).SetEase(Ease.InCubic))
            .OnComplete(() => done = true);
        // The sequence takes its steps over from the manager, so the three tweens count as one and
        // the second step cannot start alongside the first.
        Assert.Equal(1, _tweens.ActiveCount);
        Run(3); // exactly the top
        Assert.Equal(1.3f, scale.X, 4);
        Run(1, dt: 0.15f); // half way down with in-cubic: 1.3 - 0.3 * 0.125
        Assert.Equal(1.3f - 0.3f * 0.125f, scale.Y, 4);
        Assert.False(done);
        // The way down needs another 0.15 seconds; these two steps offer 0.2, which ends the
        // sequence exactly on the target.
        Run(2);
        Assert.Equal(Vector2.One, scale);
        Assert.True(done);
    }

    [Fact]
    public void Killing_a_sequence_stops_its_steps()
    {
        var value = 0f;
        var stepDone = false;
        var sequence = _tweens.Sequence(_tweens.To(() => value, v => value = v, 1f, 1f).OnComplete(() => stepDone = true));
        Run(2);
        // The step is killed along with its sequence: its own callback stays silent, and the value
        // stops short of 1.
        sequence.Kill();
        Run(20);
        Assert.False(stepDone);
        Assert.True(value < 1f);
    }

    [Fact]
    public void Colour_tween_interpolates_every_channel()
    {
        var color = Color.White.WithAlpha(0f);
        _tweens.To(() => color, c => color = c, Color.Black, 1f).SetEase(Ease.Linear);
        Run(5);
        // The colour channels fall from 1 to 0 while alpha rises from 0 to 1, so at half time all
        // four meet at 0.5.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), color);
    }

    [Fact]
    public void A_tween_created_during_an_update_starts_on_the_next()
    {
        var value = 0f;
        _tweens.To(() => 0f, _ => { }, 1f, 0.1f).OnComplete(() =>
            _tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear));
        // The short tween completes in this update and creates the second one from its callback.
        // That one gets no share of the current step, so it reaches 0.1 only in the next update.
        Run(1);
        Assert.Equal(0f, value);
        Run(1);
        Assert.Equal(0.1f, value, 4);
    }

    /// <summary>
    /// The exception comes from To itself, so a bad duration never reaches an update. Zero is
    /// allowed, as the next test shows.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Negative_or_invalid_durations_are_refused(float duration) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => _tweens.To(() => 0f, _ => { }, 1f, duration));

    [Fact]
    public void Zero_duration_completes_on_the_first_update()
    {
        var value = 0;
        _tweens.To(() => value, v => value = v, 7, 0f);
        Run(1);
        Assert.Equal(7, value);
    }
}
