/*
 * Pins down when components receive their lifecycle calls as objects are activated, moved,
 * spawned, paused and destroyed. Create pairs a runtime on a virtual clock with a fresh journal;
 * recorders attached to objects add an entry for each call, and the tests compare the list with
 * the expected order. Frames advance only when a test runs them, so entries that appear without a
 * frame come straight from the call just made. Clearing the journal between steps limits a
 * comparison to the last step.
 */
namespace Brannok.Engine.Tests.Objects;

public class LifecycleTests
{
    /// <summary>
    /// With the default step of 0.02 the expected journals hold exactly one FixedUpdate per frame;
    /// another step could change that count.
    /// </summary>
    private static (EngineRuntime Runtime, List<string> Journal) Create(double step = 0.02)
        => (new EngineRuntime(new EngineRuntimeOptions { Clock = new VirtualClock(step) }), CallRecorder.BeginJournal());

    /// <summary>
    /// With an empty label the entries carry the object's name. On an active object Awake and
    /// OnEnable run inside AddComponent, before the label is set, so a label shows only in later
    /// calls.
    /// </summary>
    private static CallRecorder AddRecorder(GameObject gameObject, string label = "")
    {
        var recorder = gameObject.AddComponent<CallRecorder>();
        recorder.Label = label;
        return recorder;
    }

