/*
 * Checks that circles drawn in one pointer stroke are counted and open the log console, and that
 * the console then shows, cuts and clears its lines. Circle builds the strokes as points.
 * CountCircles feeds them straight to a CircleGesture, while DrawStroke sends them through the
 * world's pointer and runs frames, so the console meets them as input. xUnit creates an instance
 * per test case, so each case gets its own world, ended by Dispose.
 */
using System.Numerics;
using Brannok.DevTools;
using Brannok.Engine;
using Brannok.Engine.Input;
using Brannok.Engine.Logging;
using Brannok.Engine.UI;
using Brannok.Game.Tests.Support;

namespace Brannok.Game.Tests.DevTools;

public sealed class LogConsoleTests : IDisposable
{
    private static readonly Vector2 s_centre = new(540f, 960f);
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Points around a circle, counter-clockwise or clockwise, starting on the right.</summary>
    private static IEnumerable<Vector2> Circle(int turns, float radius = 220f, bool clockwise = false, int stepsPerTurn = 36)
    {
        // The end is inclusive, so a stroke closes on its starting point: one turn of 36 steps
        // gives 37 points, 10 degrees apart.
        for (var i = 0; i <= turns * stepsPerTurn; i++)
        {
            var angle = (clockwise ? -1f : 1f) * i * MathF.Tau / stepsPerTurn;
            yield return s_centre + (radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
        }
    }

    /// <summary>
    /// Uses a new gesture per call, so no turns carry over between strokes. The stroke needs at
    /// least one point, because the first becomes the press.
    /// </summary>
    private static int CountCircles(IEnumerable<Vector2> stroke)
    {
        var gesture = new CircleGesture();
        var points = stroke.ToArray();
        gesture.Press(points[0]);
        foreach (var point in points.Skip(1))
        {
            gesture.Move(point);
        }

        return gesture.Circles;
    }

    /// <summary>
    /// "three quarters" keeps points 0 to 27 and so ends at 270 degrees. "jitter" goes round
    /// s_centre about 31 times (199 radians) but only 4 units away from it, so it must give 0
    /// although its angle adds up to many turns.
    /// </summary>
    public static TheoryData<string, Vector2[], int> Strokes => new()
    {
        { "one turn", [.. Circle(1)], 1 },
        { "three turns clockwise", [.. Circle(3, clockwise: true)], 3 },
        { "eight small turns", [.. Circle(8, radius: 90f, stepsPerTurn: 20)], 8 },
        { "three quarters", [.. Circle(1).Take(28)], 0 },
        { "straight line", [.. Enumerable.Range(0, 40).Select(i => new Vector2(100f + (i * 20f), 500f))], 0 },
        { "zigzag", [.. Enumerable.Range(0, 40).Select(i => new Vector2(100f + (i * 20f), i % 2 == 0 ? 500f : 560f))], 0 },
        { "jitter", [.. Enumerable.Range(0, 200).Select(i => s_centre + new Vector2(MathF.Cos(i) * 4f, MathF.Sin(i) * 4f))], 0 },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void Circles_are_counted_by_full_turns_of_the_stroke(string stroke, Vector2[] points, int circles)
    {
        Assert.True(CountCircles(points) == circles, $"{stroke}: expected {circles}, got {CountCircles(points)}");
    }

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(8, 7, false)]
    [InlineData(8, 8, true)]
    public void The_console_opens_after_the_set_number_of_circles_in_one_stroke(int needed, int drawn, bool opens)
    {
        var console = new GameObject("console").AddComponent<LogConsole>();
        console.numOfCircleToShow = needed;
        DrawStroke(Circle(drawn));
        Assert.Equal(opens, console.IsShown);
    }

    [Fact]
    public void The_console_shows_recent_log_lines_as_they_come_and_closes_with_its_button()
    {
        var console = new GameObject("console").AddComponent<LogConsole>();
        console.numOfCircleToShow = 1;
        _world.Logger.Info("before opening");
        DrawStroke(Circle(1));
        // Matched by its end because the console's line has text of its own before the level tag.
        // The message was logged before the console opened, so earlier lines must be kept for it.
        Assert.Contains(console.ShownLines, l => l.EndsWith("[Log] before opening", StringComparison.Ordinal));

        Log.Error("while open");
        _world.Runtime.RunFrame();
        Assert.Contains(console.ShownLines, l => l.EndsWith("[Error] while open", StringComparison.Ordinal));

        GameObject.Find("CloseButton")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(console.IsShown);
        Assert.Empty(console.ShownLines);
    }

    [Fact]
    public void A_line_too_long_for_the_screen_is_cut_with_an_ellipsis_inside_its_row()
    {
        var console = new GameObject("console").AddComponent<LogConsole>();
        console.numOfCircleToShow = 1;
        DrawStroke(Circle(1));
        Log.Info(string.Concat(Enumerable.Repeat("Загрузка уровня 12 из CDN, ", 8)));
        _world.Runtime.RunFrame();

        // The 216-character text must end in an ellipsis, and the row check below measures the
        // text with that ellipsis included.
        Assert.EndsWith("…", console.ShownLines.Last(), StringComparison.Ordinal);
        Assert.All(console.GetComponentsInChildren<UIText>().Where(t => t.GameObject.Name.StartsWith("Line", StringComparison.Ordinal)),
            row => Assert.True(row.Layout.Size.X <= row.RectTransform.SizeDelta.X, row.Text));
    }

    private void DrawStroke(IEnumerable<Vector2> points)
    {
        var pointer = Pointer.For(_world.Runtime);
        var stroke = points.ToArray();
        pointer.InjectPress(stroke[0]);
        foreach (var point in stroke.Skip(1))
        {
            pointer.Inject(new PointerSample(point, Held: true, WentDown: false, WentUp: false));
        }

        pointer.InjectRelease(stroke[^1]);
        // A one-turn stroke injects 38 samples (press, 36 moves, release) and runs 39 frames,
        // which leaves a frame for each sample and one to spare.
        _world.Runtime.RunFrames(stroke.Length + 2);
    }
}
