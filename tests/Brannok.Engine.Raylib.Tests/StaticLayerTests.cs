using System.Numerics;
using Brannok.Engine.Rendering;
using EngineColor = Brannok.Engine.Rendering.Color;

namespace Brannok.Engine.Raylib.Tests;

/// <summary>
/// Commands that stay the same after one that moves every frame (world art and the interface in front of a
/// breathing hero) taken into the layer of unchanged commands out of order, against the same frames drawn afresh.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StaticLayerTests : IDisposable
{
    private static readonly EngineColor Sky = EngineColor.FromHex("#9FD8FF");
    private readonly string _folder = Directory.CreateTempSubdirectory("brannok-layer-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static ShapeCommand World(Shape shape, string fill, float alpha, Vector2 camera) => new()
    {
        Transform = Matrix3x2.CreateTranslation(-camera),
        InWorld = true,
        Shape = shape,
        Fill = EngineColor.FromHex(fill) with { A = alpha },
        Outline = EngineColor.FromHex("#2B2533"),
        OutlineWidth = 6f,
    };

    private static ShapeCommand Panel(float x, float y, string fill) => new()
    {
        Transform = Matrix3x2.Identity,
        Shape = new RectangleShape(new Rect(x, y, 400f, 220f), CornerRadius: 40f),
        Fill = EngineColor.FromHex(fill) with { A = 0.8f },
        Outline = EngineColor.White,
        OutlineWidth = 8f,
        Softness = 2f,
    };

    private static readonly TextCommand Caption = TestCommands.Label("So hungry!", 280f, 1400f);

    /// <summary>
    /// Ground, a hero that bobs at <paramref name="hero"/> (in front of the ground, behind the rest), an apple in front
    /// of him and the interface: a see-through panel and a caption with an outline and a shadow.
    /// </summary>
    private static RenderQueue Frame(Vector2 hero, int frame, Vector2 camera = default, float captionDown = 0f) => new(Sky,
    [
        World(new RectangleShape(new Rect(-200f, 0f, 1480f, 500f)), "#5DAA4B", 1f, camera),
        World(EllipseShape.Circle(hero + new Vector2(0f, 4f * MathF.Sin(frame)), 120f), "#E5533D", 0.9f, camera),
        World(EllipseShape.Circle(new Vector2(820f, 700f), 60f), "#C62828", 0.85f, camera),
        Panel(80f, 1640f, "#3A2A6B"),
        Caption with { Transform = Matrix3x2.CreateTranslation(0f, -captionDown) },
    ], Matrix3x2.CreateTranslation(-camera));

    private static readonly Vector2 HeroAside = new(300f, 650f);

    /// <summary>The window at rest for long enough that the layer has taken in all it can.</summary>
    private static RaylibWindow Settled(int frames = 40)
    {
        var window = RaylibWindow.Open("layer test", 540, 960);
        for (var frame = 0; frame < frames; frame++)
        {
            window.Present(Frame(HeroAside, frame));
        }
        return window;
    }

    private void AssertDrawnAsAfresh(RaylibWindow window, RenderQueue queue)
    {
        var (layered, afresh) = Screenshots.OverHeldAndAfresh(window, queue, _folder);
        Screenshots.AssertBlendsTheSame(afresh, layered);
    }

    [Fact]
    public void What_stays_the_same_in_front_of_a_moving_hero_is_taken_into_the_layer_and_drawn_as_afresh()
    {
        Screenshots.RequireDisplay();
        using var window = Settled();

        Assert.Equal(4, window.Layer.Count);
        Assert.Single(window.Layer.Above);
        AssertDrawnAsAfresh(window, Frame(HeroAside, 40));
    }

    /// <summary>
    /// The hero moves under a command the layer took in front of him: it is drawn over him, as in the frame's
    /// order, not under him from the layer.
    /// </summary>
    [Theory]
    [InlineData("under the apple", 760f, 700f)]
    [InlineData("under the panel", 300f, 1700f)]
    [InlineData("under the caption", 540f, 1550f)]
    public void A_hero_moving_under_what_the_layer_holds_in_front_of_him_is_drawn_under_it(string where, float x, float y)
    {
        Screenshots.RequireDisplay();
        using var window = Settled();

        var over = Frame(new Vector2(x, y), 40);
        AssertDrawnAsAfresh(window, over);
        Assert.True(window.Layer.Above.Count > 1, where);
    }

    [Fact]
    public void A_caption_moved_while_the_layer_holds_it_is_drawn_where_it_now_is()
    {
        Screenshots.RequireDisplay();
        using var window = Settled();

        AssertDrawnAsAfresh(window, Frame(HeroAside, 40, captionDown: 300f));
    }

    /// <summary>
    /// The camera moves once the layer holds the interface: the world is copied at the camera's move, the interface
    /// stays where it is; and while the camera keeps moving, the interface is not taken in again.
    /// </summary>
    [Fact]
    public void A_camera_move_keeps_the_interface_in_place_and_out_of_the_layer_while_it_pans()
    {
        Screenshots.RequireDisplay();
        using var window = Settled();

        AssertDrawnAsAfresh(window, Frame(HeroAside, 40, new Vector2(-20f, 0f)));
        for (var frame = 0; frame < 40; frame++)
        {
            window.Present(Frame(HeroAside, frame, new Vector2(-20f - 2f * frame, 0f)));
        }
        Assert.Equal(2, window.Layer.Count);
        AssertDrawnAsAfresh(window, Frame(HeroAside, 40, new Vector2(-100f, 0f)));
    }

    /// <summary>
    /// A camera that pans past the layer's margin, one way or the other on each axis: the layer keeps what stays in
    /// it, moved, and draws only the strips the move brings in; all of it, margins too, holds what drawing it afresh
    /// at that place gives.
    /// </summary>
    [Theory]
    [InlineData(3f, 2f)]
    [InlineData(-3f, -2f)]
    [InlineData(-4f, 0f)]
    [InlineData(0f, 3f)]
    public void A_layer_scrolled_past_its_margin_holds_what_drawing_it_afresh_there_gives(float stepX, float stepY)
    {
        Screenshots.RequireDisplay();
        using var window = RaylibWindow.Open("layer scroll test", 540, 960);
        Vector2 CameraAt(int frame) => new Vector2(stepX, stepY) * 2f * frame;
        var drawnAt = -1;
        for (var frame = 0; frame < 50; frame++)
        {
            window.Present(Frame(HeroAside, frame, CameraAt(frame)));
            drawnAt = window.Layer.Redraw ? frame : drawnAt;
        }
        Assert.True(drawnAt > 30, "the camera should have moved the layer past its margin");
        var scrolled = Path.Combine(_folder, "scrolled.png");
        window.Layer.Save(scrolled);

        // The same frames with the camera where the layer was last drawn: the layer holds the same commands, drawn whole.
        window.Present(RenderQueue.Empty);
        for (var frame = 0; frame < 3; frame++)
        {
            window.Present(Frame(HeroAside, frame, CameraAt(drawnAt)));
        }
        var afresh = Path.Combine(_folder, "layer-afresh.png");
        window.Layer.Save(afresh);
        // Moved texel for texel, the art kept rounds as where it was drawn: a colour level on edges, anywhere in the layer.
        var (differing, most) = Screenshots.Compare(afresh, scrolled);
        Assert.True(most <= 1, $"{differing} pixels differ, by up to {most} levels");
    }
}
