/*
 * Checks how game events travel from GameEventMessage.Send to listener components, and that a
 * SceneLoader component carries out its scene load. Listener builds a listener in the current
 * runtime and logs what it hears as name:event in _heard, so one list shows both who heard and in
 * what order. Delivery happens inside Send, so the event tests run no frames; only the scene load
 * needs them.
 */
using Brannok.Engine.UI;

namespace Brannok.Engine.Tests.UI;

public sealed class GameEventTests : IDisposable
{
    private readonly UiWorld _world = new();
    private readonly List<string> _heard = [];

    public void Dispose() => _world.Dispose();

    private GameEventListener Listener(string name, string filter = "")
    {
        var listener = new GameObject(name).AddComponent<GameEventListener>();
        listener.GameEvent = filter;
        listener.OnEvent.AddListener(e => _heard.Add($"{name}:{e}"));
        return listener;
    }

    [Fact]
    public void Every_enabled_listener_hears_events_at_once_in_the_order_enabled()
    {
        Listener("a");
        Listener("b");
        GameEventMessage.Send("ButtonsShow");
        Assert.Equal(["a:ButtonsShow", "b:ButtonsShow"], _heard);
    }

    [Fact]
    public void A_filtered_listener_hears_only_its_event()
    {
        Listener("all");
        Listener("wins", "ShowWinPopup");
        GameEventMessage.Send("ShowFail");
        GameEventMessage.Send("ShowWinPopup");
        // The unfiltered listener was enabled first, so its entry for ShowWinPopup comes before
        // that of the filtered one.
        Assert.Equal(["all:ShowFail", "all:ShowWinPopup", "wins:ShowWinPopup"], _heard);
    }

    [Fact]
    public void Disabled_or_inactive_listeners_hear_nothing_until_enabled_again()
    {
        var disabled = Listener("disabled");
        var inactive = Listener("inactive");
        disabled.Enabled = false;
        inactive.GameObject.SetActive(false);
        GameEventMessage.Send("one");
        disabled.Enabled = true;
        GameEventMessage.Send("two");
        // Event one is not kept for later: the component switched back on hears only two, and the
        // other listener's object is still inactive.
        Assert.Equal(["disabled:two"], _heard);
    }

    [Fact]
    public void A_listener_removed_while_an_event_is_delivered_still_gets_that_event_but_no_later_one()
    {
        var second = Listener("second");
        var first = Listener("first");
        // Added after the recording listener, so first logs x and also switches second off; y then
        // reaches first alone.
        first.OnEvent.AddListener(_ => second.Enabled = false);
        GameEventMessage.Send("x");
        GameEventMessage.Send("y");
        Assert.Equal(["second:x", "first:x", "first:y"], _heard);
    }

    [Fact]
    public void Runtimes_do_not_hear_each_other()
    {
        Listener("here");
        // A new runtime becomes the current one, so the next Send goes to it and "here" stays
        // silent until MakeCurrent brings its own runtime back.
        using var other = new EngineRuntime();
        GameEventMessage.Send("elsewhere");
        using (_world.Runtime.MakeCurrent())
        {
            GameEventMessage.Send("local");
        }

        Assert.Equal(["here:local"], _heard);
    }

    [Fact]
    public void Scene_loader_loads_its_scene_in_its_mode()
    {
        _world.Runtime.Scenes.Register("LobbyScene", _ => new GameObject("LobbyRoot"));
        var loader = new GameObject("Loader").AddComponent<SceneLoader>();
        loader.SceneName = "LobbyScene";
        loader.Mode = LoadSceneMode.Additive;
        var operation = loader.LoadScene();
        _world.Frames(2);
        Assert.True(operation.IsDone);
        Assert.NotNull(_world.Runtime.Scenes.GetSceneByName("LobbyScene"));
        // The loader's own object must outlive the load, which shows that the additive mode was
        // used and the existing objects were not replaced.
        Assert.NotNull(GameObject.Find("Loader"));
    }
}
