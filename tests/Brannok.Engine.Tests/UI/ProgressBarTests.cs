/*
 * Checks that a progress bar keeps its value within 0 to 1, announces real changes only, and
 * animates on the virtual clock. The constructor subscribes _changes to the bar, so each test can
 * compare the exact series of announced values with the value it set.
 */
using Brannok.Engine.Tweening;
using Brannok.Engine.UI;

namespace Brannok.Engine.Tests.UI;

public sealed class ProgressBarTests : IDisposable
{
    private readonly UiWorld _world = new();
    private readonly ProgressBar _bar;
    private readonly List<float> _changes = [];

    public ProgressBarTests()
    {
        _bar = UIFactory.CreateProgressBar(_world.Canvas.Transform, "Bar");
        _bar.OnValueChanged.AddListener(_changes.Add);
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(0.2f, 0.2f)]
    [InlineData(-1f, 0f)]
    [InlineData(7f, 1f)]
    public void Values_are_clamped_to_0_1_and_announced(float set, float expected)
    {
        _bar.Value = set;
        Assert.Equal(expected, _bar.Value);
        // A new bar stands at 0, so setting -1 clamps to the value it already has and announces
        // nothing, whereas 7 becomes 1 and is announced once.
        Assert.Equal(expected == 0f ? [] : [expected], _changes);
        // The fill is drawn by moving its right anchor, so the anchor must equal the clamped
        // value.
        Assert.Equal(expected, _bar.Fill!.AnchorMax.X);
    }

    [Fact]
    public void Setting_the_same_value_again_is_not_a_change()
    {
        _bar.Value = 0.5f;
        _bar.Value = 0.5f;
        Assert.Equal([0.5f], _changes);
    }

    /// <summary>
    /// NaN compares false with both bounds and would slip through a clamp, so the setter has to
    /// reject it explicitly.
    /// </summary>
    [Fact]
    public void Not_a_number_is_refused() => Assert.Throws<ArgumentOutOfRangeException>(() => _bar.Value = float.NaN);

    [Fact]
    public void An_animation_rises_through_intermediate_values_and_ends_exactly_on_target()
    {
        _bar.Value = 0.2f;
        _changes.Clear();
        _bar.AnimateTo(1f, duration: 0.5f, Ease.Linear);
        Assert.Equal(1f, _bar.TargetValue);
        _world.Seconds(0.25f);
        // Four of the eight frames have run, so the linear value is 0.2 + 0.8 * 0.5 = 0.6,
        // compared to four decimals because of float rounding.
        Assert.Equal(0.6f, _bar.Value, 4);
        _world.Seconds(0.25f);
        Assert.Equal(1f, _bar.Value);
        Assert.False(_bar.IsAnimating);
        // 0.5 s at 1/16 s per frame gives 8 frames with one change each; comparing the list with
        // its sorted copy then shows that the value never fell.
        Assert.Equal(8, _changes.Count);
        Assert.Equal(_changes.Order(), _changes);
        Assert.Equal(1f, _changes[^1]);
    }

    [Fact]
    public void Setting_a_value_stops_the_animation()
    {
        _bar.AnimateTo(1f, duration: 1f);
        _world.Frames(2);
        _bar.Value = 0.1f;
        // The cancelled animation would have reached 1 within this second, so a value still at 0.1
        // proves that it stopped.
        _world.Seconds(1f);
        Assert.Equal(0.1f, _bar.Value);
        Assert.Equal(0.1f, _bar.TargetValue);
    }

    [Fact]
    public void Listeners_can_be_removed_one_by_one_or_all_at_once()
    {
        var other = new List<float>();
        void Record(float v) => other.Add(v);
        _bar.OnValueChanged.AddListener(Record);
        _bar.Value = 0.3f;
        // The method group makes a new delegate here, but delegates with the same method and
        // target are equal, so the earlier subscription is found.
        _bar.OnValueChanged.RemoveListener(Record);
        _bar.Value = 0.4f;
        _bar.OnValueChanged.RemoveAllListeners();
        _bar.Value = 0.5f;
        Assert.Equal([0.3f], other);
        Assert.Equal([0.3f, 0.4f], _changes);
    }
}
