/*
 * Checks that a toggle keeps its state, its checkmark and its change event in step. The
 * constructor creates it switched on and places it at Center, so that _world.Click(Center) hits
 * it, and records announced values in _changes.
 */
using System.Numerics;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;

namespace Brannok.Engine.Tests.UI;

public sealed class ToggleTests : IDisposable
{
    private static readonly Vector2 Center = new(540f, 960f);
    private readonly UiWorld _world = new();
    private readonly Toggle _toggle;
    private readonly List<bool> _changes = [];

    public ToggleTests()
    {
        _toggle = UIFactory.CreateToggle(_world.Canvas.Transform, "Vibration", isOn: true);
        _toggle.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(160f, 80f), Center);
        _toggle.OnValueChanged.AddListener(_changes.Add);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Each_click_flips_it_and_its_checkmark()
    {
        _world.Click(Center);
        Assert.False(_toggle.IsOn);
        Assert.False(_toggle.Checkmark!.ActiveSelf);
        _world.Click(Center);
        Assert.True(_toggle.IsOn);
        Assert.True(_toggle.Checkmark!.ActiveSelf);
        // Starting from on, the first click announces false and the second true; the event carries
        // the new state, not the old one.
        Assert.Equal([false, true], _changes);
    }

    [Fact]
    public void Setting_without_notify_changes_the_look_only()
    {
        _toggle.SetIsOnWithoutNotify(false);
        Assert.False(_toggle.Checkmark!.ActiveSelf);
        // The checkmark has already followed the new state, so only the notification may be left
        // out.
        Assert.Empty(_changes);
    }

    [Fact]
    public void A_non_interactable_toggle_stays_as_it_is()
    {
        _toggle.Interactable = false;
        _world.Click(Center);
        // The click lands on the toggle just as in the first test, so only the Interactable flag
        // can be what stops the flip.
        Assert.True(_toggle.IsOn);
    }
}
