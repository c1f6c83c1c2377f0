/*
 * Tests the follow camera, the catcher that gives it a hero after a level scene loads, and the
 * component that dims a button. Each test creates its runtime before its objects, which are built
 * without naming one. Virtual clocks fix the time each frame takes in the camera tests, so a frame
 * count stands for an exact time and positions can be compared with worked numbers.
 */
using System.Numerics;
using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;
using Brannok.Game.Presentation;

namespace Brannok.Game.Tests.Level;

public class CameraTests
{
    private static EngineRuntime FixedStepRuntime()
    {
        // One frame of 0.02 s is exactly one fixed step of 0.02 s.
        var runtime = new EngineRuntime(new EngineRuntimeOptions { Clock = new VirtualClock(0.02) });
        runtime.Time.FixedDeltaTime = 0.02f;
        return runtime;
    }

    [Fact]
    public void One_fixed_step_closes_a_quarter_of_the_way_to_a_point_ahead_of_the_camera()
    {
        using var runtime = FixedStepRuntime();
        var camera = new GameObject("LevelCamera").AddComponent<FollowCamera>();
        var hero = new GameObject("Character");
        hero.Transform.Position = new Vector2(4f, 0f);
        camera.target = hero.Transform;

        runtime.RunFrame();

        // The gap of 4 gives a speed of 40. Over one step of 0.02 s that puts the target point 40
        // * 0.02 = 0.8 ahead, and a quarter of the way there is 0.2.
        Assert.Equal(40f, camera.interpVelocity, 3);
        Assert.Equal(0.8f, camera.targetPos.X, 4);
        Assert.Equal(0.2f, camera.Transform.Position.X, 5);
        Assert.Equal(0f, camera.Transform.Position.Y);
    }

    [Fact]
    public void Leave_holds_the_camera_still_and_follow_or_a_reset_resumes_following()
    {
        using var runtime = FixedStepRuntime();
        var camera = new GameObject("LevelCamera").AddComponent<FollowCamera>();
        var hero = new GameObject("Character");
        camera.target = hero.Transform;
        // The hero is still at the origin here, so this frame leaves the camera at zero and any
        // later movement must come after "Leave".
        runtime.RunFrame();

        camera.OnGameEvent("Leave");
        hero.Transform.Position = new Vector2(5f, 1f);
        runtime.RunFrames(10);
        Assert.Equal(Vector2.Zero, camera.Transform.Position);

        camera.OnGameEvent("Follow");
        runtime.RunFrame();
        Assert.NotEqual(Vector2.Zero, camera.Transform.Position);

        camera.OnGameEvent("Leave");
        camera.OnGameEvent("GOTO reset");
        // The frame after "Follow" had moved the camera, so finding it at the origin without
        // another frame shows that the reset event itself puts it back.
        Assert.Equal(Vector2.Zero, camera.Transform.Position);
        Assert.True(camera.Enabled);
    }

    [Fact]
    public void A_stationary_camera_on_its_target_stays_put()
    {
        using var runtime = FixedStepRuntime();
        var camera = new GameObject("LevelCamera").AddComponent<FollowCamera>();
        camera.target = new GameObject("Character").Transform;

        runtime.RunFrames(3);

        Assert.Equal(Vector2.Zero, camera.Transform.Position);
        Assert.Equal(0f, camera.interpVelocity);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2.5f, 0f)]
    [InlineData(0f, 0f)]
    public void A_long_wait_beside_a_still_hero_settles_the_camera_on_him_instead_of_losing_it_to_not_a_number(float heroX, float heroY)
    {
        // A target at 0 on one axis let the quarter steps shrink that gap into denormals, whose length is 0.
        using var runtime = FixedStepRuntime();
        var camera = new GameObject("LevelCamera").AddComponent<FollowCamera>();
        camera.Transform.Position = new Vector2(-3f, 0f);
        var hero = new GameObject("Character");
        hero.Transform.Position = new Vector2(heroX, heroY);
        camera.target = hero.Transform;

        // At the rate of the first test (0.2 of a gap of 4) a step leaves 95 % of the gap. After
        // 1500 steps that would be about 4e-34 of it, whose square is 0 in a float, so the run is
        // long enough to reach the case where a direction is divided by a zero length.
        for (var step = 0; step < 1500; step++)
        {
            runtime.RunFrame();
            // Checked in every step, so a failure names the first step that went wrong.
            Assert.True(float.IsFinite(camera.Transform.Position.X) && float.IsFinite(camera.Transform.Position.Y), $"step {step}: {camera.Transform.Position}");
        }

        // The comparison is exact: the camera has to land on the hero, not merely come close to
        // him.
        Assert.Equal(hero.Transform.Position, camera.Transform.Position);
        Assert.Equal(0f, camera.interpVelocity);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_a_level_scene_loads_the_camera_moves_to_its_start_and_catches_the_hero_two_real_seconds_later(bool withHero)
    {
        using var runtime = new EngineRuntime(new EngineRuntimeOptions { Clock = new VirtualClock(0.1) });
        var rig = new GameObject("LevelCamera");
        var camera = rig.AddComponent<FollowCamera>();
        rig.AddComponent<CameraPlayerCatcher>();
        camera.Enabled = false;
        // Without a hero the scene still holds an object, but under a name the catcher does not
        // accept.
        runtime.Scenes.Register("LoadableLevel3", _ => new GameObject(withHero ? "Character" : "Prop"));
        runtime.RunFrame();

        var scene = runtime.Scenes.LoadScene("LoadableLevel3", LoadSceneMode.Additive);
        // Read before another frame runs, so the scene load itself must have moved the rig.
        Assert.Equal(new Vector2(-3f, 0f), rig.Transform.Position);
        // 19 frames of 0.1 s make 1.9 s, when the hero must not be caught yet. Two more make 2.1
        // s, which is past the two seconds whichever way the sum of the steps rounds.
        runtime.RunFrames(19);
        Assert.Null(camera.target);
        runtime.RunFrames(2);

        if (withHero)
        {
            Assert.Equal("Character", camera.target?.GameObject.Name);
            runtime.Scenes.UnloadSceneAsync(scene);
            runtime.RunFrame();
            // The hero goes with his scene, and the camera must not keep a destroyed object as its
            // target.
            Assert.Null(camera.target);
        }
        else
        {
            Assert.Null(camera.target);
            Assert.Contains(runtime.Logger.RecentLines(), line => line.Level == LogLevel.Error && line.Message == "CameraPlayerCatcher: Cannot find \"Brannok\" object");
        }
    }

    [Fact]
    public void A_button_that_cannot_be_pressed_is_drawn_at_half_opacity_from_the_next_frame()
    {
        using var runtime = new EngineRuntime();
        var canvas = UIFactory.CreateCanvas("Canvas");
        var button = UIFactory.CreateButton(canvas.Transform, "Choice", "Go");
        var group = button.GameObject.AddComponent<CanvasGroup>();
        button.GameObject.AddComponent<ButtonAlpha>();
        runtime.RunFrame();
        Assert.Equal(1f, group.Alpha);

        button.Interactable = false;
        // The opacity follows Interactable when a frame runs, so each change needs a frame before
        // it can be read.
        runtime.RunFrame();
        Assert.Equal(0.5f, group.Alpha);

        button.Interactable = true;
        runtime.RunFrame();
        Assert.Equal(1f, group.Alpha);
    }
}
