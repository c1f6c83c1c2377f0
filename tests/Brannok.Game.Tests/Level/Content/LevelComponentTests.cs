/*
 * Tests the small components that carry out a level's story by sending them game events, much as
 * animation clips do. One runtime is shared by the objects of a test, and its log lines are
 * collected from the start so that expected errors can be checked. Events take effect at once, at
 * the end of the frame or after a delay, so several tests count frames between sending an event
 * and looking at the result.
 */
using System.Numerics;
using Brannok.Engine;
using Brannok.Engine.Animation;
using Brannok.Engine.Logging;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;
using Brannok.Game.Level;

namespace Brannok.Game.Tests.Level.Content;

public sealed class LevelComponentTests : IDisposable
{
    private readonly EngineRuntime _runtime = new();
    private readonly List<LogLine> _log = [];

    public LevelComponentTests() => _runtime.Logger.LineWritten += _log.Add;

    public void Dispose() => _runtime.Dispose();

    private static void Send(string name) => GameEventMessage.Send(name);

    /// <summary>
    /// Anything that is not a digit only separates the numbers. Leading zeros vanish (007 gives 7),
    /// and a run too large for an int becomes int.MaxValue without disturbing the numbers after it.
    /// </summary>
    [Theory]
    [InlineData("Spawn3_bone12", new[] { 3, 12 })]
    [InlineData("ChangeDialog_4_2_1", new[] { 4, 2, 1 })]
    [InlineData("GOTO 1 stage", new[] { 1 })]
    [InlineData("007x", new[] { 7 })]
    [InlineData("no digits", new int[0])]
    [InlineData("99999999999_1", new[] { int.MaxValue, 1 })]
    public void Numbers_are_the_runs_of_digits_from_left_to_right(string text, int[] expected)
        => Assert.Equal(expected, EventNumbers.Extract(text));

    [Fact]
    public void Bones_are_searched_among_the_children_first_then_depth_first_below_each()
    {
        var root = new GameObject("Root");
        var a = new GameObject("A", root.Transform);
        var deep = new GameObject("bone_5", new GameObject("A1", a.Transform).Transform);
        var shallow = new GameObject("bone_5", new GameObject("B", root.Transform).Transform);
        var direct = new GameObject("bone_7", root.Transform);
        new GameObject("bone_7", a.Transform);

        // No child of Root is called bone_5, so the search goes down A, the first child, to A1 and
        // finds the deep one before it tries B, although B's is nearer the top.
        Assert.Same(deep.Transform, ItemSpawner.FindBone(root.Transform, "bone_5"));
        // A also has a bone_7 and comes first, but Root's own children are all compared before the
        // search goes below any of them.
        Assert.Same(direct.Transform, ItemSpawner.FindBone(root.Transform, "bone_7"));
        Assert.Same(shallow.Transform, ItemSpawner.FindBone(root.Transform.Find("B")!, "bone_5"));
        Assert.Null(ItemSpawner.FindBone(root.Transform, "bone_9"));
    }

