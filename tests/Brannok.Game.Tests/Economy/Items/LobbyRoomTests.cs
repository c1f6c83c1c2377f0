/*
 * Starts the game with a stored profile and checks which item models are active in the lobby. The
 * test writes the preferences before launch, finds the head and window slots under the lobby
 * canvas, and polls their active children. Shown and Below are lazy queries over the live
 * transform tree, so each poll reads its current state.
 */
using Brannok.Engine;
using Brannok.Game.Flow;
using Brannok.Game.Tests.Support;

namespace Brannok.Game.Tests.Economy.Items;

public sealed class LobbyRoomTests
{
    [Fact]
    public void Brannok_and_the_room_in_the_lobby_show_the_equipped_items()
    {
        using var world = new GameWorld(frameStep: 1.0 / 20.0);
        world.Store.SetInt("live_lastOpenedLevel", 4);
        // Items 1 and 51 are owned too but not equipped, so ownership alone cannot make 3 and 53
        // appear.
        world.Store.SetString("live_boughtItems", "[1,11,21,51,31,41,61,71,81,3,53]");
        world.Store.SetString("live_equipedItems", "[3,11,21,53,31,41,61,71,81]");
        GameScenes.Launch(world.Runtime, new GameSetup());
        world.Runtime.RunUntil(() => world.InRuntime(() => GameObject.Find("LobbyCanvas")) != null, "the lobby");
        using var scope = world.Runtime.MakeCurrent();
        var room = GameObject.Find("LobbyCanvas")!.Transform.Find("Room")!;
        var head = Below(room).First(t => t.GameObject.Name == "head");
        var window = Below(room).First(t => t.GameObject.Name == "pictures");

        // The catalogue and the stored lists are read from files while the lobby runs: wait for them, not for a number of frames.
        world.Runtime.RunUntil(() => Shown(head).SequenceEqual(["skinHead_3"]) && Shown(window).SequenceEqual(["roomWindow_53"]), "the equipped items on Brannok and in the room");
        // Twenty frames of 1/20 s: the result must hold for another second.
        world.Runtime.RunFrames(20);
        Assert.Equal(["skinHead_3"], Shown(head));
        Assert.Equal(["roomWindow_53"], Shown(window));
    }

    private static IEnumerable<string> Shown(Transform slot) => slot.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name);

    private static IEnumerable<Transform> Below(Transform root) => root.Children.SelectMany(c => Below(c).Prepend(c));
}
