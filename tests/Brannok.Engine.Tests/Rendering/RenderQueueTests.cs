/*
 * Checks how a scene of game objects becomes a flat, ordered list of draw commands. Each test
 * builds objects in the current runtime, calls RenderQueueBuilder.Build and reads the commands
 * back, mostly as the names of the components that emitted them. Covered are the draw order of
 * world, UI and kept objects, what is left out, how group colours combine, and how camera and
 * anchors turn into frame positions. Frame coordinates here are 1080 by 1920 with the origin at
 * the bottom left and y pointing up.
 */
using System.Numerics;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;

namespace Brannok.Engine.Tests.Rendering;

public sealed class RenderQueueTests : IDisposable
{
    /// <summary>
    /// Must exist before any GameObject is made: the objects are created without naming a runtime
    /// and yet show up in this one's queue.
    /// </summary>
    private readonly EngineRuntime _runtime = new();

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Makes a one-unit square centred on its object, so the translation of its command is also the
    /// square's centre. Without a parent it is a root object.
    /// </summary>
    private static ShapeRenderer Square(string name, Transform? parent = null, int layer = SortingLayers.Default, int order = 0)
    {
        var shape = new GameObject(name, parent).AddComponent<ShapeRenderer>();
        shape.Shape = new RectangleShape(new Rect(-0.5f, -0.5f, 1f, 1f));
        shape.SortingLayer = layer;
        shape.Order = order;
        return shape;
    }

    /// <summary>
    /// Builds a new queue on each call, so calling it twice stands for two frames. It gives one
    /// name per command, which means a shape with a shadow would be listed twice.
    /// </summary>
    private string[] DrawnNames() => [.. RenderQueueBuilder.Build(_runtime).Commands.Select(c => ((Component)c.Source!).Name)];

    [Fact]
    public void World_renderers_sort_by_layer_then_order_then_hierarchy()
    {
        // The objects are created out of draw order on purpose. "back" has order 99 but comes
        // first because the layer outranks the order; "parent" and "child" share order 0 and fall
        // back to the hierarchy, ahead of "late" with 5.
        Square("front", layer: SortingLayers.Foreground);
        Square("late", order: 5);
        var parent = Square("parent");
        Square("child", parent.Transform);
        Square("back", layer: SortingLayers.Background, order: 99);
        Assert.Equal(["back", "parent", "child", "late", "front"], DrawnNames());
    }

    [Fact]
    public void A_renderer_whose_position_is_not_a_number_is_skipped_with_one_warning()
    {
        var lost = Square("lost");
        lost.Transform.Position = new Vector2(float.NaN, 0f);
        Square("fine");

        Assert.Equal(["fine"], DrawnNames());
        // The second build repeats the failure, so the single warning below shows that it is not
        // logged again for every frame.
        Assert.Equal(["fine"], DrawnNames());
        var warning = Assert.Single(_runtime.Logger.RecentLines(), line => line.Message.Contains("'lost'"));
        Assert.Equal(Brannok.Engine.Logging.LogLevel.Warning, warning.Level);
    }

    [Fact]
    public void Inactive_objects_and_disabled_renderers_are_not_drawn()
    {
        var hidden = Square("hidden");
        Square("under hidden", hidden.Transform);
        // "under hidden" stays active itself and disappears only through its parent, whereas
        // "disabled" keeps an active object and switches off just the renderer.
        hidden.GameObject.SetActive(false);
        Square("disabled").Enabled = false;
        Square("shown");
        Assert.Equal(["shown"], DrawnNames());
    }

    [Fact]
    public void A_disabled_canvas_hides_its_whole_tree()
    {
        var canvas = UIFactory.CreateCanvas("Counter");
        UIFactory.CreatePanel(UIFactory.CreatePanel(canvas.Transform, "pill", Color.White).Transform, "coin", Color.White);
        canvas.Enabled = false;
        Assert.Empty(DrawnNames());
        // Enabling the canvas brings back panels nested two deep, so hiding must not have altered
        // the panels themselves.
        canvas.Enabled = true;
        Assert.Equal(["pill", "coin"], DrawnNames());
    }

    [Fact]
    public void UI_draws_by_canvas_order_over_the_world_and_ignores_its_renderers_own_order()
    {
        Square("world", order: 1000);
        var top = UIFactory.CreateCanvas("Top", order: 2);
        var bottom = UIFactory.CreateCanvas("Bottom", order: 1);
        UIFactory.CreatePanel(top.Transform, "top panel", Color.White);
        var low = UIFactory.CreatePanel(bottom.Transform, "bottom panel", Color.White);
        // An order of 500 would lift this panel above "top panel" if it counted; the canvas orders
        // 1 and 2 decide instead. The world square's 1000 likewise does not raise it over the UI.
        low.Order = 500;
        Assert.Equal(["world", "bottom panel", "top panel"], DrawnNames());
    }

