/*
 * Checks how injected pointer input reaches buttons on a canvas: which button is hit, when a press
 * becomes a click, and what blocks it. The tests place buttons at reference coordinates, inject
 * presses and releases through the UI world, and run frames so that the event system handles them.
 * Watched buttons write their down and click events to a shared list, so the list shows both the
 * order and anything that must not happen.
 */
using System.Numerics;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;

namespace Brannok.Engine.Tests.UI;

public sealed class ButtonTests : IDisposable
{
    /// <summary>
    /// The middle of the 1080 by 1920 reference frame.
    /// </summary>
    private static readonly Vector2 Center = new(540f, 960f);
    private readonly UiWorld _world = new();
    private readonly List<string> _calls = [];

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Returns the same button so the call can wrap its creation. The name is read when the event
    /// fires and tells several buttons apart.
    /// </summary>
    private Button Watched(Button button)
    {
        button.OnPointerDown.AddListener(() => _calls.Add(button.Name + " down"));
        button.OnClick.AddListener(() => _calls.Add(button.Name + " click"));
        return button;
    }

    [Fact]
    public void A_tap_presses_then_clicks()
    {
        Watched(_world.ButtonAt(Center));
        // The button is 200 by 100, so an offset of 90 and 40 is still just inside its corner.
        _world.Click(Center + new Vector2(90f, 40f));
        Assert.Equal(["Button down", "Button click"], _calls);
    }

    [Fact]
    public void Released_outside_after_a_press_inside_is_no_click()
    {
        Watched(_world.ButtonAt(Center));
        _world.Pointer.InjectPress(Center);
        // The release is 150 from the centre, past the half width of 100. The press has already
        // been reported, so only the click is missing.
        _world.Pointer.InjectRelease(Center + new Vector2(150f, 0f));
        _world.Frames(2);
        Assert.Equal(["Button down"], _calls);
    }

    [Fact]
    public void Pressed_outside_and_released_inside_is_no_click()
    {
        Watched(_world.ButtonAt(Center));
        // A click needs the press to land on the button too; a release over it does not count
        // alone.
        _world.Pointer.InjectPress(Center + new Vector2(0f, 300f));
        _world.Pointer.InjectRelease(Center);
        _world.Frames(2);
        Assert.Empty(_calls);
    }

    [Fact]
    public void Pressed_look_shrinks_while_held_and_springs_back()
    {
        var button = _world.ButtonAt(Center);
        _world.Pointer.InjectPress(Center);
        _world.Frames(3);
        Assert.True(button.Transform.LocalScale.X < 1f);
        _world.Pointer.InjectRelease(Center);
        _world.Seconds(0.5f);
        // The comparison is exact: half a second after the release the scale is back at one, not
        // just near it.
        Assert.Equal(Vector2.One, button.Transform.LocalScale);
    }

    /// <summary>
    /// Each case switches off just one of the two, so either alone is enough to silence the button,
    /// its down event included.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Non_interactable_buttons_and_groups_ignore_the_pointer(bool buttonInteractable, bool groupInteractable)
    {
        var group = UIFactory.CreateElement(_world.Canvas.Transform, "Group").GameObject.AddComponent<CanvasGroup>();
        group.Interactable = groupInteractable;
        var button = Watched(_world.ButtonAt(Center, group.Transform));
        button.Interactable = buttonInteractable;
        _world.Click(Center);
        Assert.Empty(_calls);
    }

    [Fact]
    public void The_top_most_button_wins_by_hierarchy_then_by_canvas_order()
    {
        Watched(_world.ButtonAt(Center, name: "Under"));
        Watched(_world.ButtonAt(Center, name: "Over"));
        _world.Click(Center);
        // Under and Over are siblings in the same place; the one added later is on top and takes
        // the tap alone.
        Assert.Equal(["Over down", "Over click"], _calls);

        _calls.Clear();
        var front = UIFactory.CreateCanvas("Front", order: 5);
        UIFactory.CreateCanvas("Back", order: 1);
        Watched(_world.ButtonAt(Center, front.Transform, "Front"));
        // Back is created after Front but has the lower order, so order decides and not creation.
        // Find runs before the button is made, so it meets the canvas and not the button of the
        // same name.
        Watched(_world.ButtonAt(Center, GameObject.Find("Back")!.Transform, "Back"));
        _world.Click(Center);
        Assert.Equal(["Front down", "Front click"], _calls);
    }