    /// <summary>
    /// Builds a level with one prop, Apple, in the Props container, and a hero whose bone_9 serves
    /// as the hand. The spawner's list therefore has index 0 only.
    /// </summary>
    private (ItemSpawner Spawner, Transform Item, Transform Container, Transform Hand) Spawner(float deparentTime = 0f)
    {
        var level = new GameObject("Level");
        var container = new GameObject("Props", level.Transform).Transform;
        var item = new GameObject("Apple", container).Transform;
        item.LocalPosition = new Vector2(2, 3);
        var hand = new GameObject("bone_9", new GameObject("Hero", level.Transform).Transform).Transform;
        // Moves the hand away from the origin, so that local and world positions differ: at local
        // (2, 3) Apple is at (2, 3) in the container and at (12, 3) in the hand.
        hand.Parent!.LocalPosition = new Vector2(10, 0);
        var spawner = level.AddComponent<ItemSpawner>();
        // The fields are private, so they are set by name. Renaming one makes GetField return null
        // and these tests throw.
        typeof(ItemSpawner).GetField("_itemList", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(spawner, new List<LevelItem> { new() { Item = item, DeparentTime = deparentTime } });
        typeof(ItemSpawner).GetField("_container", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(spawner, container);
        // Lets the components start before a test sends its first event.
        _runtime.RunFrame();
        return (spawner, item, container, hand);
    }

    [Fact]
    public void Spawn_attaches_the_prop_to_the_bone_keeping_local_coordinates_and_restart_puts_it_back()
    {
        var (_, item, container, hand) = Spawner();

        // The first number is an index into the item list. It has no entry 1, so the event changes
        // nothing.
        Send("Spawn1");
        Assert.Same(container, item.Parent);
        // The numbers 0 and 9 pick the first prop and the bone named "bone_9": the event has no
        // underscore before the 9, but the bone's name does.
        Send("Spawn0_bone9");
        Assert.Same(hand, item.Parent);
        Assert.Equal(new Vector2(2, 3), item.LocalPosition);

        // Moves and hides the prop, so that the restart has something to undo. Parent and position
        // return at once, but the prop stays hidden for a while.
        item.LocalPosition = Vector2.Zero;
        item.GameObject.SetActive(false);
        Send("OnRestartStage");
        Assert.Same(container, item.Parent);
        Assert.Equal(new Vector2(2, 3), item.LocalPosition);
        Assert.False(item.GameObject.ActiveSelf);
        // The prop is still hidden after 11 frames and shown after 13, so the test brackets the
        // delay and does not depend on one exact frame.
        _runtime.RunFrames(11);
        Assert.False(item.GameObject.ActiveSelf);
        _runtime.RunFrames(2);
        Assert.True(item.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_missing_bone_is_logged_and_the_prop_goes_to_the_scene_root()
    {
        var (_, item, _, _) = Spawner();
        Send("Spawn0_bone4");
        Assert.Null(item.Parent);
        Assert.Contains(_log, l => l.Level == LogLevel.Error && l.Message == "ItemSpawner bone_4 not found");
    }

    [Fact]
    public void A_prop_with_a_deparent_time_drops_off_to_the_root_in_world_position()
    {
        var (_, item, _, hand) = Spawner(deparentTime: 0.5f);
        Send("Spawn0_bone9");
        // Taken while the prop is in the hand, at (12, 3). Dropping keeps this world position,
        // whereas attaching keeps the local one.
        var world = item.Position;
        // At a sixtieth of a second per frame, 29 frames are about 0.48 s and 31 about 0.52 s, on
        // either side of the 0.5 s.
        _runtime.RunFrames(29);
        Assert.Same(hand, item.Parent);
        _runtime.RunFrames(2);
        Assert.Null(item.Parent);
        Assert.Equal(world, item.Position);
    }

    [Fact]
    public void The_position_resetter_moves_the_hero_at_the_end_of_the_frame_of_the_event()
    {
        var hero = new GameObject("Character");
        hero.Transform.LocalPosition = new Vector2(5, 5);
        var resetter = new GameObject("Level").AddComponent<CharPositionResetter>();
        resetter.Character = hero.Transform;
        resetter.stageStartPositions = [new(1, 0), new(2, 0)];
        var mover = hero.AddComponent<Mover>();
        _runtime.RunFrame();

        // The event is sent in the middle of a frame, from Update, and the hero must have moved by
        // the end of that same frame. Stages count from 1, so stage 2 takes the second position,
        // (2, 0).
        mover.OnUpdate = () => Send("GOTO 2 stage");
        _runtime.RunFrame();
        Assert.Equal(new Vector2(2, 0), hero.Transform.LocalPosition);
        Assert.False(resetter.inUse);

        mover.OnUpdate = () => Send("GOTO reset");
        _runtime.RunFrame();
        Assert.Equal(Vector2.Zero, hero.Transform.LocalPosition);
        Assert.Equal(-1, resetter.posInd);

        // The list has two positions, so stage 3 has none and the hero stays where the reset put
        // him.
        mover.OnUpdate = () => Send("GOTO 3 stage");
        _runtime.RunFrame();
        Assert.Equal(Vector2.Zero, hero.Transform.LocalPosition);
    }

    [Fact]
    public void A_speech_bubble_takes_the_key_of_dialog_events_addressed_to_it()
    {
        var bubble = new GameObject("Bubble1");
        var text = bubble.AddComponent<TextRenderer>();
        bubble.AddComponent<LocalizedText>();
        var phrase = bubble.AddComponent<PhraseController>();
        phrase._id = 1;
        var strings = new GameObject("LevelPayload").AddComponent<LevelStrings>();
        strings.Entries["CHARACTER_PHRASE_4_2"] = "Make a wish!";
        _runtime.RunFrame();

        // The last number addresses a bubble by its id. This event is for bubble 2 and the next
        // one names no bubble, so bubble 1 ignores both.
        Send("ChangeDialog_4_2_2");
        Assert.Equal("", text.Text);
        Send("ChangeDialog_4_2");
        Assert.Equal("", text.Text);
        Send("ChangeDialog_4_2_1");
        Assert.Equal("Make a wish!", text.Text);
        Assert.Equal("CHARACTER_PHRASE_4_2", bubble.GetComponent<LocalizedText>()!.Key);
        // There is no entry for this key, so the bubble shows the key itself.
        Send("ChangeDialog_9_9_1");
        Assert.Equal("CHARACTER_PHRASE_9_9", text.Text);
    }

    [Fact]
    public void Animation_event_actions_broadcast_disable_and_destroy()
    {
        var heard = new List<string>();
        GameEvents.For(_runtime).Sent += heard.Add;
        var target = new GameObject("Caster");
        var actions = target.AddComponent<AnimationEventActions>();
        var animator = target.AddComponent<Animator>();

        actions.SendEvent("ButtonsShow");
        actions.SendEvent("Spawn0_bone9");
        Assert.Equal(["ButtonsShow", "Spawn0_bone9"], heard);
        // Both events are broadcast, but only ButtonsShow also writes an error line naming its
        // caster; Single fails if the line appears twice.
        Assert.Single(_log, l => l.Level == LogLevel.Error && l.Message == "ButtonsShow - AnimationEventToGameEvent. Caster name = Caster");

        actions.DisableAnimator();
        Assert.False(animator.Enabled);
        actions.DisableObject();
        Assert.False(target.ActiveSelf);
        actions.DestroyObject();
        _runtime.RunFrame();
        Assert.True(target.IsDestroyed);
    }

    [Fact]
    public void The_state_caster_broadcasts_its_event_when_its_state_is_entered()
    {
        var heard = new List<string>();
        GameEvents.For(_runtime).Sent += heard.Add;
        var caster = new AnimationEventCaster { EventName = "ButtonsShow" };
        var animator = new GameObject("Story").AddComponent<Animator>();
        // The caster sits on the second state, so the animator makes no sound in Start, and Play
        // alone, without a frame, must raise the event.
        animator.Controller = new AnimatorController([new AnimatorLayer("Base", [new AnimatorState("Start"), new AnimatorState("Idle", behaviours: [caster])])]);

        Assert.Empty(heard);
        animator.Play("Idle");
        Assert.Equal(["ButtonsShow"], heard);
    }

    /// <summary>
    /// Runs a test's action inside Update, so that an event can be sent in mid-frame. The action
    /// stays set and runs again each frame until it is replaced.
    /// </summary>
    public sealed class Mover : Component
    {
        public Action? OnUpdate { get; set; }

        protected override void Update() => OnUpdate?.Invoke();
    }
}
