/*
 * Checks how an Animator poses a small object tree, moves between states and raises events, with
 * time driven by a virtual clock. A test builds clips and layers with the small factory helpers,
 * hands them to Play, and then either runs frames or sends game events. Results are read from the
 * transform of _arm, from the current state info, or from the call lists kept by Receiver and
 * RecordingBehaviour. The expected numbers follow from the fixed step: one frame at normal time
 * scale advances a clip by a quarter of a second.
 */
using System.Numerics;
using Brannok.Engine.Animation;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;

namespace Brannok.Engine.Tests.Animation;

/// <summary>
/// xUnit creates a new instance for each test case and disposes it afterwards, so the runtime, the
/// tree and the recorded calls are not carried over between cases.
/// </summary>
public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Seconds per frame. A quarter is exact in binary, so sums of steps carry no rounding error
    /// and many assertions can compare without a tolerance.
    /// </summary>
    private const double Step = 0.25;
    /// <summary>
    /// Field initializers run in textual order, so the runtime exists before _root and the objects
    /// created in the constructor.
    /// </summary>
    private readonly EngineRuntime _runtime = new(new EngineRuntimeOptions { Clock = new VirtualClock(Step) });
    private readonly GameObject _root = new("Root");
    private readonly GameObject _arm;
    private readonly Receiver _receiver;

    public AnimatorTests()
    {
        // Builds Root/Body/Arm. The names matter, because tracks find their target by the path
        // "Body/Arm" relative to the object that holds the Animator.
        _arm = new GameObject("Arm", new GameObject("Body", _root.Transform).Transform);
        // Sits on the same object as the Animator added by Play, which is where clip events look
        // for their methods.
        _receiver = _root.AddComponent<Receiver>();
    }

    public void Dispose() => _runtime.Dispose();

    private static AnimationTrack Rotation(params Keyframe[] keys) => new("Body/Arm", AnimatedProperty.Rotation, keys);

    /// <summary>
    /// Only X carries the value, for rotation and alpha alike; the other three components stay
    /// zero.
    /// </summary>
    private static Keyframe Key(float time, float value, KeyEase ease = KeyEase.Linear) => new(time, new Vector4(value, 0, 0, 0), ease);

    private static AnimationClip Clip(string name, float length, bool loop = false, AnimationTrack[]? tracks = null, AnimationEvent[]? events = null)
        => new(name, length, loop, tracks ?? [], events ?? []);

    /// <summary>
    /// Adds the Animator to _root, so track paths start below it. The order of the arguments gives
    /// the layer indexes used in the assertions. The first state listed in a layer is the one it
    /// starts in.
    /// </summary>
    private Animator Play(params AnimatorLayer[] layers)
    {
        var animator = _root.AddComponent<Animator>();
        animator.Controller = new AnimatorController(layers);
        return animator;
    }

    /// <summary>
    /// The ease is set on the second key, so it shapes the way towards that key. Halfway, In gives
    /// 100 * 0.5^3 = 12.5 and Out gives 100 * (1 - 0.5^3) = 87.5, while Step still holds the
    /// earlier value. Times before the first key or after the last are clamped to that key's value.
    /// </summary>
    [Theory]
    [InlineData(KeyEase.Linear, 0.25f, 25f)]
    [InlineData(KeyEase.Step, 0.5f, 0f)]
    [InlineData(KeyEase.InOut, 0.5f, 50f)]
    [InlineData(KeyEase.In, 0.5f, 12.5f)]
    [InlineData(KeyEase.Out, 0.5f, 87.5f)]
    public void Keys_are_reached_with_their_ease(KeyEase ease, float time, float expected)
    {
        var track = Rotation(Key(0, 0), Key(1, 100, ease));
        Assert.Equal(expected, track.Sample(time).X, 3);
        Assert.Equal(0f, track.Sample(-1).X);
        Assert.Equal(100f, track.Sample(5).X);
    }

    [Fact]
    public void A_state_plays_its_clip_on_scaled_time_and_moves_on_at_its_end_with_the_time_left()
    {
        // Wave turns 180 degrees per second and Rest 100. Rest starts at the angle where Wave
        // ends, so the result shows how much time was carried over.
        var wave = Clip("wave", 0.5f, tracks: [Rotation(Key(0, 0), Key(0.5f, 90))]);
        var rest = Clip("rest", 1f, tracks: [Rotation(Key(0, 90), Key(1, 190))]);
        var animator = Play(new AnimatorLayer("Base", [new AnimatorState("Wave", wave, transitions: [new AnimatorTransition("Rest")]), new AnimatorState("Rest", rest)]));

        Assert.Equal(0f, _arm.Transform.LocalRotation);
        _runtime.RunFrame();
        Assert.Equal(45f, _arm.Transform.LocalRotation);
        // The doubled scale makes the next frame worth 0.5 s. Wave uses the 0.25 s it has left and
        // Rest receives the other 0.25 s: 90 + 0.25 * 100 = 115.
        _runtime.Time.TimeScale = 2f;
        _runtime.RunFrame();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Rest"));
        Assert.Equal(115f, _arm.Transform.LocalRotation, 3);
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void Events_call_the_components_of_the_animated_object_once_per_pass_and_loop()
    {
        var clip = Clip("loop", 0.5f, loop: true, events: [new AnimationEvent(0f, "Note", "start"), new AnimationEvent(0.25f, "Count")]);
        Play(new AnimatorLayer("Base", [new AnimatorState("Loop", clip)]));

        // Four frames cover 1 s, two passes of the 0.5 s clip. "start" is raised at 0, 0.5 and 1
        // s, the last opening the third pass; Count is raised at 0.25 and 0.75 s.
        _runtime.RunFrames(4);

        Assert.Equal(["Note start", "Note start", "Note start"], _receiver.Calls.Where(c => c.StartsWith("Note", StringComparison.Ordinal)));
        Assert.Equal(2, _receiver.Calls.Count(c => c == "Count"));
    }

    [Fact]
    public void Game_events_move_the_playing_state_and_any_state_transitions_leave_every_state()
    {
        var idle = new AnimatorState("Idle", Clip("idle", 1f, loop: true), transitions: [new AnimatorTransition("Win", "OnBtnCorrect")]);
        var win = new AnimatorState("Win", Clip("win", 1f));
        var animator = Play(new AnimatorLayer("Base", [idle, win], anyStateTransitions: [new AnimatorTransition("Idle", "RestartLevel")]));

        // No frame is run in this test, so a matching event has to switch the state before Send
        // returns. Idle has no transition for this event and stays.
        GameEventMessage.Send("OnBtnFail");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        GameEventMessage.Send("OnBtnCorrect");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base.Win"));
        // Win has no transition for this event, so repeating it changes nothing. IsName accepts
        // the bare state name as well as the one prefixed with the layer.
        GameEventMessage.Send("OnBtnCorrect");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Win"));
        GameEventMessage.Send("RestartLevel");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        // A disabled animator ignores the event that moved it out of Idle above.
        animator.Enabled = false;
        GameEventMessage.Send("OnBtnCorrect");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void A_game_event_raised_by_the_animators_own_event_switches_after_that_event()
    {
        // Both events lie at 0.25 s, the end of the first frame. Broadcast sends "Go" while the
        // events are being raised, yet "after" must still be heard before the state changes.
        var sends = new AnimatorState("Sends", Clip("sends", 1f, events: [new AnimationEvent(0.25f, "Broadcast", "Go"), new AnimationEvent(0.25f, "Note", "after")]),
            transitions: [new AnimatorTransition("Next", "Go")]);
        var next = new AnimatorState("Next", Clip("next", 1f, events: [new AnimationEvent(0f, "Note", "next")]));
        var animator = Play(new AnimatorLayer("Base", [sends, next]));

        _runtime.RunFrame();

        // Next raises its event at time 0 within the same frame, since only one frame was run.
        Assert.Equal(["Note after", "Note next"], _receiver.Calls.Where(c => c.StartsWith("Note", StringComparison.Ordinal)));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Next"));
    }

    [Fact]
    public void Behaviours_hear_state_entry_and_exit()
    {
        var behaviour = new RecordingBehaviour();
        // The clip lasts exactly one step, so a single frame both enters and leaves A. B has no
        // behaviours and adds nothing to the list.
        var a = new AnimatorState("A", Clip("a", 0.25f), transitions: [new AnimatorTransition("B")], behaviours: [behaviour]);
        Play(new AnimatorLayer("Base", [a, new AnimatorState("B")]));

        _runtime.RunFrame();

        Assert.Equal(["enter A", "exit A"], behaviour.Calls);
    }

    [Fact]
    public void Play_jumps_into_a_state_at_a_normalised_time_on_the_first_layer_that_holds_it()
    {
        var swing = Clip("swing", 2f, loop: true, tracks: [Rotation(Key(0, 0), Key(2, 200))]);
        var animator = Play(
            new AnimatorLayer("Base", [new AnimatorState("Still")]),
            new AnimatorLayer("Idle", [new AnimatorState("Other"), new AnimatorState("Swing", swing)]));
        // The hash covers the layer name and the state name; ShortNameHash below covers the state
        // name alone.
        var hash = Animator.StringToHash("Idle.Swing");
        Assert.True(animator.HasState(1, hash));
        Assert.False(animator.HasState(0, hash));

        // Layer -1 means the layer is searched for: Base lacks the state, so Idle is used. The
        // time is a fraction of the length, so 0.5 of 2 s is 1 s and the angle is 100. The pose is
        // applied at once, without a frame.
        animator.Play(hash, -1, 0.5f);

        var info = animator.GetCurrentAnimatorStateInfo(1);
        Assert.Equal(hash, info.FullPathHash);
        Assert.Equal(Animator.StringToHash("Swing"), info.ShortNameHash);
        Assert.Equal(0.5f, info.NormalizedTime);
        Assert.Equal(100f, _arm.Transform.LocalRotation);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Still"));
    }

    [Fact]
    public void A_disabled_animator_holds_its_pose_and_resumes_where_it_was()
    {
        var animator = Play(new AnimatorLayer("Base", [new AnimatorState("Turn", Clip("turn", 2f, tracks: [Rotation(Key(0, 0), Key(2, 200))]))]));
        _runtime.RunFrame();
        animator.Enabled = false;
        // The clip turns 100 degrees per second. Three disabled frames add nothing, so the next
        // enabled one goes from 25 to 50 rather than jumping to 125.
        _runtime.RunFrames(3);
        Assert.Equal(25f, _arm.Transform.LocalRotation);
        animator.Enabled = true;
        _runtime.RunFrame();
        Assert.Equal(50f, _arm.Transform.LocalRotation);
    }

    [Fact]
    public void Stepped_tracks_switch_objects_and_sprite_labels_and_alpha_fades_a_group()
    {
        var library = _root.AddComponent<SpriteLibrary>();
        // Labels are matched with the children of Head by name: the chosen one is active and the
        // other is not. A label missing from the library, such as "angry", is refused with false.
        library.Categories["Head"] = ["happy", "sad"];
        var head = new GameObject("Head", _root.Transform);
        new GameObject("happy", head.Transform);
        new GameObject("sad", head.Transform);
        var resolver = head.AddComponent<SpriteResolver>();
        Assert.True(resolver.SetCategoryAndLabel("Head", "happy"));
        Assert.False(resolver.SetCategoryAndLabel("Head", "angry"));
        var group = _arm.AddComponent<CanvasGroup>();
        var clip = Clip("mood", 1f, tracks:
        [
            new AnimationTrack("Head", AnimatedProperty.Label, [new DiscreteKey(0.5f, "sad")]),
            new AnimationTrack("Body", AnimatedProperty.Active, [new DiscreteKey(0.75f, "false")]),
            new AnimationTrack("Body/Arm", AnimatedProperty.Alpha, [Key(0, 1), Key(1, 0)]),
        ]);
        Play(new AnimatorLayer("Base", [new AnimatorState("Mood", clip)]));

        // The three frames end at 0.25, 0.5 and 0.75 s. The first comes before both discrete keys
        // and only fades alpha to 0.75, the second reaches "sad", and the third switches Body off.
        _runtime.RunFrame();
        Assert.True(head.FindChild("happy")!.ActiveSelf);
        Assert.Equal(0.75f, group.Alpha);
        _runtime.RunFrame();
        Assert.False(head.FindChild("happy")!.ActiveSelf);
        Assert.True(head.FindChild("sad")!.ActiveSelf);
        Assert.Equal("sad", resolver.GetLabel());
        _runtime.RunFrame();
        Assert.False(_root.FindChild("Body")!.ActiveSelf);
    }

    [Fact]
    public void An_object_moved_to_another_parent_stays_animated_by_its_scene_path()
    {
        var hand = new GameObject("Hand", _root.Transform);
        var late = new AnimatorState("Late", Clip("late", 1f, tracks: [Rotation(Key(0, 0), Key(1, 100))]));
        var animator = Play(new AnimatorLayer("Base", [new AnimatorState("Wait"), late]));

        // Arm now lies under Hand, but the track still names "Body/Arm". The move comes before
        // Late is played, so the path must lead to the object at its former place.
        _arm.Transform.SetParent(hand.Transform, worldPositionStays: false);
        animator.Play("Late");
        _runtime.RunFrame();

        Assert.Equal(25f, _arm.Transform.LocalRotation);
    }

    // Each case: the keys as written, "time:value"; then the values in the order they play.
    [Theory]
    [InlineData("0.5:b 0:a 1:c", "a b c")]
    [InlineData("0.5:first 0.5:second 0:start 0.5:third", "start first second third")]
    [InlineData("1:c 0.5:b 0:a", "a b c")]
    [InlineData("0:only", "only")]
    public void Keys_and_events_written_out_of_order_play_in_time_order_and_those_at_one_time_in_the_order_written(string written, string played)
    {
        // The invariant culture keeps "0.5" readable on machines that use a decimal comma.
        var keys = written.Split(' ').Select(k => k.Split(':')).Select(k => (Time: float.Parse(k[0], System.Globalization.CultureInfo.InvariantCulture), Value: k[1])).ToArray();

        var track = new AnimationTrack("Head", AnimatedProperty.Label, [.. keys.Select(k => new DiscreteKey(k.Time, k.Value))]);
        var clip = Clip("story", 1f, events: [.. keys.Select(k => new AnimationEvent(k.Time, "Note", k.Value))]);

        Assert.Equal(played, string.Join(' ', track.Steps.Select(s => s.Value)));
        Assert.Equal(played, string.Join(' ', clip.Events.Select(e => e.Argument)));
        // At 1 s no later key remains, so the sample is the last value played. Among keys at the
        // same time, the one written last wins: "third" in the second case.
        Assert.Equal(played.Split(' ')[^1], track.SampleStep(1f));
    }

    [Fact]
    public void A_loop_of_empty_states_does_not_hang_the_frame()
    {
        // Neither state has a clip, so each can end without using time and pass on to the other.
        // The test is mainly that RunFrames returns; which state it stops in is left open.
        var animator = Play(new AnimatorLayer("Base", [new AnimatorState("A", transitions: [new AnimatorTransition("B")]), new AnimatorState("B", transitions: [new AnimatorTransition("A")])]));
        _runtime.RunFrames(2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A") || animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
    }

    /// <summary>
    /// Clip events reach these methods by the name given in the event, so renaming one breaks the
    /// strings in the tests.
    /// </summary>
    public sealed class Receiver : Component
    {
        public List<string> Calls { get; } = [];

        public void Note(string text) => Calls.Add("Note " + text);

        public void Count() => Calls.Add("Count");

        /// <summary>
        /// Sends from inside the animator's own event handling, which is how the test gets a state
        /// change requested in the middle of a frame.
        /// </summary>
        public void Broadcast(string name) => GameEventMessage.Send(name);
    }

    /// <summary>
    /// Records only the state name, in call order, so one list shows both which callbacks came and
    /// their sequence.
    /// </summary>
    private sealed class RecordingBehaviour : StateMachineBehaviour
    {
        public List<string> Calls { get; } = [];

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add("enter " + stateInfo.Name);

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add("exit " + stateInfo.Name);
    }
}
