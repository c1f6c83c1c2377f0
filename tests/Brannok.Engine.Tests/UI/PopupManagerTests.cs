/*
 * Checks the life of a popup from registration through showing, queueing and hiding to its
 * destruction or reuse. The constructor registers three builders with the runtime that _world has
 * just made current, and hooks both the manager's events and each popup's own events to the shared
 * _log. Tests then call Popups or the popup itself and advance the virtual clock through _world,
 * because animations and some notifications need frames to run. Comparing _log as a whole checks
 * the order of notifications as well as their presence.
 */
using System.Numerics;
using Brannok.Engine.UI;

namespace Brannok.Engine.Tests.UI;

public sealed class PopupManagerTests : IDisposable
{
    private readonly UiWorld _world = new();
    private readonly List<string> _log = [];

    public PopupManagerTests()
    {
        foreach (var name in new[] { "PopupA", "PopupB", "PopupC" })
        {
            Register(name);
        }

        PopupManager.Current.PopupShown += p => _log.Add("shown " + p.PopupName);
        PopupManager.Current.PopupHidden += p => _log.Add("hidden " + p.PopupName);
    }

    public void Dispose() => _world.Dispose();

    private PopupManager Manager => PopupManager.For(_world.Runtime);

    /// <summary>
    /// The builder runs again when a new instance is needed, so listeners are attached inside it;
    /// hooked up elsewhere, they would miss popups built later.
    /// </summary>
    private void Register(string name) => Popups.Register(name, parent =>
    {
        var popup = UIFactory.CreatePopup(parent, name, new Vector2(600f, 400f));
        popup.OnShowStarted.AddListener(() => _log.Add(name + " show started"));
        popup.OnShowFinished.AddListener(() => _log.Add(name + " show finished"));
        popup.OnHideStarted.AddListener(() => _log.Add(name + " hide started"));
        popup.OnHideFinished.AddListener(() => _log.Add(name + " hide finished"));
        popup.OnHiddenAction = () => _log.Add(name + " hidden action");
        return popup;
    });

    /// <summary>
    /// Lists the visible popups in the manager's order, which the stacking test expects to run from
    /// the lowest to the topmost.
    /// </summary>
    private string[] Visible => [.. Manager.VisiblePopups.Select(p => p.PopupName)];

    [Fact]
    public void An_instant_show_is_visible_at_once_and_notifies_start_and_end_on_its_first_frame()
    {
        var popup = Popups.Show("PopupA", instant: true)!;
        Assert.Equal(1f, popup.Group.Alpha);
        // The alpha is already 1 before this frame, but the popup's start and finish notifications
        // are complete only after it.
        _world.Frames(1);
        Assert.Equal(ViewState.Visible, popup.State);
        Assert.Equal(["shown PopupA", "PopupA show started", "PopupA show finished"], _log);
    }

    [Fact]
    public void An_animated_show_fades_in_over_its_duration_on_real_time()
    {
        _world.Runtime.Time.TimeScale = 0f; // a paused game still animates its popups
        var popup = Popups.Show("PopupA")!;
        Assert.Equal(0f, popup.Group.Alpha);
        _world.Frames(2);
        Assert.Equal(ViewState.Showing, popup.State);
        // Open bounds on both sides prove that the fade is under way: neither still at 0 nor
        // jumped to 1, although scaled time stands still.
        Assert.InRange(popup.Group.Alpha, 0.01f, 0.99f);
        _world.Seconds(popup.ShowDuration);
        Assert.Equal(ViewState.Visible, popup.State);
        Assert.Equal(1f, popup.Group.Alpha);
        Assert.Equal(Vector2.One, popup.AnimatedContent!.LocalScale);
    }

    [Fact]
    public void Hiding_notifies_in_order_then_destroys_the_built_popup()
    {
        var popup = Popups.Show("PopupA", instant: true)!;
        _world.Frames(1);
        _log.Clear();
        popup.Hide();
        Assert.Equal(["PopupA hide started"], _log);
        // The extra step gives the hide one more frame than its duration needs, so the closing
        // notifications and the destruction have happened before the checks.
        _world.Seconds(popup.HideDuration + UiWorld.Step);
        Assert.Equal(["PopupA hide started", "PopupA hide finished", "PopupA hidden action", "hidden PopupA"], _log);
        Assert.True(popup.IsDestroyed);
        Assert.Empty(Visible);
    }

    [Fact]
    public void Queued_shows_wait_for_the_screen_to_be_free_and_come_in_order()
    {
        // The screen is free, so even a queued show comes up at once and returns its popup; the
        // next two have to wait and return null.
        Assert.NotNull(Popups.Show("PopupA", queued: true, instant: true));
        Assert.Null(Popups.Show("PopupB", queued: true));
        Assert.Null(Popups.Show("PopupC", queued: true, instant: true));
        _world.Frames(1);
        Assert.Equal(["PopupA"], Visible);
        Assert.Equal(2, Manager.QueuedCount);

        Popups.Hide("PopupA", instant: true);
        // No frame runs between the hide and this check, so an instant hide must bring up the next
        // queued popup within the same call.
        Assert.Equal(["PopupB"], Visible);
        // Runs 8 frames of 1/16 s while PopupB, queued without the instant flag, plays its show
        // animation.
        _world.Seconds(0.5f);
        Manager.GetVisible("PopupB")!.Hide(instant: true);
        Assert.Equal(["PopupC"], Visible);
        Assert.Equal(0, Manager.QueuedCount);
        Assert.Equal(["shown PopupA", "shown PopupB", "shown PopupC"], _log.Where(l => l.StartsWith("shown")));
    }

