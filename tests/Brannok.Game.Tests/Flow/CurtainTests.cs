/*
 * Drives the curtain popup through scene loads and checks its progress bar and the moment it
 * hides. The constructor registers bare scenes, shows the curtain at once and counts each start of
 * a hide. The tests then load scenes by name: the level core scene moves the bar part of the way,
 * while a lobby or level scene fills it and so starts the hide.
 */
using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.Game.Flow;
using Brannok.Game.Tests.Support;

namespace Brannok.Game.Tests.Flow;

public sealed class CurtainTests : IDisposable
{
    private readonly GameWorld _world = new();
    private readonly UIPopup _curtain;
    private readonly ShutterPopup _shutter;
    private readonly ProgressBar _bar;
    private int _hides;

    public CurtainTests()
    {
        foreach (var name in new[] { "LevelCoreScene", "LoadableLevel3", "LoadableLevel4", "LobbyScene" })
        {
            _world.Runtime.Scenes.Register(name, _ => new GameObject(name + "Root"));
        }

        PopupManager.For(_world.Runtime).Register(ShutterPopup.PopupName, ShutterPopupView.Create);
        _curtain = Popups.Show(ShutterPopup.PopupName, instant: true)!;
        _curtain.OnHideStarted.AddListener(() => _hides++);
        _shutter = _curtain.GetComponent<ShutterPopup>()!;
        _bar = _shutter._progressor!;
    }

    public void Dispose() => _world.Dispose();

    private void Load(string name) => _world.Runtime.Scenes.LoadScene(name, LoadSceneMode.Additive);

    [Fact]
    public void The_bar_follows_the_scenes_of_a_level_start_and_the_curtain_hides_when_the_level_scene_is_in()
    {
        Assert.Equal(ShutterPopup.StartValue, _bar.Value);
        Load("LevelCoreScene");
        Assert.Equal(ShutterPopup.LevelCoreValue, _bar.Value);
        Assert.Equal(0, _hides);

        Load("LoadableLevel3");
        Assert.Equal(1f, _bar.Value);
        Assert.Equal(1, _hides);
        _world.Runtime.RunFrames(10);
        Assert.True(_curtain.IsDestroyed);
        // The curtain is gone by now, so a listener still on the bar would be a leftover of it.
        Assert.Equal(0, _bar.OnValueChanged.ListenerCount);
    }

    [Fact]
    public void The_curtain_hides_only_once_however_often_the_bar_fills()
    {
        // The lobby scene already fills the bar. No frame runs between the loads, so the later
        // scenes reach a curtain that is still hiding and must not start a second hide.
        Load("LobbyScene");
        Load("LevelCoreScene");
        Load("LoadableLevel4");
        Assert.True(_shutter.InHiding);
        Assert.Equal(1, _hides);
    }

    [Fact]
    public void A_transition_that_never_loads_a_lobby_or_level_scene_leaves_the_curtain_up()
    {
        Load("LevelCoreScene");
        // A hiding curtain is destroyed within 10 frames in the first test, so 30 frames are ample
        // to show that no hide began.
        _world.Runtime.RunFrames(30);
        Assert.True(_curtain.IsVisible);
        Assert.Same(_curtain, Popups.GetVisible(ShutterPopup.PopupName));
    }
}