    [Fact]
    public void Group_alpha_and_tint_multiply_down_the_hierarchy_into_every_colour()
    {
        var canvas = UIFactory.CreateCanvas("Canvas");
        var outer = UIFactory.CreateElement(canvas.Transform, "Outer");
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UIFactory.CreateElement(outer.Transform, "Inner");
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var panel = UIFactory.CreatePanel(inner.Transform, "Panel", Color.Red.WithAlpha(0.8f));
        panel.Tint = new Color(1f, 1f, 1f, 0.5f);
        inner.GameObject.GetComponent<CanvasGroup>()!.Tint = new Color(0.5f, 1f, 1f);
        var command = Assert.IsType<ShapeCommand>(Assert.Single(RenderQueueBuilder.Build(_runtime).Commands));
        // Alpha is the fill's 0.8 times the panel tint's 0.5 times both groups' 0.5 * 0.5 = 0.25,
        // which gives 0.1. Red is 1 times the inner group's tint of 0.5.
        Assert.Equal(0.8f * 0.5f * 0.25f, command.Fill!.Value.A, 5);
        Assert.Equal(0.5f, command.Fill!.Value.R, 5);

        // Once the combined alpha reaches zero, no command is emitted at all, not even a
        // transparent one.
        outer.GameObject.GetComponent<CanvasGroup>()!.Alpha = 0f;
        Assert.Empty(RenderQueueBuilder.Build(_runtime).Commands);
    }

    [Fact]
    public void The_camera_maps_world_units_onto_the_portrait_frame()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.OrthographicSize = 4f;
        camera.BackgroundColor = Color.Black;
        camera.Transform.LocalPosition = new Vector2(-3f, 0f);
        var square = Square("square");
        square.Transform.LocalPosition = new Vector2(-1f, 4f);
        var queue = RenderQueueBuilder.Build(_runtime);
        Assert.Equal(Color.Black, queue.Background);
        var center = Vector2.Transform(Vector2.Zero, queue.Commands[0].Transform);
        // An orthographic size of 4 is half the visible height, so 8 units fill 1920 pixels at 240
        // each. The square is 2 units right of the camera, giving x = 540 + 480 = 1020, and 4
        // units above it, which is the top edge at 1920.
        Assert.Equal(new Vector2(540f + 2f * 240f, 1920f), center);
    }

    [Fact]
    public void Anchors_place_elements_relative_to_the_frame_and_their_parent()
    {
        var canvas = UIFactory.CreateCanvas("Canvas");
        var topRight = UIFactory.CreatePanel(canvas.Transform, "TopRight", Color.White);
        topRight.RectTransform.Place(Vector2.One, new Vector2(100f, 50f), new Vector2(-60f, -40f));
        var strip = UIFactory.CreatePanel(canvas.Transform, "Strip", Color.White);
        strip.RectTransform.Stretch(left: 40f, bottom: 1700f, right: 40f, top: 20f);
        var child = UIFactory.CreatePanel(strip.Transform, "Child", Color.White);
        child.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(10f, 10f));
        var commands = RenderQueueBuilder.Build(_runtime).Commands;

        Vector2 CenterOf(string name)
        {
            // The rectangle's centre goes through the command's transform, so the result holds
            // wherever the pivot puts the rectangle. Single also fails if a panel emitted more or
            // less than one command.
            var command = (ShapeCommand)commands.Single(c => ((Component)c.Source!).Name == name);
            return Vector2.Transform(((RectangleShape)command.Shape).Rect.Center, command.Transform);
        }

        // The top right anchor is (1080, 1920), and the offset (-60, -40) moves the centre to
        // (1020, 1880).
        Assert.Equal(new Vector2(1020f, 1880f), CenterOf("TopRight"));
        // Stretch takes margins from the parent: 1080 - 40 - 40 = 1000 wide and 1920 - 1700 - 20 =
        // 200 high, so the centre lies at (540, 1800). The child is anchored to the strip's left
        // middle, hence (40, 1800).
        Assert.Equal(new Vector2(1000f, 200f), strip.RectTransform.Size);
        Assert.Equal(new Vector2(540f, 1800f), CenterOf("Strip"));
        Assert.Equal(new Vector2(40f, 1800f), CenterOf("Child"));
    }

    [Fact]
    public void Objects_kept_across_loads_are_drawn_after_the_loaded_scenes()
    {
        _runtime.Scenes.Register("Level", _ => Square("level"));
        // "kept" is created before the scene's square, so creation order alone would put it first.
        var kept = Square("kept");
        EngineObject.DontDestroyOnLoad(kept);
        _runtime.Scenes.LoadScene("Level");
        Assert.Equal(["level", "kept"], DrawnNames());
    }

    [Fact]
    public void Shadows_are_drawn_under_their_shape_offset_and_soft()
    {
        var panel = Square("panel");
        panel.Shadow = new Shadow(Color.Black, new Vector2(0f, -0.1f), 0.2f);
        var commands = RenderQueueBuilder.Build(_runtime).Commands.Cast<ShapeCommand>().ToArray();
        Assert.Equal(2, commands.Length);
        Assert.Equal(0.2f, commands[0].Softness);
        Assert.Equal(0f, commands[1].Softness);
        // M32 is the vertical translation. With y pointing up, the shadow's offset of -0.1 gives
        // the smaller value, and being first in the list puts it underneath.
        Assert.True(commands[0].Transform.M32 < commands[1].Transform.M32);
    }

    [Fact]
    public void A_renderer_that_fails_is_reported_once_and_the_rest_is_still_drawn()
    {
        Square("before");
        // Placed between two good renderers, so that "after" shows the build goes on past the
        // exception.
        new GameObject("broken").AddComponent<FailingRenderer>();
        Square("after");
        Assert.Equal(["before", "after"], DrawnNames());
        Assert.Equal(["before", "after"], DrawnNames());
        Assert.Single(_runtime.Logger.RecentLines(), l => l.Message.Contains("broken"));
    }

    /// <summary>
    /// Throws on every build, which lets the test tell reporting once from reporting each frame.
    /// </summary>
    private sealed class FailingRenderer : Renderer
    {
        internal override void Emit(RenderContext context) => throw new InvalidOperationException("cannot draw");
    }
}
