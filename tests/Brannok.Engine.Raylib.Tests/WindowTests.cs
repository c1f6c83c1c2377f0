using System.Numerics;
using Brannok.Engine.Input;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;
using EngineColor = Brannok.Engine.Rendering.Color;

namespace Brannok.Engine.Raylib.Tests;

/// <summary>Opens the real window (under Xvfb in CI). One window per process, so these run one at a time.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brannok-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private (EngineRuntime Runtime, Button Button) SmallScene()
    {
        var runtime = new EngineRuntime();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = EngineColor.FromHex("#9FD8FF");
        var sun = new GameObject("Sun").AddComponent<ShapeRenderer>();
        sun.Shape = EllipseShape.Circle(Vector2.Zero, 1f);
        sun.Fill = EngineColor.FromHex("#FFD54A");
        sun.Transform.LocalPosition = new Vector2(0f, -3.5f);
        var canvas = UIFactory.CreateCanvas("Canvas");
        var background = UIFactory.CreatePanel(canvas.Transform, "Background", EngineColor.FromHex("#9FD8FF"));
        background.ColorBottom = EngineColor.FromHex("#FFE3F1");
        background.RectTransform.Stretch(bottom: 400f);
        var png = Path.Combine(_folder, "checker.png");
        var checker = Raylib_cs.Raylib.GenImageChecked(64, 64, 16, 16, new Raylib_cs.Color(255, 0, 0, 255), new Raylib_cs.Color(255, 0, 0, 255));
        Assert.True(Raylib_cs.Raylib.ExportImage(checker, png));
        Raylib_cs.Raylib.UnloadImage(checker);
        var picture = UIFactory.CreateImage(canvas.Transform, "Picture", ImageSource.FromFile(png));
        picture.RectTransform.Place(new Vector2(0.5f, 0.9f), new Vector2(160f, 160f));
        var title = UIFactory.CreateText(canvas.Transform, "Title", "Уровень 3", 96f, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 0.75f), new Vector2(900f, 160f));
        var button = UIFactory.CreateButton(canvas.Transform, "Start", "START");
        button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.4f), new Vector2(600f, 180f));
        return (runtime, button);
    }

    [Fact]
    public void Draws_a_scene_letterboxed_and_saves_a_screenshot_that_is_not_blank()
    {
        Screenshots.RequireDisplay();
        var (runtime, _) = SmallScene();
        using (runtime)
        using (var host = WindowHost.Open(runtime, "window test", 720, 960))
        {
            var shot = Path.Combine(_folder, "frame.png");
            Assert.Equal(5, host.Run(maxFrames: 5, screenshotPath: shot));
            Assert.Equal(5, host.FramesDrawn);
            Assert.NotEmpty(host.LastFrame.Commands);

            var (width, height, colors, at) = Screenshots.ReadPng(shot);
            Assert.Equal((720, 960), (width, height));
            Assert.True(colors > 50, $"only {colors} colours: the frame looks blank");
            // 720 x 960 is wider than portrait: the 540 x 960 frame is centred between two bars.
            var bar = at(20, 480);
            var inside = at(360, 300);
            var picture = at(360, 96); // the red PNG, 10 % from the top
            var sun = at(360, 900); // the world circle, 3.5 units below the camera
            Assert.True(picture.R > 200 && picture.G < 60, $"image expected red, got {picture.R},{picture.G},{picture.B}");
            Assert.True(sun.R > 200 && sun.G > 150 && sun.B < 150, $"world circle expected yellow, got {sun.R},{sun.G},{sun.B}");
            Assert.True(bar.B < 60 && bar.R < 60, $"letterbox bar expected dark, got {bar.R},{bar.G},{bar.B}");
            Assert.True(inside.B > 200, $"background expected light blue, got {inside.R},{inside.G},{inside.B}");
        }
    }

    [Fact]
    public void Scripted_taps_reach_buttons_through_the_window_host()
    {
        Screenshots.RequireDisplay();
        var (runtime, button) = SmallScene();
        using (runtime)
        using (var host = WindowHost.Open(runtime, "input test", 540, 960))
        {
            var clicks = 0;
            button.OnClick.AddListener(() => clicks++);
            host.Run(maxFrames: 1);
            Pointer.For(runtime).InjectClick(new Vector2(540f, 1920f * 0.4f));
            host.Run(maxFrames: 3);
            Assert.Equal(1, clicks);
        }
    }

    [Fact]
    public void The_headless_host_can_drive_the_window_and_the_last_frame_is_saved_after_shutdown()
    {
        Screenshots.RequireDisplay();
        var (runtime, _) = SmallScene();
        using (runtime)
        using (var window = WindowHost.Open(runtime))
        {
            var frames = new HeadlessHost(runtime) { MaxFrames = 3, TargetFrameRate = null }.Run();
            Assert.Equal(3, frames);
            Assert.Equal(3, window.FramesDrawn);
            var shot = Path.Combine(_folder, "after.png");
            window.SaveScreenshot(shot);
            Assert.True(Screenshots.ReadPng(shot).Colors > 50);
        }
    }

    /// <summary>
    /// A frame drawn over the re-used layer of unchanged commands looks as the frame drawn from scratch, whether the
    /// first, a middle or the last command moved since the layer was made.
    /// </summary>
    [Theory]
    [InlineData("first")]
    [InlineData("middle")]
    [InlineData("last")]
    public void A_frame_drawn_over_the_unchanged_layer_equals_the_frame_drawn_afresh(string moved)
    {
        Screenshots.RequireDisplay();
        var (runtime, _) = SmallScene();
        using (runtime)
        using (var window = RaylibWindow.Open("layer test", 720, 960))
        {
            var before = RenderQueueBuilder.Build(runtime);
            var commands = before.Commands.ToList();
            Assert.True(commands.Count >= 3, "the scene should give several commands");
            var index = moved switch { "first" => 0, "middle" => commands.Count / 2, _ => commands.Count - 1 };
            commands[index] = commands[index] with { Transform = commands[index].Transform * Matrix3x2.CreateTranslation(37.3f, -21.7f) };
            var after = new RenderQueue(before.Background, commands, before.WorldToReference);

            var afresh = Path.Combine(_folder, "afresh.png");
            window.Present(RenderQueue.Empty);
            window.Present(after, afresh);
            for (var i = 0; i < 3; i++)
            {
                window.Present(before);
            }
            var overLayer = Path.Combine(_folder, "over-layer.png");
            window.Present(after, overLayer);
            var fromNewLayer = Path.Combine(_folder, "from-new-layer.png");
            window.Present(after);
            window.Present(after, fromNewLayer);

            // The commands after the one moved are the same as the frame before: the interface overlay blends them.
            Screenshots.AssertBlendsTheSame(afresh, overLayer);
            Screenshots.AssertLooksTheSame(afresh, fromNewLayer);
        }
    }

    /// <summary>
    /// A caller that fills the same list of commands again for its next frame is drawn what the list now holds: the
    /// layer compares with the commands as they were, not with the list.
    /// </summary>
    [Fact]
    public void A_list_of_commands_changed_in_place_after_it_was_drawn_is_drawn_as_it_now_is()
    {
        Screenshots.RequireDisplay();
        var (runtime, _) = SmallScene();
        using (runtime)
        using (var window = RaylibWindow.Open("reused list test", 720, 960))
        {
            var built = RenderQueueBuilder.Build(runtime);
            var commands = built.Commands.ToList();
            var queue = new RenderQueue(built.Background, commands, built.WorldToReference);
            for (var i = 0; i < 4; i++)
            {
                window.Present(queue);
            }
            commands[0] = commands[0] with { Transform = commands[0].Transform * Matrix3x2.CreateTranslation(37f, -21f) };
            var reused = Path.Combine(_folder, "reused.png");
            window.Present(queue, reused);
            window.Present(RenderQueue.Empty);
            var afresh = Path.Combine(_folder, "afresh.png");
            window.Present(new RenderQueue(built.Background, commands.ToList(), built.WorldToReference), afresh);

            Screenshots.AssertLooksTheSame(afresh, reused);
        }
    }

    /// <summary>
    /// A first frame given its meshes made ahead tessellates none of them and looks as one that made its own, also where
    /// they were made for a wider window of the same scale; meshes made for another scale are not taken for this one's.
    /// </summary>
    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(720, 960, false)]
    [InlineData(1080, 1920, true)]
    public void A_first_frame_draws_the_meshes_prepared_for_its_window_and_looks_as_without_them(int preparedWidth, int preparedHeight, bool makesItsOwn)
    {
        Screenshots.RequireDisplay();
        var (runtime, _) = SmallScene();
        using (runtime)
        {
            var queue = RenderQueueBuilder.Build(runtime);
            var own = Path.Combine(_folder, "own.png");
            using (var window = RaylibWindow.Open("own meshes test", 540, 960))
            {
                window.Present(queue, own);
            }
            var prepared = Path.Combine(_folder, "prepared.png");
            using (var window = RaylibWindow.Open("prepared meshes test", 540, 960))
            {
                window.UsePrepared(PreparedMeshes.Of(queue, preparedWidth, preparedHeight));
                var madeAhead = window.MeshesTessellated;
                window.Present(queue, prepared);

                Assert.Equal(makesItsOwn ? queue.Commands.OfType<ShapeCommand>().Count() : 0, window.MeshesTessellated - madeAhead);
            }

            Assert.Equal((0, 0), Screenshots.Compare(own, prepared));
        }
    }

    /// <summary>
    /// The first frame's shapes, drawn through rlgl's batch with the program text needs, look as the same shapes drawn
    /// from the shapes' own vertex buffer in the frames after: positions, colours and their order with the text between.
    /// </summary>
    [Fact]
    public void The_first_frame_draws_its_shapes_as_the_frames_after_do()
    {
        Screenshots.RequireDisplay();
        var (runtime, _) = SmallScene();
        using (runtime)
        using (var window = RaylibWindow.Open("first frame test", 540, 960))
        {
            // All taken as world art: the interface overlay would blend the second frame's unchanged interface from a texture.
            var built = RenderQueueBuilder.Build(runtime);
            var queue = new RenderQueue(built.Background, [.. built.Commands.Select(c => c with { InWorld = true })], built.WorldToReference);
            Assert.Contains(queue.Commands, c => c is ShapeCommand);
            var first = Path.Combine(_folder, "first.png");
            var second = Path.Combine(_folder, "second.png");
            window.Present(queue, first);
            window.Present(queue, second);

            Assert.Equal((0, 0), Screenshots.Compare(first, second));
        }
    }

    /// <summary>
    /// World art under a panning camera, copied from the layer at the camera's whole-pixel move (and drawn again into
    /// it once the move passes the layer's margin), looks as the same frame drawn afresh, with the hero moving over it, the overlay in place, and a hill that moves with more than the camera drawn
    /// where it went, not where the layer last saw it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_panning_world_drawn_over_the_layer_looks_as_drawn_afresh(bool hillMoves)
    {
        Screenshots.RequireDisplay();
        using var runtime = new EngineRuntime();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        WorldShape("Ground", new RectangleShape(new Rect(-20f, -6f, 40f, 3f)), "#5DAA4B");
        var hill = WorldShape("Hill", new EllipseShape(new Rect(-3f, -4f, 4f, 3f)), "#3F8F3A");
        WorldShape("Rock", new PolygonShape([new(1f, -3f), new(2.5f, -3f), new(1.8f, -1.7f)]), "#8A8580");
        var hero = WorldShape("Hero", EllipseShape.Circle(Vector2.Zero, 0.6f), "#E5533D");
        var canvas = UIFactory.CreateCanvas("Canvas");
        var title = UIFactory.CreateText(canvas.Transform, "Title", "Level 1", 96f, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 0.85f), new Vector2(900f, 160f));
        using var window = RaylibWindow.Open("pan test", 540, 960);
        var queue = RenderQueue.Empty;
        for (var frame = 0; frame < 40; frame++)
        {
            // About 2.2 window pixels a frame, as level 1's pan; the hero walks along and bobs.
            var x = frame * 0.0232f;
            camera.Transform.LocalPosition = new Vector2(x, 0.1f);
            hero.Transform.LocalPosition = new Vector2(x + 0.3f, -2.4f + 0.05f * MathF.Sin(frame));
            if (hillMoves)
            {
                hill.Transform.LocalPosition = new Vector2(0.05f * frame, 0f);
            }
            queue = RenderQueueBuilder.Build(runtime);
            window.Present(queue);
        }
        var (panned, afresh) = Screenshots.OverHeldAndAfresh(window, queue, _folder);

        Screenshots.AssertLooksTheSame(afresh, panned);
    }

    private static ShapeRenderer WorldShape(string name, Shape shape, string fill)
    {
        var renderer = new GameObject(name).AddComponent<ShapeRenderer>();
        renderer.Shape = shape;
        renderer.Fill = EngineColor.FromHex(fill);
        renderer.Outline = EngineColor.FromHex("#2B2533");
        renderer.OutlineWidth = 0.04f;
        return renderer;
    }

    /// <summary>
    /// A shape's fill under its own outline is drawn as the fill and then the outline as two commands would be, the
    /// fill's edge left out only where a solid outline covers it: a colour level at most (8-bit blending of an
    /// opaque colour rounds by one level with what lies under it), on outlines thick and thin, solid and see-through.
    /// </summary>
    [Fact]
    public void A_filled_and_outlined_shape_looks_as_its_fill_and_its_outline_drawn_one_after_the_other()
    {
        Screenshots.RequireDisplay();
        var shapes = new (Shape Shape, float Width, EngineColor Outline)[]
        {
            (EllipseShape.Circle(new Vector2(200, 1500), 150), 12, EngineColor.White),
            (new RectangleShape(new Rect(500, 1300, 400, 300), CornerRadius: 60), 6, EngineColor.FromHex("#3A2A6B")),
            (new PolygonShape([new(150, 700), new(650, 650), new(500, 1000), new(350, 800), new(200, 1050)]), 8, EngineColor.FromHex("#203020")),
            (new RectangleShape(new Rect(600, 500, 300, 300), CornerRadius: 40), 1.5f, EngineColor.White),
            (EllipseShape.Circle(new Vector2(300, 300), 120), 12, EngineColor.White with { A = 0.5f }),
        };
        var combined = new List<DrawCommand>();
        var separate = new List<DrawCommand>();
        foreach (var (shape, width, outline) in shapes)
        {
            var fill = new ShapeCommand { Transform = Matrix3x2.Identity, Shape = shape, Fill = EngineColor.FromHex("#FF8A4C"), FillBottom = EngineColor.FromHex("#B05020") };
            combined.Add(fill with { Outline = outline, OutlineWidth = width });
            separate.Add(fill);
            separate.Add(new ShapeCommand { Transform = Matrix3x2.Identity, Shape = shape, Outline = outline, OutlineWidth = width });
        }
        using var window = RaylibWindow.Open("outline test", 540, 960);
        var together = Path.Combine(_folder, "together.png");
        var apart = Path.Combine(_folder, "apart.png");
        window.Present(new RenderQueue(EngineColor.FromHex("#9FD8FF"), combined), together);
        window.Present(new RenderQueue(EngineColor.FromHex("#9FD8FF"), separate), apart);

        Assert.True(Screenshots.Compare(together, apart).Most <= 1);
    }

    /// <summary>
    /// An image shown at a third of its size is drawn from its mip levels: a checker of one-pixel red and blue squares
    /// comes out as their mean, not as one of them (the full-size level alone, sampled at a texel's centre) nor black
    /// (an incomplete chain).
    /// </summary>
    [Fact]
    public void An_image_shown_well_below_its_size_is_drawn_from_its_mip_levels()
    {
        Screenshots.RequireDisplay();
        var png = Path.Combine(_folder, "fine-checker.png");
        var checker = Raylib_cs.Raylib.GenImageChecked(48, 48, 1, 1, new Raylib_cs.Color(255, 0, 0, 255), new Raylib_cs.Color(0, 0, 255, 255));
        Assert.True(Raylib_cs.Raylib.ExportImage(checker, png));
        Raylib_cs.Raylib.UnloadImage(checker);
        // 32 reference units are 16 window pixels at 540 x 960: a third of the image's 48.
        var image = new ImageCommand { Transform = Matrix3x2.Identity, Image = ImageSource.FromFile(png), Rect = new Rect(500, 900, 32, 32) };
        using var window = RaylibWindow.Open("mipmap test", 540, 960);
        var shot = Path.Combine(_folder, "minified.png");
        window.Present(new RenderQueue(EngineColor.White, [image]), shot);

        var middle = Screenshots.ReadPng(shot).At(258, 502);
        Assert.True(Math.Abs(middle.R - 128) <= 8 && middle.G <= 8 && Math.Abs(middle.B - 128) <= 8,
            $"expected the mean of red and blue, got {middle.R},{middle.G},{middle.B}");
    }

    /// <summary>
    /// Shapes gathered for one draw keep their place in the frame's order around the images between them, and none is
    /// lost however many vertices a frame's shapes take (the gathering outgrows its first buffer in the first frame).
    /// </summary>
    [Fact]
    public void Shapes_and_images_are_drawn_in_the_frames_order_however_many_vertices_the_shapes_take()
    {
        Screenshots.RequireDisplay();
        var png = Path.Combine(_folder, "red.png");
        var red = Raylib_cs.Raylib.GenImageColor(16, 16, new Raylib_cs.Color(255, 0, 0, 255));
        Assert.True(Raylib_cs.Raylib.ExportImage(red, png));
        Raylib_cs.Raylib.UnloadImage(red);
        var commands = new List<DrawCommand>();
        for (var i = 0; i < 300; i++)
        {
            var centre = new Vector2(40 + i % 16 * 64, 200 + i / 16 * 64);
            commands.Add(new ShapeCommand { Transform = Matrix3x2.Identity, Shape = EllipseShape.Circle(centre, 20), Fill = EngineColor.FromHex("#00C000") });
        }
        // The image over the first circles, a blue square over the image where it lies over the second.
        commands.Add(new ImageCommand { Transform = Matrix3x2.Identity, Image = ImageSource.FromFile(png), Rect = new Rect(0, 150, 200, 100) });
        commands.Add(new ShapeCommand { Transform = Matrix3x2.Identity, Shape = new RectangleShape(new Rect(80, 150, 60, 100)), Fill = EngineColor.FromHex("#0000FF") });
        using var window = RaylibWindow.Open("order test", 540, 960);
        var shot = Path.Combine(_folder, "order.png");
        window.Present(new RenderQueue(EngineColor.White, commands), shot);

        // Reference (x, y) up is window (x / 2, (1920 - y) / 2) down.
        var at = Screenshots.ReadPng(shot).At;
        var lastCircle = at(372, 284);
        var underImage = at(20, 860);
        var overImage = at(55, 860);
        Assert.True(lastCircle.G > 150 && lastCircle.R < 60, $"the last circle expected green, got {lastCircle.R},{lastCircle.G},{lastCircle.B}");
        Assert.True(underImage.R > 200 && underImage.G < 60, $"the image over the first circle expected red, got {underImage.R},{underImage.G},{underImage.B}");
        Assert.True(overImage.B > 200 && overImage.R < 60, $"the square over the image expected blue, got {overImage.R},{overImage.G},{overImage.B}");
    }

    [Fact]
    public void The_atlases_made_while_the_window_opens_hold_the_glyphs_of_the_text_to_prepare_so_no_other_is_made()
    {
        Screenshots.RequireDisplay();
        using var cache = new TempFolder();
        var (runtime, _) = SmallScene();
        using (runtime)
        using (var window = RaylibWindow.Open("prepared fonts test", 720, 960, cache.Path, textToPrepare: () => "Уровень",
            preparedFonts: [Brannok.Engine.Rendering.Text.Font.Default, Brannok.Engine.Rendering.Text.Font.Bold]))
        {
            window.Present(RenderQueueBuilder.Build(runtime));
        }

        // ASCII and the rest every atlas holds, and Cyrillic (f9): the scene's "Уровень 3" needed nothing more.
        Assert.Equal(["DejaVuSans-Bold-f9-128.atlas", "DejaVuSans-f9-128.atlas"], Directory.GetFiles(cache.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Closing_is_clean_and_a_second_window_can_open_afterwards()
    {
        Screenshots.RequireDisplay();
        for (var i = 0; i < 2; i++)
        {
            using var runtime = new EngineRuntime();
            using var host = WindowHost.Open(runtime);
            runtime.RequestQuit();
            Assert.Equal(0, host.Run(maxFrames: 10));
        }
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Desktop window";
}
