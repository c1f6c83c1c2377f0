using System.Numerics;
using Brannok.Engine.Rendering;
using EngineColor = Brannok.Engine.Rendering.Color;

namespace Brannok.Engine.Raylib.Tests;

/// <summary>
/// The interface commands that stay the same, blended from textures, against the same frames drawn afresh. Each frame
/// starts with world art that moves every frame, so the layer of unchanged leading commands holds none of them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InterfaceOverlayTests : IDisposable
{
    private static readonly EngineColor Sky = EngineColor.FromHex("#9FD8FF");
    private readonly string _folder = Directory.CreateTempSubdirectory("brannok-overlay-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static ShapeCommand Hero(int frame) => new()
    {
        Transform = Matrix3x2.CreateTranslation(frame * 7.3f, 0f),
        InWorld = true,
        Shape = EllipseShape.Circle(new Vector2(300f, 900f), 160f),
        Fill = EngineColor.FromHex("#E5533D"),
    };

    private static ShapeCommand Panel(float x, float y, string fill, float alpha = 1f) => new()
    {
        Transform = Matrix3x2.Identity,
        Shape = new RectangleShape(new Rect(x, y, 520f, 300f), CornerRadius: 40f),
        Fill = EngineColor.FromHex(fill) with { A = alpha },
        Outline = EngineColor.White with { A = alpha },
        OutlineWidth = 8f,
        Softness = 2f,
    };

    // Laid out once, as a text renderer keeps its layout while its text stays: a layout made again is another text.
    private static readonly TextCommand Play = TestCommands.Label("PLAY", 80f, 1300f);
    private static readonly TextCommand Shop = TestCommands.Label("SHOP", 480f, 1150f);

    /// <summary>A level's interface: two buttons with labels and a see-through bar over both.</summary>
    private static List<DrawCommand> Interface() =>
    [
        Panel(80f, 1300f, "#FF8A4C"), Play,
        Panel(480f, 1150f, "#3A2A6B"), Shop,
        Panel(200f, 1500f, "#203020", alpha: 0.6f),
    ];

    private static RenderQueue Frame(int frame, IEnumerable<DrawCommand> interfaceCommands) =>
        new(Sky, [Hero(frame), .. interfaceCommands]);

    public static TheoryData<string> Changes => ["colour", "place", "text", "order", "a command added", "a command gone"];

    private static List<DrawCommand> Changed(string change)
    {
        var commands = Interface();
        switch (change)
        {
            case "colour": commands[2] = Panel(480f, 1150f, "#20A060"); break;
            case "place": commands[1] = commands[1] with { Transform = Matrix3x2.CreateTranslation(40f, -25f) }; break;
            case "text": commands[3] = TestCommands.Label("SHOP!", 480f, 1150f); break;
            case "order": (commands[0], commands[2]) = (commands[2], commands[0]); break;
            case "a command added": commands.Insert(2, Panel(300f, 1250f, "#FFD54A", alpha: 0.8f)); break;
            case "a command gone": commands.RemoveAt(1); break;
        }
        return commands;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_in_a_blended_run_draws_it_again(string change)
    {
        Screenshots.RequireDisplay();
        using var window = RaylibWindow.Open("overlay test", 540, 960);
        for (var frame = 0; frame < 4; frame++)
        {
            window.Present(Frame(frame, Interface()));
        }
        Assert.Equal(1, window.Overlay.Runs);

        var (blended, afresh) = Screenshots.OverHeldAndAfresh(window, Frame(4, Changed(change)), _folder);

        Screenshots.AssertBlendsTheSame(afresh, blended);
    }

    /// <summary>
    /// A bar that moves every few frames, between the buttons under it and a sign over it: once it has broken the
    /// run it lay in, the interface is held as two runs around it, and it is drawn between them.
    /// </summary>
    [Fact]
    public void A_command_that_moves_now_and_then_between_two_runs_is_drawn_between_them()
    {
        Screenshots.RequireDisplay();
        List<DrawCommand> At(int frame) =>
        [
            Panel(80f, 1300f, "#FF8A4C"), Play,
            Panel(200f + frame / 4 * 30f, 1200f, "#3A2A6B", alpha: 0.7f),
            Panel(480f, 1150f, "#203020", alpha: 0.8f), Shop,
        ];
        using var window = RaylibWindow.Open("overlay order test", 540, 960);
        for (var frame = 0; frame < 16; frame++)
        {
            window.Present(Frame(frame, At(frame)));
        }
        Assert.Equal(2, window.Overlay.Runs);

        var blended = Path.Combine(_folder, "blended.png");
        window.Present(Frame(16, At(16)), blended);
        Assert.Equal(2, window.Overlay.Runs);
        window.Present(RenderQueue.Empty);
        var afresh = Path.Combine(_folder, "afresh.png");
        window.Present(Frame(16, At(16)), afresh);

        Screenshots.AssertBlendsTheSame(afresh, blended);
    }

    /// <summary>
    /// What drew a command that broke a run is let go once it has been calm for a while, whether or not a run breaks
    /// again: kept, it would keep a level's interface alive after the level has gone.
    /// </summary>
    [Fact]
    public void What_drew_a_restless_command_is_let_go_once_it_has_been_calm_for_a_while()
    {
        Screenshots.RequireDisplay();
        var bar = new object();
        List<DrawCommand> At(int frame) =>
        [
            Panel(80f, 1300f, "#FF8A4C"), Play,
            Panel(200f + frame / 4 * 30f, 1200f, "#3A2A6B", alpha: 0.7f) with { Source = bar },
            Panel(480f, 1150f, "#203020", alpha: 0.8f), Shop,
        ];
        using var window = RaylibWindow.Open("overlay memory test", 540, 960);
        for (var frame = 0; frame < 16; frame++)
        {
            window.Present(Frame(frame, At(frame)));
        }
        Assert.Equal(1, window.Overlay.Restless);

        for (var frame = 0; frame < 230; frame++)
        {
            window.Present(RenderQueue.Empty);
        }
        Assert.Equal(0, window.Overlay.Restless);
    }
}
