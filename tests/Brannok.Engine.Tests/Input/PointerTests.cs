/*
 * Checks the pointer state that components see during a frame, whether it comes from scripted
 * input or from device samples. Input is queued or fed first, and a frame must then run before it
 * shows. Frame does that and returns the press, hold and release flags, which the tests compare
 * frame by frame.
 */
using System.Numerics;
using Brannok.Engine.Input;

namespace Brannok.Engine.Tests.Input;

public sealed class PointerTests : IDisposable
{
    private readonly EngineRuntime _runtime = new();

    public void Dispose() => _runtime.Dispose();

    private Pointer Pointer => Pointer.For(_runtime);

    private (bool Down, bool Held, bool Up) Frame()
    {
        _runtime.RunFrame();
        return (Pointer.WentDown, Pointer.IsHeld, Pointer.WentUp);
    }

    [Fact]
    public void A_scripted_click_is_a_press_frame_then_a_release_frame()
    {
        // One call covers two frames: the press is used up by the first and the release by the
        // second, leaving the third without edges.
        Pointer.InjectClick(new Vector2(10f, 20f));
        Assert.Equal((true, true, false), Frame());
        Assert.Equal(new Vector2(10f, 20f), Pointer.Position);
        Assert.Equal((false, false, true), Frame());
        Assert.Equal((false, false, false), Frame());
    }

    [Fact]
    public void The_device_is_ignored_while_scripted_samples_wait()
    {
        Pointer.InjectPress(new Vector2(1f, 1f));
        // The scripted press is still waiting, so the next frame must take it and not this sample
        // at (500, 500).
        Pointer.Feed(new PointerSample(new Vector2(500f, 500f), Held: false, WentDown: false, WentUp: false));
        Frame();
        Assert.Equal(new Vector2(1f, 1f), Pointer.Position);
        Assert.Equal(0, Pointer.PendingScriptedSamples);
        // The scripted queue is empty now, so the same position is accepted from the device.
        Pointer.Feed(new PointerSample(new Vector2(500f, 500f), Held: false, WentDown: false, WentUp: true));
        Assert.Equal((false, false, true), Frame());
        Assert.Equal(new Vector2(500f, 500f), Pointer.Position);
    }

    [Fact]
    public void A_press_and_release_within_one_device_frame_is_seen_as_both()
    {
        // The button is already up again when sampled, so Held is false and only the two edge
        // flags tell of the click.
        Pointer.Feed(new PointerSample(new Vector2(3f, 4f), Held: false, WentDown: true, WentUp: true));
        Assert.Equal((true, false, true), Frame());
    }

    [Fact]
    public void Without_a_new_sample_the_pointer_keeps_its_place_and_hold_but_loses_its_edges()
    {
        Pointer.Feed(new PointerSample(new Vector2(3f, 4f), Held: true, WentDown: true, WentUp: false));
        Frame();
        // Nothing was fed for this frame, so the press edge must not repeat while the hold carries
        // on.
        Assert.Equal((false, true, false), Frame());
        Assert.Equal(new Vector2(3f, 4f), Pointer.Position);
    }

    [Fact]
    public void State_stays_the_same_for_the_whole_frame()
    {
        Pointer.InjectClick(Vector2.Zero);
        var seen = new List<bool>();
        new GameObject("a").AddComponent<Probe>().Seen = seen;
        // The second probe would see false if reading WentDown used the press up.
        new GameObject("b").AddComponent<Probe>().Seen = seen;
        _runtime.RunFrame();
        Assert.Equal([true, true], seen);
    }

    private sealed class Probe : Component
    {
        public List<bool>? Seen { get; set; }

        protected override void Update() => Seen?.Add(Pointer.Current.WentDown);
    }
}