    [Fact]
    public void A_queued_show_waits_until_the_previous_hide_animation_has_finished()
    {
        var first = Popups.Show("PopupA", instant: true)!;
        Popups.Show("PopupB", queued: true);
        _world.Frames(1);
        first.Hide();
        _world.Frames(1);
        // One frame into the hide animation PopupA still holds the screen, so the queue must not
        // move yet.
        Assert.Null(Manager.GetVisible("PopupB"));
        _world.Seconds(first.HideDuration);
        Assert.NotNull(Manager.GetVisible("PopupB"));
    }

    [Fact]
    public void Unqueued_shows_appear_at_once_over_the_visible_popup()
    {
        var under = Popups.Show("PopupA", instant: true)!;
        var over = Popups.Show("PopupB", instant: true)!;
        Assert.Equal(["PopupA", "PopupB"], Visible);
        // The higher canvas order is what puts the later popup on top of the earlier one.
        Assert.True(over.GetComponent<Brannok.Engine.Rendering.Canvas>()!.Order > under.GetComponent<Brannok.Engine.Rendering.Canvas>()!.Order);
    }

    [Fact]
    public void Showing_a_visible_popup_again_returns_the_same_one()
    {
        var first = Popups.Show("PopupA", instant: true);
        // The second call asks for an animated show, yet it must return the instance already on
        // screen and not build another.
        Assert.Same(first, Popups.Show("PopupA"));
        Assert.Single(Visible);
    }

    [Fact]
    public void An_unknown_popup_is_logged_and_nothing_is_shown()
    {
        Assert.Null(Popups.Show("PopupMissing"));
        Assert.Contains(_world.Runtime.Logger.RecentLines(), l => l.Message.Contains("\"PopupMissing\" is not registered"));
        Assert.Empty(Visible);
    }

    [Fact]
    public void Popups_survive_a_single_scene_load_and_block_the_new_scene_under_them()
    {
        _world.Runtime.Scenes.Register("Next", _ => { });
        var popup = Popups.Show("PopupA", instant: true)!;
        _world.Runtime.Scenes.LoadScene("Next");
        // The new canvas is made after the load, so its button belongs to the new scene and lies
        // at the point where the popup is centred.
        var canvas = UIFactory.CreateCanvas("NextCanvas");
        var clicks = 0;
        _world.ButtonAt(new Vector2(540f, 960f), canvas.Transform).OnClick.AddListener(() => clicks++);
        _world.Click(new Vector2(540f, 960f));
        Assert.False(popup.IsDestroyed);
        // The popup's canvas takes the click first; once it is hidden below, the same click
        // reaches the button and the count becomes 1.
        Assert.Equal(0, clicks);

        popup.Hide(instant: true);
        _world.Click(new Vector2(540f, 960f));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Components_of_a_built_popup_start_before_its_show_notifications()
    {
        var order = new List<string>();
        Popups.Register("PopupProbe", parent =>
        {
            var popup = UIFactory.CreatePopup(parent, "PopupProbe", new Vector2(100f));
            // The probe subscribes only when its Start runs. If the popup announced its show
            // before starting its components, this listener would come too late and the order list
            // would stay empty.
            popup.GameObject.AddComponent<StartProbe>().OnStarted = () =>
                popup.OnShowStarted.AddListener(() => order.Add("show started"));
            return popup;
        });
        Popups.Show("PopupProbe");
        _world.Frames(1);
        Assert.Equal(["show started"], order);
    }

    [Fact]
    public void A_registered_scene_popup_is_reused_and_kept_after_hiding()
    {
        var popup = UIFactory.CreatePopup(_world.Canvas.Transform, "PopupScene", new Vector2(300f));
        Assert.Equal(ViewState.Hidden, popup.State);
        Assert.False(popup.GameObject.ActiveSelf);
        // Registers an existing instance in place of a builder, so hiding must deactivate it and
        // not destroy it: the scene owns it and the next show needs it again.
        Popups.Register(popup);
        Assert.Same(popup, Popups.Show("PopupScene", instant: true));
        Popups.Hide("PopupScene", instant: true);
        _world.Frames(1);
        Assert.False(popup.IsDestroyed);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Same(popup, Popups.Show("PopupScene"));
    }

    [Fact]
    public void A_popup_built_in_a_scene_waits_hidden_and_animates_when_shown_directly()
    {
        var popup = UIFactory.CreatePopup(_world.Canvas.Transform, "NoSpace", new Vector2(300f));
        // A child of the animated content shows whether the popup is active, since the button can
        // only be active and enabled while its parents are active.
        var button = _world.ButtonAt(Vector2.Zero, popup.AnimatedContent);
        _world.Frames(1);
        Assert.False(button.IsActiveAndEnabled);
        // Shown without registration or the manager's help, the popup must still go through the
        // Showing state before it becomes Visible.
        popup.Show();
        _world.Frames(1);
        Assert.Equal(ViewState.Showing, popup.State);
        _world.Seconds(popup.ShowDuration);
        Assert.Equal(ViewState.Visible, popup.State);
        Assert.True(button.IsActiveAndEnabled);
    }

    private sealed class StartProbe : Component
    {
        public Action? OnStarted { get; set; }

        protected override void Start() => OnStarted?.Invoke();
    }
}
