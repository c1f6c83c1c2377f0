/*
 * Checks the idle movement of the lobby hero, first through the angle function at chosen times and
 * then on the bones of a running lobby.
 */
using Brannok.Engine;
using Brannok.Game.Flow;
using Brannok.Game.Tests.Support;

namespace Brannok.Game.Tests.Flow;

public sealed class LobbyHeroIdleTests
{
    /// <summary>
    /// Equal bounds demand an angle of exactly 0. The arm is still down at 4.1, up at 5.1, down
    /// again at 6 and up once more at 11.1, so the wave has to repeat.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(4.1f, 0f, 0f)]
    [InlineData(5.1f, 120f, 170f)]
    [InlineData(6f, 0f, 0f)]
    [InlineData(11.1f, 120f, 170f)]
    public void The_arm_is_down_between_waves_and_up_in_them(float time, float least, float most)
    {
        Assert.InRange(LobbyHeroIdle.WaveAngle(time), least, most);
    }

    [Fact]
    public void Brannok_in_the_lobby_breathes_looks_about_and_waves()
    {
        using var world = new GameWorld();
        world.SetPref("lastOpenedLevel", 3);
        world.LaunchToLobby();
        var idle = world.InRuntime(() => EngineObject.FindObjectOfType<LobbyHeroIdle>()!);
        Transform Bone(string name) => Descendants(idle.Transform).First(t => t.GameObject.Name == name);
        var arm = Bone("bone_7");
        var head = Bone("bone_3");
        var torso = Bone("bone_2");

        var arms = new List<float>();
        var heads = new List<float>();
        var torsos = new List<float>();
        // The spread between the highest and lowest sample is compared, so the test does not
        // depend on which frame a wave starts in. The samples must still span a wave, since the
        // arm rests at 0 between them.
        for (var i = 0; i < 70; i++)
        {
            world.Runtime.RunFrame();
            arms.Add(arm.LocalRotation);
            heads.Add(head.LocalRotation);
            torsos.Add(torso.LocalScale.Y);
        }

        Assert.True(arms.Max() - arms.Min() > 100f, "the wave lifts the arm");
        Assert.True(heads.Max() - heads.Min() > 3f, "the head turns");
        Assert.True(torsos.Max() - torsos.Min() > 0.02f, "the chest rises and falls");
    }

    /// <summary>
    /// Goes depth first, each child ahead of its own descendants, and leaves out the root itself.
    /// </summary>
    private static IEnumerable<Transform> Descendants(Transform root) => root.Children.SelectMany(child => Descendants(child).Prepend(child));
}