    [Fact]
    public void A_group_that_does_not_block_raycasts_lets_the_tap_through()
    {
        Watched(_world.ButtonAt(Center, name: "Under"));
        var group = UIFactory.CreatePanel(_world.Canvas.Transform, "Overlay", Color.Black);
        group.RectTransform.Stretch();
        _world.Click(Center);
        // The panel has no button of its own, yet as the top-most element it swallows the tap.
        Assert.Empty(_calls);

        group.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        _world.Click(Center);
        Assert.Equal(["Under down", "Under click"], _calls);
    }

    [Fact]
    public void Text_does_not_catch_taps_meant_for_the_button_under_it()
    {
        Watched(_world.ButtonAt(Center));
        var text = UIFactory.CreateText(_world.Canvas.Transform, "Caption", "Over the button");
        // The text covers the whole canvas and lies above the button, being added later, but it
        // takes no part in hit testing.
        text.RectTransform.Stretch();
        _world.Click(Center);
        Assert.Equal(["Button down", "Button click"], _calls);
    }

    [Fact]
    public void Listeners_can_be_removed_and_a_failing_one_does_not_stop_the_rest()
    {
        var button = _world.ButtonAt(Center);
        var clicks = 0;
        void Count() => clicks++;
        // The failing listener is added first, so the count only rises if the call goes on after
        // the exception.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(Count);
        _world.Click(Center);
        // Removal works by delegate equality: this is a new delegate, but it points to the same
        // local function with the same captured state. The second click is therefore not counted.
        button.OnClick.RemoveListener(Count);
        _world.Click(Center);
        Assert.Equal(1, clicks);
        Assert.Contains(_world.Runtime.Logger.RecentLines(), line => line.Message.Contains("boom"));
    }

    [Fact]
    public void A_rotated_and_scaled_button_is_hit_where_it_is_drawn()
    {
        var button = Watched(_world.ButtonAt(Center));
        button.Transform.LocalRotation = 90f;
        button.Transform.LocalScale = new Vector2(2f);
        _world.Click(Center + new Vector2(0f, 180f)); // 200 wide, turned upright and doubled: reaches 200 up
        _world.Click(Center + new Vector2(150f, 0f)); // 100 high doubled: only 100 to the side
        // Only the first tap hit. Without the rotation the result would be the reverse: 200 to the
        // side but only 100 up.
        Assert.Equal(["Button down", "Button click"], _calls);
    }

    [Fact]
    public void A_script_can_tap_a_button_by_finding_where_it_is_drawn()
    {
        var panel = UIFactory.CreatePanel(_world.Canvas.Transform, "Panel", Color.White);
        panel.RectTransform.Place(new Vector2(0.25f, 0.75f), new Vector2(400f, 400f));
        var button = Watched(_world.ButtonAt(new Vector2(50f, -100f), panel.Transform));
        // The panel's centre is at 0.25 * 1080 = 270 and 0.75 * 1920 = 1440. Half its size of 400
        // leads to the corner (70, 1240), and the button's offset gives (120, 1140).
        Assert.Equal(new Vector2(270f - 200f + 50f, 1440f - 200f - 100f), EventSystem.Current.ReferencePointOf(button)); // from the panel's bottom-left corner
        Assert.True(EventSystem.Current.InjectClick(button));
        _world.Frames(2);
        Assert.Equal(["Button down", "Button click"], _calls);

        button.GameObject.SetActive(false);
        // An inactive button is not drawn, so there is nowhere to tap and the call reports false.
        Assert.False(EventSystem.Current.InjectClick(button));
    }
}
