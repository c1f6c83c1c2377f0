using System.Numerics;
using Brannok.Engine.Tweening;

namespace Brannok.Engine.Tests.UI;

/// <summary>
/// Within a frame, input reaches the UI before any component's Update, and tweens move after every Update
/// and before LateUpdate, whatever order the objects were made in.
/// </summary>
public sealed class FrameStepOrderTests : IDisposable
{
    private static readonly Vector2 Center = new(540f, 960f);
    private static readonly List<string> Steps = [];
    private readonly UiWorld _world;

    public FrameStepOrderTests()
    {
        Steps.Clear();
        _world = new UiWorld();
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Input_then_updates_then_tweens_then_late_updates()
    {
        new GameObject("made first").AddComponent<StepRecorder>();
        var button = _world.ButtonAt(Center);
        button.OnClick.AddListener(() => Steps.Add("click"));
        var value = 0f;
        Tweens.To(() => value, v =>
        {
            value = v;
            Steps.Add("tween");
        }, 1f, 10f);
        _world.Frames();

        _world.Pointer.InjectClick(Center);
        _world.Frames(2);

        Assert.Equal(["click", "update", "tween", "late"], Steps.TakeLast(4));
    }

    private sealed class StepRecorder : Component
    {
        protected override void Update() => Steps.Add("update");

        protected override void LateUpdate() => Steps.Add("late");
    }
}