    [Fact]
    public void Calls_come_in_the_fixed_order_through_a_frame_and_a_destroy()
    {
        var (runtime, journal) = Create(step: 0.02);
        var recorder = new GameObject("a").AddComponent<CallRecorder>();
        Assert.Equal(["a.Awake", "a.OnEnable"], journal);

        journal.Clear();
        runtime.RunFrame();
        Assert.Equal(["a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], journal);

        journal.Clear();
        EngineObject.Destroy(recorder.GameObject);
        // Destroy only schedules the removal; the object stays alive until the next frame has run.
        Assert.False(recorder.IsDestroyed);
        runtime.RunFrame();
        // The doomed object still gets its updates for this frame, and teardown follows
        // LateUpdate. Start is absent because it already ran in the first frame.
        Assert.Equal(["a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], journal);
        Assert.True(recorder.IsDestroyed);
        Assert.True(recorder.GameObject.IsDestroyed);

        journal.Clear();
        runtime.RunFrame();
        Assert.Empty(journal);
    }

    [Fact]
    public void Awake_and_enable_wait_until_the_object_is_active_and_start_waits_until_enabled()
    {
        var (runtime, journal) = Create();
        var gameObject = new GameObject("a");
        gameObject.SetActive(false);
        var recorder = AddRecorder(gameObject);
        recorder.Enabled = false;
        runtime.RunFrame();
        Assert.Empty(journal);

        // Awake depends only on the object being active, so it runs at once although the component
        // is disabled; OnEnable and Start also need Enabled.
        gameObject.SetActive(true);
        Assert.Equal(["a.Awake"], journal);
        runtime.RunFrame();
        Assert.Equal(["a.Awake"], journal);

        recorder.Enabled = true;
        runtime.RunFrame();
        // The journal was not cleared, so the single Awake also proves that enabling does not wake
        // the component again.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_active_children_only_and_reactivation_restores_them()
    {
        var (runtime, journal) = Create();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        var hiddenChild = new GameObject("hidden", parent.Transform);
        hiddenChild.SetActive(false);
        AddRecorder(parent);
        AddRecorder(child);
        AddRecorder(hiddenChild);
        // The hidden child has no entries: its own flag is off, so its recorder has not woken even
        // under an active parent.
        Assert.Equal(["parent.Awake", "parent.OnEnable", "child.Awake", "child.OnEnable"], journal);

        journal.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf keeps the child's own flag while ActiveInHierarchy also takes in its parents.
        // Reactivating the parent relies on that difference to bring back "child" but not
        // "hidden".
        Assert.True(child.ActiveSelf);
        Assert.Equal(["parent.OnDisable", "child.OnDisable"], journal);

        journal.Clear();
        runtime.RunFrame();
        Assert.Empty(journal);

        parent.SetActive(true);
        Assert.Equal(["parent.OnEnable", "child.OnEnable"], journal);
        Assert.False(hiddenChild.ActiveInHierarchy);
    }

    [Fact]
    public void Reparenting_under_an_inactive_object_disables_and_back_enables()
    {
        var (_, journal) = Create();
        var inactive = new GameObject("inactive");
        inactive.SetActive(false);
        var moving = new GameObject("moving");
        AddRecorder(moving);

        moving.Transform.SetParent(inactive.Transform);
        Assert.False(moving.ActiveInHierarchy);
        moving.Transform.SetParent(null);
        Assert.True(moving.ActiveInHierarchy);
        // No frame has run, so SetParent itself raises the disable and enable calls, and the
        // return to the active root does not repeat Awake.
        Assert.Equal(["moving.Awake", "moving.OnEnable", "moving.OnDisable", "moving.OnEnable"], journal);
    }

    [Fact]
    public void Destroying_a_component_keeps_its_object_and_destroying_an_object_takes_its_children()
    {
        var (runtime, journal) = Create();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        var parentRecorder = AddRecorder(parent, "p1");
        AddRecorder(parent, "p2");
        AddRecorder(child, "c");
        runtime.RunFrame();

        journal.Clear();
        EngineObject.Destroy(parentRecorder);
        runtime.RunFrames(1);
        Assert.Contains("p1.OnDestroy", journal);
        Assert.Null(parent.GetComponents<CallRecorder>().FirstOrDefault(r => r.Label == "p1"));
        Assert.False(parent.IsDestroyed);

        journal.Clear();
        EngineObject.Destroy(parent);
        // A second request before the frame must not repeat the teardown; the exact list below
        // would show a doubled call.
        EngineObject.Destroy(parent);
        runtime.RunFrame();
        // The frame's ordinary updates come first in the journal, so skip to the first OnDisable
        // and compare only the teardown.
        var tail = journal.SkipWhile(call => !call.EndsWith(".OnDisable", StringComparison.Ordinal)).ToList();
        // The whole hierarchy is disabled before any of it is destroyed, parent before child in
        // both passes.
        Assert.Equal(["p2.OnDisable", "c.OnDisable", "p2.OnDestroy", "c.OnDestroy"], tail);
        Assert.True(child.IsDestroyed);
        Assert.Empty(parent.Scene.RootObjects);
    }

    [Fact]
    public void A_component_added_during_update_starts_next_frame()
    {
        var (runtime, journal) = Create();
        new GameObject("spawner").AddComponent<Spawner>();
        runtime.RunFrame();
        // The spawned component wakes inside AddComponent, but it joins neither Start nor
        // LateUpdate of the frame already under way.
        Assert.Equal(["spawned.Awake", "spawned.OnEnable"], journal);

        journal.Clear();
        runtime.RunFrame();
        Assert.Equal(["spawned.Start", "spawned.FixedUpdate", "spawned.Update", "spawned.LateUpdate"], journal);
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_others_still_run()
    {
        var (runtime, journal) = Create();
        new GameObject("bad").AddComponent<Thrower>();
        AddRecorder(new GameObject("good"));
        runtime.RunFrame();

        Assert.Contains("good.Update", journal);
        Assert.Contains(runtime.Logger.RecentLines(), line => line.Message.Contains("Thrower on 'bad'", StringComparison.Ordinal));
    }

    [Fact]
    public void Pause_focus_and_quit_reach_live_components_and_shutdown_destroys_everything()
    {
        var (runtime, journal) = Create();
        AddRecorder(new GameObject("a"));
        var inactive = new GameObject("off");
        AddRecorder(inactive);
        // Deactivated after it has woken, so it misses pause, focus and quit but is still owed an
        // OnDestroy. It gets no second OnDisable at shutdown.
        inactive.SetActive(false);
        runtime.RunFrame();

        journal.Clear();
        runtime.SetPaused(true);
        // Setting the same state again must raise nothing, hence one Pause(True) in the expected
        // list.
        runtime.SetPaused(true);
        runtime.SetFocus(false);
        runtime.Shutdown();
        Assert.Equal(["a.Pause(True)", "a.Focus(False)", "a.Quit", "a.OnDisable", "a.OnDestroy", "off.OnDestroy"], journal);
    }

    [Fact]
    public void A_component_that_disables_itself_in_awake_is_never_enabled_started_or_updated()
    {
        var (runtime, journal) = Create();
        var duplicate = new GameObject("dup").AddComponent<SelfDisabling>();
        runtime.RunFrames(2);

        Assert.Equal(["dup.Awake"], journal);
        Assert.False(duplicate.IsActiveAndEnabled);
    }

    private sealed class SelfDisabling : CallRecorder
    {
        protected override void Awake()
        {
            base.Awake();
            // This runs while the component is still waking, so Enabled has to be read after Awake
            // returns to decide on OnEnable. The base call comes first to record the Awake entry.
            Enabled = false;
        }
    }

    private sealed class Spawner : Component
    {
        /// <summary>
        /// Limits the spawner to one object; without it the second frame would add another and put
        /// extra wake calls into the journal.
        /// </summary>
        private bool _spawned;

        protected override void Update()
        {
            if (!_spawned)
            {
                _spawned = true;
                AddRecorder(new GameObject("spawned"));
            }
        }
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
